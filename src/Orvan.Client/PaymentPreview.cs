using Orvan.Engine;
using Orvan.Resource;
using Orvan.SDK;

namespace Orvan.Client;

/// <summary>
/// A scene that asks the emulated Android phone's SDK for a purchase (--scene payment-preview) through the shell's
/// bridge, as the scripts' "buy" does, so its confirmation dialog can be looked at and answered; the answer is
/// logged. Needs the Android device.
/// </summary>
public static class PaymentPreview
{
    /// <summary>The scene's name for --scene.</summary>
    public const string Name = "payment-preview";

    /// <summary>The order the preview asks for.</summary>
    public const string Order = "{\"productId\":\"gem60\",\"productName\":\"60 gems\",\"price\":\"0.99\",\"orderId\":\"preview-1\"}";

    /// <summary>Builds the scene: the SDK's receiver, then the purchase through the bridge.</summary>
    public static void Build()
    {
        if (DeviceInfo.Platform != PlatformKind.Android)
        {
            LogHub.Error("Payment preview: the payment confirmation is the emulated Android phone's; run it with --device android.");
            return;
        }
        // Android's launch values use the SDK.
        UpdateParmsData.isUseSDK = true;
        JhSDKInterface.Reset();
        _ = JhSDKCallback.Instance;
        JhSDKInterface.Instance.SDKCall("buy", Order);
        LogHub.Info("Payment preview: asked the SDK for " + Order + "; Pay or Cancel (Enter, Escape) answers it.");
    }
}

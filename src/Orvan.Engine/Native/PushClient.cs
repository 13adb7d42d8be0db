using System.Security.Cryptography;
using System.Text;

namespace Orvan.Engine.Native;

/// <summary>Whether the push client's platform services are there.</summary>
public enum DependencyState
{
    Available,
    UnavailableMissing,
    UnavailableDisabled,
}

/// <summary>One push message: who sent it and what it carries.</summary>
public sealed record PushMessage(string From, string Body);

/// <summary>The push client's application object, there once its dependencies were found available.</summary>
public sealed class PushApp
{
    internal PushApp(string name) => Name = name;

    /// <summary>Gets the application's name.</summary>
    public string Name { get; }
}

/// <summary>
/// The push-messaging client of the emulated device: a dependency check, a registration token (derived from the device
/// id) and injected messages; nothing goes over the network. Events are raised on the thread that causes them: the
/// token when <see cref="DefaultApp"/> is first taken after an available check, a message when it is delivered.
/// </summary>
public static class PushClient
{
    private static volatile DependencyState _dependencies = DependencyState.Available;
    private static volatile bool _checkedAvailable;
    private static PushApp? _app;

    /// <summary>Raised with a new registration token.</summary>
    public static event Action<string>? TokenReceived;
    /// <summary>Raised with each message delivered.</summary>
    public static event Action<PushMessage>? MessageReceived;

    /// <summary>Gets or sets what the dependency check finds (a device setting and test hook).</summary>
    public static DependencyState Dependencies
    {
        get => _dependencies;
        set => _dependencies = Enum.IsDefined(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Unknown dependency state.");
    }

    /// <summary>Checks the dependencies on a worker thread, as the platform's check does.</summary>
    public static Task<DependencyState> CheckDependenciesAsync() => Task.Run(() =>
    {
        var state = _dependencies;
        _checkedAvailable = state == DependencyState.Available;
        return state;
    });

    /// <summary>Gets the application object, null until a check found the dependencies available; the first take issues the token.</summary>
    public static PushApp? DefaultApp
    {
        get
        {
            if (!_checkedAvailable) return null;
            if (_app is { } app) return app;
            _app = app = new PushApp("[DEFAULT]");
            TokenReceived?.Invoke(Token);
            return app;
        }
    }

    /// <summary>Gets the registration token of this device.</summary>
    public static string Token => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("push:" + DeviceInfo.DeviceId)))[..40];

    /// <summary>Delivers <paramref name="message"/> as if it had come from the push service; false before the app exists.</summary>
    public static bool Deliver(PushMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (_app is null) return false;
        MessageReceived?.Invoke(message);
        return true;
    }

    [StaticReset]
    internal static void ResetForTests()
    {
        _dependencies = DependencyState.Available;
        _checkedAvailable = false;
        _app = null;
        TokenReceived = null;
        MessageReceived = null;
    }
}

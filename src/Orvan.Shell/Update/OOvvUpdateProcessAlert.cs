using System.Numerics;
using Orvan.Core;
using Orvan.Engine;
using Orvan.UI;

namespace Orvan.Resource;

/// <summary>
/// The alert part of the update screen (the object "ObjAlert"): a text and two buttons. The screen sets it once per
/// refresh while an alert state lasts; each set replaces the buttons' click handlers, so a button never runs two.
/// </summary>
public sealed class OOvvUpdateProcessAlert
{
    /// <summary>The alert's scene object, or null before <see cref="FFeeLoad"/>.</summary>
    public SceneObject? m_go;
    /// <summary>The alert text ("Txt").</summary>
    public UiLabel? m_txtTips;
    /// <summary>The left button ("BtnLeft").</summary>
    public UiButton? m_btnLeft;
    /// <summary>The right button ("BtnRight").</summary>
    public UiButton? m_btnRight;
    /// <summary>The left button's label ("BtnLeft/Label").</summary>
    public UiLabel? m_btnLeftTxt;
    /// <summary>The right button's label ("BtnRight/Label").</summary>
    public UiLabel? m_btnRightTxt;
    /// <summary>The left button's local position as first found.</summary>
    public Vector3 m_vecLeft;
    /// <summary>The right button's local position as first found.</summary>
    public Vector3 m_vecRight;

    // ---- Life ----
    /// <summary>Takes <paramref name="obj"/> as the alert: hides it, finds its parts and remembers the buttons' places.</summary>
    public void FFeeLoad(SceneObject? obj)
    {
        m_go = obj;
        if (obj is null) return;
        obj.SetActive(false);
        m_txtTips = obj.FindChild("Txt")?.Get<UiLabel>();
        m_btnLeft = obj.FindChild("BtnLeft")?.Get<UiButton>();
        m_btnRight = obj.FindChild("BtnRight")?.Get<UiButton>();
        m_btnLeftTxt = obj.FindChild("BtnLeft/Label")?.Get<UiLabel>();
        m_btnRightTxt = obj.FindChild("BtnRight/Label")?.Get<UiLabel>();
        if (m_btnLeft is not null) m_vecLeft = m_btnLeft.Owner.LocalPosition;
        if (m_btnRight is not null) m_vecRight = m_btnRight.Owner.LocalPosition;
    }

    /// <summary>Shows the alert if it is hidden.</summary>
    public void FFeeOpen()
    {
        if (m_go is { IsAlive: true, ActiveSelf: false } go) go.SetActive(true);
    }

    /// <summary>Hides the alert.</summary>
    public void FFeeClose()
    {
        if (m_go is { IsAlive: true } go) go.SetActive(false);
    }

    /// <summary>Gets whether the alert is showing.</summary>
    public bool IsOpen => m_go is { IsAlive: true, ActiveSelf: true };

    // ---- Content ----
    /// <summary>
    /// Sets text, buttons and handlers for the alert of <paramref name="state"/> (<see cref="UpdateState.StartDownApp"/>,
    /// <see cref="UpdateState.NoFreeSpace"/>, <see cref="UpdateState.WaitWifi"/> or <see cref="UpdateState.WaitCdn"/>);
    /// any other state changes nothing. A one-button alert uses the right button, centred at its remembered height, with
    /// <paramref name="onRight"/>.
    /// </summary>
    public void FFeeSetState(UpdateState state, Action? onLeft, Action? onRight)
    {
        var words = LocalizationUtilty.Instance;
        switch (state)
        {
            case UpdateState.StartDownApp:
                SetText(words.GetUpdateWord(8));
                TwoButtons(words.GetUpdateWord(13), onLeft, words.GetUpdateWord(14), onRight);
                break;
            case UpdateState.NoFreeSpace:
                SetText(words.GetUpdateWord(9));
                OneButton(words.GetUpdateWord(14), onRight);
                break;
            case UpdateState.WaitWifi:
                SetText(string.Format(words.GetUpdateWord(12), WaitWifiMegabytes(UpdateParmsData.iWaitDownloadSize)));
                TwoButtons(words.GetUpdateWord(13), onLeft, words.GetUpdateWord(14), onRight);
                break;
            case UpdateState.WaitCdn:
                SetText(words.GetUpdateWord(15));
                OneButton(words.GetUpdateWord(13), onRight);
                break;
        }
    }

    /// <summary>Formats the mobile-download size for the alert: megabytes with two decimals, never below 0.01.</summary>
    public static string WaitWifiMegabytes(long bytes) =>
        Math.Max(0.01, bytes / UpdateProcessView.BytesPerMegabyte).ToString("F2", System.Globalization.CultureInfo.InvariantCulture);

    private void SetText(string text)
    {
        if (m_txtTips is not null) m_txtTips.Text = text;
    }

    private void TwoButtons(string left, Action? onLeft, string right, Action? onRight)
    {
        Place(m_btnLeft, m_btnLeftTxt, m_vecLeft, left, onLeft);
        Place(m_btnRight, m_btnRightTxt, m_vecRight, right, onRight);
    }

    private void OneButton(string text, Action? onClick)
    {
        m_btnLeft?.Owner.SetActive(false);
        Place(m_btnRight, m_btnRightTxt, new Vector3(0, m_vecRight.Y, m_vecRight.Z), text, onClick);
    }

    private static void Place(UiButton? button, UiLabel? label, Vector3 at, string text, Action? onClick)
    {
        if (button is null) return;
        button.Owner.SetActive(true);
        button.Owner.LocalPosition = at;
        if (label is not null) label.Text = text;
        if (onClick is null) button.onClick.Clear();
        else UiEventDelegates.Set(button.onClick, onClick);
    }
}

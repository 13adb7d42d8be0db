using Orvan.Engine;

namespace Orvan.UI;

/// <summary>
/// A button: the colour states of <see cref="UiButtonColor"/>, and a click list run on a click of its collider (mouse
/// or finger) while it is enabled, with <see cref="current"/> set to it while the list runs.
/// </summary>
public class UiButton : UiButtonColor, IUiClickHandler
{
    // ---- Events ----
    /// <summary>The callbacks a click runs, in order.</summary>
    public List<UiEventDelegate> onClick = new();

    /// <summary>The button whose click list is running, or null.</summary>
    public static UiButton? current;

    // ---- State ----
    /// <summary>
    /// Gets or sets whether the button takes clicks: off switches its collider off and shows the disabled colour; on
    /// switches it back and shows the colour at rest.
    /// </summary>
    public bool isEnabled
    {
        get => IsActiveAndEnabled && Owner.Get<BoxCollider2D>() is not { Enabled: false };
        set
        {
            if (Owner.Get<BoxCollider2D>() is { } box) box.Enabled = value;
            SetState(value ? UiButtonState.Normal : UiButtonState.Disabled, immediate: true);
        }
    }

    protected override bool Interactive => isEnabled;

    /// <summary>Runs the click list with <see cref="current"/> set to this button (nothing while it is disabled).</summary>
    public void Click()
    {
        if (!isEnabled) return;
        UiEventDelegates.Execute(onClick, this, ref current);
    }

    void IUiClickHandler.OnClick() => Click();

    protected override void OnEnabled()
    {
        // A collider switched off in a template shows the disabled look from the start.
        if (Owner.Get<BoxCollider2D>() is { Enabled: false }) SetState(UiButtonState.Disabled, immediate: true);
    }

    [StaticReset]
    internal static void ResetForTests() => current = null;
}

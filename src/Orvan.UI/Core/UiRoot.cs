using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI;

/// <summary>
/// The top of a UI tree. It scales its subtree so that a reference screen of <see cref="ManualWidth"/> ×
/// <see cref="ManualHeight"/> UI units fits the device screen (fit width and fit height: the smaller factor wins, the
/// rest is letterboxed), and stands at the screen centre. World units under a root are screen pixels, origin at the
/// screen centre, y up.
/// </summary>
public sealed class UiRoot : Component
{
    private static readonly List<UiRoot> Roots = new();

    [Setting] private int _manualWidth = 750;
    [Setting] private int _manualHeight = 1334;
    [Setting] private bool _fitWidth = true;
    [Setting] private bool _fitHeight = true;

    // ---- Settings ----
    /// <summary>Gets or sets the reference width in UI units.</summary>
    public int ManualWidth { get => _manualWidth; set => _manualWidth = value; }
    /// <summary>Gets or sets the reference height in UI units.</summary>
    public int ManualHeight { get => _manualHeight; set => _manualHeight = value; }
    /// <summary>Gets or sets whether the reference width must fit the screen.</summary>
    public bool FitWidth { get => _fitWidth; set => _fitWidth = value; }
    /// <summary>Gets or sets whether the reference height must fit the screen.</summary>
    public bool FitHeight { get => _fitHeight; set => _fitHeight = value; }

    // ---- State ----
    /// <summary>Gets every root that is enabled on an active object, oldest first.</summary>
    public static IReadOnlyList<UiRoot> All => Roots;

    /// <summary>Gets the screen pixels per UI unit.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Gets the UI units per screen pixel (the inverse of <see cref="Scale"/>).</summary>
    public float PixelSizeAdjustment => 1f / Scale;

    /// <summary>Gets the screen height in UI units.</summary>
    public float ActiveHeight => ScreenInfo.Height * PixelSizeAdjustment;

    // ---- Scaling ----
    /// <summary>Recomputes the scale from the current screen size and applies it to the root's object.</summary>
    public void UpdateScale()
    {
        float sx = ScreenInfo.Width / (float)Math.Max(1, ManualWidth);
        float sy = ScreenInfo.Height / (float)Math.Max(1, ManualHeight);
        Scale = (FitWidth, FitHeight) switch
        {
            (true, true) => Math.Min(sx, sy),
            (true, false) => sx,
            (false, true) => sy,
            _ => 1f,
        };
        Owner.LocalScale = new Vector3(Scale, Scale, 1f);
        Owner.LocalPosition = Vector3.Zero;
    }

    /// <summary>Gets the root above <paramref name="obj"/> (itself included), or null.</summary>
    public static UiRoot? Of(SceneObject obj) => obj.GetInParents<UiRoot>();

    protected override void OnCreate()
    {
        UiEvents.EnsureInstalled();
        UpdateScale();
    }

    protected override void OnEnabled() => Roots.Add(this);

    protected override void OnDisabled() => Roots.Remove(this);

    // Follows screen size changes (a rotated phone, a resized window).
    protected override void OnFrame()
    {
        float before = Scale;
        UpdateScale();
        if (before != Scale) UiPanel.MarkAllChanged();
    }

    [StaticReset]
    internal static void ResetForTests() => Roots.Clear();
}

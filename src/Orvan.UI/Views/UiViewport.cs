using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI;

/// <summary>
/// Shows what a UI camera sees in a screen rectangle given by two corner objects: each frame, before the UI rebuild, it
/// gives <see cref="viewCamera"/> a render texture of the rectangle's pixel size (a new one when the size changes, the
/// old one released) and places and sizes the texture widget on its own object over the rectangle to show it. The
/// camera draws the panels below it, one texture pixel per world unit around its own position (keep it away from the
/// screen's area).
/// </summary>
public sealed class UiViewport : Component
{
    /// <summary>The camera whose view is shown (null: a UI camera on this object).</summary>
    public UiCamera? viewCamera;
    /// <summary>The object at the rectangle's top-left corner.</summary>
    public SceneObject? topLeft;
    /// <summary>The object at the rectangle's bottom-right corner.</summary>
    public SceneObject? bottomRight;

    private RenderTexture? _texture;

    /// <summary>Gets the rectangle in screen pixels with the origin at the bottom-left, y up: x, y, width, height (zero without both corners).</summary>
    public Vector4 screenRect { get; private set; }

    /// <summary>Gets the texture the camera draws into, or null before the first frame or without a rectangle.</summary>
    public RenderTexture? texture => _texture;

    /// <summary>Places the rectangle, the camera's texture and the widget now (done every frame before the UI rebuild).</summary>
    public void UpdateView()
    {
        var camera = viewCamera ?? Owner.Get<UiCamera>();
        if (topLeft is not { IsAlive: true } a || bottomRight is not { IsAlive: true } b || camera is null)
        {
            screenRect = Vector4.Zero;
            return;
        }
        // World space under a UI root is screen pixels from the centre, y up.
        Vector3 p = a.Position, q = b.Position;
        float minX = Math.Min(p.X, q.X), maxX = Math.Max(p.X, q.X), minY = Math.Min(p.Y, q.Y), maxY = Math.Max(p.Y, q.Y);
        screenRect = new Vector4(minX + ScreenInfo.Width / 2f, minY + ScreenInfo.Height / 2f, maxX - minX, maxY - minY);
        int width = Math.Clamp((int)MathF.Round(maxX - minX), 1, RenderTexture.MaxSize);
        int height = Math.Clamp((int)MathF.Round(maxY - minY), 1, RenderTexture.MaxSize);
        if (_texture is null || _texture.IsReleased || _texture.Width != width || _texture.Height != height)
        {
            var old = _texture;
            _texture = new RenderTexture(width, height);
            if (ReferenceEquals(camera.TargetTexture, old) || camera.TargetTexture is null) camera.TargetTexture = _texture;
            old?.Release();
        }
        if (!ReferenceEquals(camera.TargetTexture, _texture)) camera.TargetTexture = _texture;
        if (Owner.Get<UiTexture>() is { } shown)
        {
            // The widget's object takes the rectangle's centre; its size is the rectangle in the parent's units.
            var centre = new Vector3((minX + maxX) / 2f, (minY + maxY) / 2f, Owner.Position.Z);
            Owner.Position = centre;
            var scale = Owner.LossyScale;
            shown.Pivot = Pivot.Center;
            shown.Width = (int)MathF.Round((maxX - minX) / (scale.X == 0 ? 1 : MathF.Abs(scale.X)));
            shown.Height = (int)MathF.Round((maxY - minY) / (scale.Y == 0 ? 1 : MathF.Abs(scale.Y)));
            if (!ReferenceEquals(shown.MainTexture, _texture)) shown.MainTexture = _texture;
        }
    }

    protected override void OnAfterFrame() => UpdateView();

    protected override void OnDestroyed()
    {
        var camera = viewCamera ?? (Owner.IsAlive ? Owner.Get<UiCamera>() : null);
        if (camera is not null && ReferenceEquals(camera.TargetTexture, _texture)) camera.TargetTexture = null;
        _texture?.Release();
        _texture = null;
    }
}

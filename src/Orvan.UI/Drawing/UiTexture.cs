using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI;

/// <summary>
/// A widget that shows a texture (an asset, a run-time texture such as a screen capture, or a render texture; its
/// colour alone without one) over its rectangle, through a window of texture coordinates, optionally with a material
/// of its own.
/// </summary>
public sealed class UiTexture : UiWidget
{
    [Setting] private ITexture? _texture;
    [Setting] private Vector4 _uvRect = new(0, 0, 1, 1);

    /// <summary>Gets or sets the texture, or null to draw the colour alone.</summary>
    public override ITexture? MainTexture { get => _texture; set { _texture = value; MarkChanged(); } }
    /// <summary>Gets or sets the window of texture coordinates: x, y (bottom-left) and width, height, in 0..1.</summary>
    public Vector4 UvRect { get => _uvRect; set { _uvRect = value; MarkChanged(); } }

    /// <summary>
    /// Gets or sets a callback run each time this widget's quads are built into a draw call, in the UI rebuild phase
    /// (not on frames a static panel keeps its calls). Per-draw material values belong in <see cref="UiWidget.Rendering"/>.
    /// </summary>
    public Action<UiTexture, UiDrawCall>? OnDrawn { get; set; }

    /// <summary>Sets the size to the texture's pixel size (nothing without a texture).</summary>
    public override void MakePixelPerfect()
    {
        if (_texture is null) return;
        Width = _texture.Width;
        Height = _texture.Height;
    }

    internal override ITexture? DrawTexture => _texture;

    internal override int FillQuads(Span<UiVertex> into)
    {
        var (x0, y0, x1, y1) = LocalRect;
        var m = Owner.LocalToWorld;
        var color = Color with { A = DrawAlpha };
        float u0 = _uvRect.X, v0 = _uvRect.Y, u1 = _uvRect.X + _uvRect.Z, v1 = _uvRect.Y + _uvRect.W;
        into[0] = new UiVertex(Vector3.Transform(new Vector3(x0, y0, 0), m), new Vector2(u0, v0), color);
        into[1] = new UiVertex(Vector3.Transform(new Vector3(x0, y1, 0), m), new Vector2(u0, v1), color);
        into[2] = new UiVertex(Vector3.Transform(new Vector3(x1, y1, 0), m), new Vector2(u1, v1), color);
        into[3] = new UiVertex(Vector3.Transform(new Vector3(x1, y0, 0), m), new Vector2(u1, v0), color);
        return 4;
    }

    internal override void Drawn(UiDrawCall call) => OnDrawn?.Invoke(this, call);
}

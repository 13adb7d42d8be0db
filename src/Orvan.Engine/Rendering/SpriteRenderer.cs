using System.Numerics;

namespace Orvan.Engine;

/// <summary>
/// A textured rectangle in its object's local x-y plane: a whole texture or one atlas sprite of it, tinted by
/// <see cref="Color"/>, <see cref="Size"/> local units large around <see cref="Pivot"/>, mirrored about the pivot by
/// the flips. Without a texture it is a plain rectangle of the colour.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    [Setting] private ColorF _color = ColorF.White;
    [Setting] private Vector2 _size = Vector2.One;
    [Setting] private Vector2 _pivot = new(0.5f, 0.5f);
    [Setting] private bool _flipX;
    [Setting] private bool _flipY;
    private ITexture? _texture;
    private AtlasSprite? _sprite;

    // ---- Picture ----
    /// <summary>Gets or sets the texture drawn (the whole of it unless <see cref="Sprite"/> cuts a rectangle), or null.</summary>
    public ITexture? Texture { get => _texture; set => _texture = value; }
    /// <summary>Gets the atlas sprite whose rectangle of <see cref="Texture"/> is drawn, or null for the whole texture.</summary>
    public AtlasSprite? Sprite => _sprite;

    /// <summary>Draws <paramref name="sprite"/>'s rectangle of <paramref name="texture"/> (the atlas's texture) and takes its pivot.</summary>
    public void SetSprite(ITexture texture, AtlasSprite sprite)
    {
        ArgumentNullException.ThrowIfNull(texture);
        _texture = texture;
        _sprite = sprite;
        _pivot = sprite.Pivot;
    }

    /// <summary>Draws the whole texture again (or nothing but colour when it is null).</summary>
    public void ClearSprite() => _sprite = null;

    // ---- Look ----
    /// <summary>Gets or sets the tint (multiplies the texture).</summary>
    public ColorF Color { get => _color; set => _color = value; }
    /// <summary>Gets or sets the size in local units.</summary>
    public Vector2 Size { get => _size; set => _size = value; }
    /// <summary>Gets or sets the point of the rectangle at the object's origin, in rectangle units (0.5, 0.5 is the centre, y up).</summary>
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }
    /// <summary>Gets or sets whether the picture is mirrored left to right.</summary>
    public bool FlipX { get => _flipX; set => _flipX = value; }
    /// <summary>Gets or sets whether the picture is mirrored top to bottom.</summary>
    public bool FlipY { get => _flipY; set => _flipY = value; }

    /// <summary>Sets <see cref="Size"/> to the sprite's (or texture's) pixel size over <paramref name="pixelsPerUnit"/>.</summary>
    public void SetNativeSize(float pixelsPerUnit = 1f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelsPerUnit);
        var (w, h) = _sprite is { } s ? (s.Width, s.Height) : _texture is { } t ? (t.Width, t.Height) : (0, 0);
        _size = new Vector2(w, h) / pixelsPerUnit;
    }

    protected override void Emit(RenderSink sink)
    {
        if (_size.X == 0 || _size.Y == 0) return;
        var (u0, v0, u1, v1) = UvRect();
        // Flipping swaps the texture coordinates, so the picture mirrors about the pivot with the rectangle.
        if (_flipX) (u0, u1) = (u1, u0);
        if (_flipY) (v0, v1) = (v1, v0);
        float x0 = -_pivot.X * _size.X, x1 = (1f - _pivot.X) * _size.X;
        float y0 = -_pivot.Y * _size.Y, y1 = (1f - _pivot.Y) * _size.Y;
        if (_flipX) (x0, x1) = (-x1, -x0);
        if (_flipY) (y0, y1) = (-y1, -y0);
        var m = Owner.LocalToWorld;
        sink.Begin(FirstMaterial, _texture);
        // v runs down the texture: the top edge (y1) samples v0.
        sink.Quad(
            new WorldVertex(Vector3.Transform(new Vector3(x0, y1, 0), m), new Vector2(u0, v0), _color),
            new WorldVertex(Vector3.Transform(new Vector3(x0, y0, 0), m), new Vector2(u0, v1), _color),
            new WorldVertex(Vector3.Transform(new Vector3(x1, y0, 0), m), new Vector2(u1, v1), _color),
            new WorldVertex(Vector3.Transform(new Vector3(x1, y1, 0), m), new Vector2(u1, v0), _color));
    }

    private (float U0, float V0, float U1, float V1) UvRect()
    {
        if (_sprite is not { } s || _texture is not { Width: > 0, Height: > 0 } t) return (0, 0, 1, 1);
        return (s.X / (float)t.Width, s.Y / (float)t.Height, (s.X + s.Width) / (float)t.Width, (s.Y + s.Height) / (float)t.Height);
    }
}

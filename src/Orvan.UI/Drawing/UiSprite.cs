using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI;

/// <summary>How a sprite covers its widget's rectangle.</summary>
public enum UiSpriteType
{
    /// <summary>The whole sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine slices: the corners keep their size, the edges and the middle stretch.</summary>
    Sliced,
    /// <summary>The sprite repeated at its own size, the last row and column cut.</summary>
    Tiled,
    /// <summary>Part of the sprite shown, by <see cref="UiSprite.FillAmount"/> along <see cref="UiSprite.FillDirection"/>.</summary>
    Filled,
}

/// <summary>The direction a filled sprite grows in.</summary>
public enum UiFillDirection
{
    /// <summary>From the left edge (the right with <see cref="UiSprite.InvertFill"/>).</summary>
    Horizontal,
    /// <summary>From the bottom edge (the top with <see cref="UiSprite.InvertFill"/>).</summary>
    Vertical,
}

/// <summary>Mirroring of a sprite's image.</summary>
[Flags]
public enum UiFlip
{
    /// <summary>As in the atlas.</summary>
    Nothing = 0,
    /// <summary>Left and right swapped.</summary>
    Horizontally = 1,
    /// <summary>Top and bottom swapped.</summary>
    Vertically = 2,
    /// <summary>Both.</summary>
    Both = Horizontally | Vertically,
}

/// <summary>A widget that shows one named sprite of an atlas: simple, nine-sliced, tiled or filled, optionally flipped.</summary>
public sealed class UiSprite : UiWidget
{
    /// <summary>The most quads a tiled sprite draws; the rest of a huge area stays empty rather than stall the frame.</summary>
    public const int MaxTiles = 1024;

    [Setting] private AtlasAsset? _atlas;
    private TextureAsset? _texture;
    [Setting] private string _spriteName = "";
    [Setting] private UiSpriteType _type;
    [Setting] private UiFillDirection _fillDirection;
    [Setting] private float _fillAmount = 1f;
    [Setting] private bool _invertFill;
    [Setting] private UiFlip _flip;

    // ---- Content ----
    /// <summary>Gets or sets the atlas; its embedded texture is used unless <see cref="AtlasTexture"/> is set.</summary>
    public AtlasAsset? Atlas { get => _atlas; set { _atlas = value; MarkChanged(); } }
    /// <summary>Gets or sets the texture of an atlas that names its texture (the loader sets it).</summary>
    public TextureAsset? AtlasTexture { get => _texture; set { _texture = value; MarkChanged(); } }
    /// <summary>Gets or sets the sprite's name in the atlas.</summary>
    public string SpriteName { get => _spriteName; set { _spriteName = value ?? ""; MarkChanged(); } }
    /// <summary>Gets or sets how the sprite covers the rectangle.</summary>
    public UiSpriteType Type { get => _type; set { _type = value; MarkChanged(); } }
    /// <summary>Gets or sets the fill direction of a filled sprite.</summary>
    public UiFillDirection FillDirection { get => _fillDirection; set { _fillDirection = value; MarkChanged(); } }
    /// <summary>Gets or sets how much of a filled sprite shows (0..1).</summary>
    public float FillAmount { get => _fillAmount; set { _fillAmount = Math.Clamp(value, 0f, 1f); MarkChanged(); } }
    /// <summary>Gets or sets whether a filled sprite grows from the opposite edge.</summary>
    public bool InvertFill { get => _invertFill; set { _invertFill = value; MarkChanged(); } }
    /// <summary>Gets or sets the mirroring.</summary>
    public UiFlip Flip { get => _flip; set { _flip = value; MarkChanged(); } }

    /// <summary>Gets the sprite, or null when the atlas has none of that name.</summary>
    public AtlasSprite? Sprite => _atlas is not null && _atlas.TryGetSprite(_spriteName, out var s) ? s : null;

    /// <summary>Gets the texture the sprite is cut from, or null.</summary>
    public TextureAsset? Texture => _texture ?? _atlas?.EmbeddedTexture;

    /// <summary>Sets the size to the sprite's pixel size (nothing without a sprite).</summary>
    public override void MakePixelPerfect()
    {
        if (Sprite is not { } s) return;
        Width = s.Width;
        Height = s.Height;
    }

    /// <summary>Gets the atlas texture; setting a packed texture replaces <see cref="AtlasTexture"/> (a run-time texture has no sprites and is ignored).</summary>
    public override ITexture? MainTexture
    {
        get => Texture;
        set
        {
            if (value is null or TextureAsset) AtlasTexture = (TextureAsset?)value;
        }
    }

    internal override ITexture? DrawTexture => Texture;

    // The atlas came from a template: its named texture is found where the atlas was, as the loader would set it.
    private protected override void TemplateLoaded(TemplateLoadContext context)
    {
        _texture = null;
        if (_atlas?.TextureName is { } name)
        {
            _texture = context.Assets?.FindNamed(_atlas, name, typeof(TextureAsset)) as TextureAsset;
            if (_texture is null)
                context.Warn($"UiSprite: atlas \"{_atlas.Name}\" names the texture \"{name}\", which is in none of its packs; the sprite draws nothing");
        }
        MarkChanged();
    }

    internal override int MaxVertices => _type switch
    {
        UiSpriteType.Sliced => 9 * 4,
        UiSpriteType.Tiled => MaxTiles * 4,
        _ => 4,
    };

    internal override int FillQuads(Span<UiVertex> into)
    {
        if (Sprite is not { } s || Texture is not { } tex || tex.Width == 0 || tex.Height == 0) return 0;
        var (x0, y0, x1, y1) = LocalRect;
        // Texture coordinates, v up: the sprite's rectangle is given from the texture's top-left.
        float u0 = s.X / (float)tex.Width, u1 = (s.X + s.Width) / (float)tex.Width;
        float v0 = 1f - (s.Y + s.Height) / (float)tex.Height, v1 = 1f - s.Y / (float)tex.Height;
        if (_flip.HasFlag(UiFlip.Horizontally)) (u0, u1) = (u1, u0);
        if (_flip.HasFlag(UiFlip.Vertically)) (v0, v1) = (v1, v0);
        var color = Color with { A = DrawAlpha };
        int n = 0;
        switch (_type)
        {
            case UiSpriteType.Sliced when s.HasBorder:
            {
                float sx = s.Width == 0 ? 0 : (u1 - u0) / s.Width, sy = s.Height == 0 ? 0 : (v1 - v0) / s.Height;
                // Borders larger than the rectangle shrink together so the corners still meet.
                float bl = s.BorderLeft, br = s.BorderRight, bb = s.BorderBottom, bt = s.BorderTop;
                float fitX = Math.Min(1f, (x1 - x0) / Math.Max(1e-6f, bl + br)), fitY = Math.Min(1f, (y1 - y0) / Math.Max(1e-6f, bb + bt));
                Span<float> xs = [x0, x0 + bl * fitX, x1 - br * fitX, x1];
                Span<float> ys = [y0, y0 + bb * fitY, y1 - bt * fitY, y1];
                Span<float> us = [u0, u0 + s.BorderLeft * sx, u1 - s.BorderRight * sx, u1];
                Span<float> vs = [v0, v0 + s.BorderBottom * sy, v1 - s.BorderTop * sy, v1];
                for (int j = 0; j < 3; j++)
                for (int i = 0; i < 3; i++)
                {
                    if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                    n += Quad(into[n..], xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1], color);
                }
                break;
            }
            case UiSpriteType.Tiled when s.Width > 0 && s.Height > 0:
            {
                for (float y = y0; y < y1 && n < MaxTiles * 4; y += s.Height)
                {
                    float ty = Math.Min(y + s.Height, y1);
                    float cutV = (ty - y) / s.Height;
                    for (float x = x0; x < x1 && n < MaxTiles * 4; x += s.Width)
                    {
                        float tx = Math.Min(x + s.Width, x1);
                        float cutU = (tx - x) / s.Width;
                        n += Quad(into[n..], x, y, tx, ty, u0, v0, u0 + (u1 - u0) * cutU, v0 + (v1 - v0) * cutV, color);
                    }
                }
                break;
            }
            case UiSpriteType.Filled:
            {
                float a = _fillAmount;
                if (a <= 0) break;
                if (_fillDirection == UiFillDirection.Horizontal)
                {
                    if (!_invertFill) n += Quad(into, x0, y0, x0 + (x1 - x0) * a, y1, u0, v0, u0 + (u1 - u0) * a, v1, color);
                    else n += Quad(into, x1 - (x1 - x0) * a, y0, x1, y1, u1 - (u1 - u0) * a, v0, u1, v1, color);
                }
                else
                {
                    if (!_invertFill) n += Quad(into, x0, y0, x1, y0 + (y1 - y0) * a, u0, v0, u1, v0 + (v1 - v0) * a, color);
                    else n += Quad(into, x0, y1 - (y1 - y0) * a, x1, y1, u0, v1 - (v1 - v0) * a, u1, v1, color);
                }
                break;
            }
            default:
                n += Quad(into, x0, y0, x1, y1, u0, v0, u1, v1, color);
                break;
        }
        // Local to world, once for all corners.
        var m = Owner.LocalToWorld;
        for (int i = 0; i < n; i++) into[i] = into[i] with { Position = Vector3.Transform(into[i].Position, m) };
        return n;
    }

    private static int Quad(Span<UiVertex> into, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, ColorF color)
    {
        into[0] = new UiVertex(new Vector3(x0, y0, 0), new Vector2(u0, v0), color);
        into[1] = new UiVertex(new Vector3(x0, y1, 0), new Vector2(u0, v1), color);
        into[2] = new UiVertex(new Vector3(x1, y1, 0), new Vector2(u1, v1), color);
        into[3] = new UiVertex(new Vector3(x1, y0, 0), new Vector2(u1, v0), color);
        return 4;
    }
}

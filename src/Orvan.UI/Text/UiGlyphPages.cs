using Orvan.Engine;
using Orvan.UI.Text;

namespace Orvan.UI;

/// <summary>
/// The glyph cache every label draws from, and its pages as textures: a page's changed pixels are copied into its
/// texture (white, coverage as alpha) and marked as its changed area when the page changed since the last copy.
/// Main thread only.
/// </summary>
public static class UiGlyphPages
{
    private static readonly List<(PixelTexture Texture, int Version)> Textures = new();

    /// <summary>Gets the shared glyph cache.</summary>
    public static GlyphCache Cache { get; private set; } = NewCache();

    /// <summary>Gets the texture of page <paramref name="index"/>, brought up to date.</summary>
    public static PixelTexture Page(int index)
    {
        var page = Cache.Pages[index];
        while (Textures.Count <= index) Textures.Add((null!, -1));
        var (texture, version) = Textures[index];
        if (texture is null || texture.Width != page.Width || texture.Height != page.Height)
        {
            texture = new PixelTexture(page.Width, page.Height, PixelFormat.GrayAlpha);
            version = -1;
        }
        if (version != page.Version)
        {
            // A new texture takes the whole page; after that only what changed since the last copy, so the backend
            // uploads a glyph's rectangle rather than the page.
            var changed = version < 0 ? new PixelRect(0, 0, page.Width, page.Height) : page.DirtyRect;
            if (!changed.IsEmpty)
            {
                page.CopyAsGrayAlphaInPlace(changed, texture.Edit());
                texture.MarkChanged(changed.X, changed.Y, changed.Width, changed.Height);
            }
            page.MarkUploaded();
            version = page.Version;
        }
        Textures[index] = (texture, version);
        return texture;
    }

    // 2048-pixel pages hold about 6,000 glyphs at chat sizes, so a screen of mixed Chinese text stays on one page and
    // its labels batch; four of them bound the cache at 16 MB of coverage.
    private static GlyphCache NewCache() => new(pageSize: 2048, maxPages: 4);

    [StaticReset]
    internal static void ResetForTests()
    {
        Cache = NewCache();
        Textures.Clear();
    }
}

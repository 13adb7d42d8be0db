/*
 * Follows glyphs from the shared cache in UiGlyphPages into the texture that mirrors a page.
 * Asking for Page(0) is what brings the texture up to date, and TakeChangedArea hands over the
 * area to upload.
 */
using Orvan.Engine;
using Orvan.UI.Tests.Infrastructure;
using Orvan.UI.Text;

namespace Orvan.UI.Tests.Text;

/// <summary>The glyph pages as textures: only what changed is copied and marked for upload.</summary>
public sealed class GlyphPageTextureTests
{
    [Fact]
    public void A_new_glyph_marks_only_its_rectangle_of_the_page_texture()
    {
        using var bed = new UiTestBed();
        var face = TestFonts.DejaVuSans;
        var cache = UiGlyphPages.Cache;
        cache.GetGlyph(face, 24, 'A');
        var texture = UiGlyphPages.Page(0);
        // The first area covers the whole texture. Taking it also resets it, so that the next one
        // holds only B and C.
        Assert.Equal(new PixelArea(0, 0, texture.Width, texture.Height), texture.TakeChangedArea());
        int version = texture.Version;

        var b = cache.GetGlyph(face, 24, 'B');
        var c = cache.GetGlyph(face, 24, 'C');
        Assert.Same(texture, UiGlyphPages.Page(0));

        var area = texture.TakeChangedArea();
        // Two glyphs added between updates are reported as one rectangle enclosing both.
        var union = b.Rect.Union(c.Rect);
        Assert.Equal(new PixelArea(union.X, union.Y, union.Width, union.Height), area);
        Assert.True(texture.Version > version);
        // The copied pixels are the page's coverage under full white.
        var page = cache.Pages[0];
        for (int y = c.Rect.Y; y < c.Rect.Bottom; y++)
        for (int x = c.Rect.X; x < c.Rect.Right; x++)
        {
            // The texture has two bytes per pixel, hence twice the page index.
            int i = 2 * (y * page.Width + x);
            Assert.Equal((255, page.Pixels[y * page.Width + x]), (texture.Pixels[i], texture.Pixels[i + 1]));
        }
        // A hit changes nothing.
        cache.GetGlyph(face, 24, 'B');
        UiGlyphPages.Page(0);
        Assert.True(texture.ChangedArea.IsEmpty);
    }
}

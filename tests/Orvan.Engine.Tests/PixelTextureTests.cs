/*
 * Checks how PixelTexture records what a backend must upload: marks grow one rectangle, clipped to
 * the texture, and the version counts the calls that changed something. ChangedArea only looks at
 * the rectangle, while TakeChangedArea returns it and empties it. Neither touches the version.
 */
using Orvan.Engine;

namespace Orvan.Engine.Tests;

/// <summary>Run-time textures: the version and the changed area a backend uploads.</summary>
public sealed class PixelTextureTests
{
    [Fact]
    public void Marked_areas_add_up_to_their_union_until_taken()
    {
        var texture = new PixelTexture(64, 32, PixelFormat.GrayAlpha);

        texture.MarkChanged(4, 2, 3, 3);
        texture.MarkChanged(20, 10, 5, 1);

        Assert.Equal(2, texture.Version);
        // The union is one bounding box, gap included: x runs from 4 to max(4 + 3, 20 + 5) = 25
        // and y from 2 to max(2 + 3, 10 + 1) = 11.
        Assert.Equal(new PixelArea(4, 2, 21, 9), texture.ChangedArea);
        Assert.Equal(new PixelArea(4, 2, 21, 9), texture.TakeChangedArea());
        Assert.True(texture.ChangedArea.IsEmpty);
        Assert.Equal(2, texture.Version);
        texture.MarkChanged(1, 1, 1, 1);
        Assert.Equal(new PixelArea(1, 1, 1, 1), texture.TakeChangedArea());
    }

    [Fact]
    public void A_whole_change_marks_every_pixel()
    {
        var texture = new PixelTexture(8, 4, PixelFormat.Rgba);

        texture.MarkChanged(2, 2, 1, 1);
        texture.MarkChanged();
        Assert.Equal(new PixelArea(0, 0, 8, 4), texture.TakeChangedArea());

        texture.SetPixels(new byte[8 * 4 * 4]);
        Assert.Equal(new PixelArea(0, 0, 8, 4), texture.TakeChangedArea());
        // Two marks and one SetPixels make three.
        Assert.Equal(3, texture.Version);
    }

    /// <summary>
    /// In the last row 10 + int.MaxValue overflows an int, yet the clipped size must still be 64 -
    /// 10 by 32 - 10.
    /// </summary>
    [Theory]
    [InlineData(-5, -5, 10, 10, 0, 0, 5, 5)]
    [InlineData(60, 30, 100, 100, 60, 30, 4, 2)]
    [InlineData(10, 10, int.MaxValue, int.MaxValue, 10, 10, 54, 22)]
    public void Areas_are_clipped_to_the_texture(int x, int y, int w, int h, int cx, int cy, int cw, int ch)
    {
        var texture = new PixelTexture(64, 32, PixelFormat.GrayAlpha);

        texture.MarkChanged(x, y, w, h);

        Assert.Equal(new PixelArea(cx, cy, cw, ch), texture.ChangedArea);
    }

    /// <summary>
    /// Far edges are exclusive: rows -10 to -1 end just before row 0.
    /// </summary>
    [Theory]
    [InlineData(64, 0, 5, 5)]
    [InlineData(0, -10, 5, 10)]
    [InlineData(3, 3, 0, 5)]
    [InlineData(3, 3, -4, 5)]
    public void An_area_outside_the_texture_changes_nothing(int x, int y, int w, int h)
    {
        var texture = new PixelTexture(64, 32, PixelFormat.GrayAlpha);

        texture.MarkChanged(x, y, w, h);

        Assert.Equal(0, texture.Version);
        Assert.True(texture.ChangedArea.IsEmpty);
    }
}

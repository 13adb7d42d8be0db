namespace Orvan.Client.Tests;

/// <summary>One run of the world gallery that saves its last frame, shared by the samples of it.</summary>
public sealed class WorldGalleryRun() : SceneShotRun("world", "world-gallery", frames: 5);

/// <summary>Runs the world gallery in a real window (under Xvfb when there is no display) and samples its saved frame.</summary>
public sealed class WorldGalleryWindowTests(WorldGalleryRun gallery) : IClassFixture<WorldGalleryRun>
{
    public static TheoryData<string, int, int, int, int, int> Samples => new()
    {
        // Pixels of the 750 × 1334 frame, top-left origin; world units are pixels from the centre, y up.
        { "red sprite", 140, 430, 255, 0, 0 },
        { "green sprite in a later queue over the red one", 195, 487, 0, 255, 0 },
        { "line start", 77, 867, 255, 0, 0 },
        { "line middle", 375, 867, 128, 0, 128 },
        { "line end", 673, 867, 0, 0, 255 },
        { "above the line", 375, 850, 64, 64, 64 },
        { "mesh triangle", 575, 490, 255, 255, 0 },
        { "beside the triangle's apex", 530, 430, 64, 64, 64 },
        { "a sprite on a culled layer", 375, 667, 64, 64, 64 },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void World_gallery_draws_its_renderers_through_the_main_camera(string what, int x, int y, int r, int g, int b)
        => gallery.AssertSample(noErrors: false, what, x, y, r, g, b);
}

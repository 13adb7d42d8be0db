namespace Orvan.Client.Tests;

/// <summary>One run of the media gallery that saves its last frame, shared by the samples of it.</summary>
public sealed class MediaGalleryRun() : SceneShotRun("media", "media-gallery", frames: 5);

/// <summary>Runs the media gallery in a real window (under Xvfb when there is no display) and samples its saved frame.</summary>
public sealed class MediaGalleryWindowTests(MediaGalleryRun gallery) : IClassFixture<MediaGalleryRun>
{
    public static TheoryData<string, int, int, int, int, int> Samples => new()
    {
        // Pixels of the 750 × 1334 frame, top-left origin; world units are pixels from the centre, y up.
        { "skeleton body, left of the UI quad", 125, 517, 0, 0, 255 },
        { "skeleton body, below the UI quad", 175, 580, 0, 0, 255 },
        { "skeleton head on its bone", 175, 397, 255, 0, 0 },
        { "above the head", 175, 330, 64, 64, 64 },
        { "UI quad over the skeleton", 175, 517, 255, 255, 255 },
        // The particle shader adds to what is under it: yellow over the grey background.
        { "emitter's particles", 575, 517, 255, 255, 64 },
        { "beside the particles", 650, 517, 64, 64, 64 },
        { "UI panel quad", 375, 967, 0, 255, 0 },
        { "background", 375, 300, 64, 64, 64 },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void A_skeleton_an_emitter_and_a_ui_panel_draw_in_one_frame(string what, int x, int y, int r, int g, int b)
        => gallery.AssertSample(noErrors: true, what, x, y, r, g, b);
}

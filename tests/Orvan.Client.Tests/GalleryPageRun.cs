using static Orvan.Client.Tests.WindowShots;

namespace Orvan.Client.Tests;

/// <summary>One window run of a UI gallery page that saves its last frame, shared by the checks of that page.</summary>
public abstract class GalleryPageRun(string page, int frames)
    : SceneShotRun("gallery-" + page, "ui-gallery", frames, "--gallery-page", page)
{
    private PngImage? _image;

    /// <summary>Gets the saved frame, loaded on first use; fails the test when the run was not clean.</summary>
    internal PngImage Image()
    {
        AssertCleanRun(Result);
        return _image ??= PngImage.Load(Shot);
    }

    protected override void Dispose(bool disposing)
    {
        _image?.Dispose();
        base.Dispose(disposing);
    }
}

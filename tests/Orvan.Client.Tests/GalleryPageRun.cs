using static Orvan.Client.Tests.WindowShots;

namespace Orvan.Client.Tests;

/// <summary>One window run of a UI gallery page that saves its last frame, shared by the checks of that page.</summary>
public abstract class GalleryPageRun : IDisposable
{
    private readonly string _dir;
    private PngImage? _image;

    protected GalleryPageRun(string page, int frames)
    {
        _dir = Directory.CreateTempSubdirectory("orvan-gallery-" + page + "-").FullName;
        Shot = Path.Combine(_dir, page + ".png");
        Result = ShellProcess.Run(_dir, TimeSpan.FromSeconds(120), needsDisplay: true,
            "--device", "desktop", "--scene", "ui-gallery", "--gallery-page", page, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--screenshot", Shot, "--data-dir", _dir);
    }

    internal ShellProcess.Result Result { get; }
    public string Shot { get; }

    /// <summary>Gets the saved frame, loaded on first use; fails the test when the run was not clean.</summary>
    internal PngImage Image()
    {
        AssertCleanRun(Result);
        return _image ??= PngImage.Load(Shot);
    }

    public void Dispose()
    {
        _image?.Dispose();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}

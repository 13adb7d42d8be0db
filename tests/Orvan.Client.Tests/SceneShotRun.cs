using System.Globalization;
using static Orvan.Client.Tests.WindowShots;

namespace Orvan.Client.Tests;

/// <summary>
/// One window run of a scene on the desktop device that saves its last frame, shared as a class fixture by the checks
/// of that frame; the run's folder (its data and the frame) goes with it.
/// </summary>
public abstract class SceneShotRun : IDisposable
{
    private readonly string _dir;

    /// <summary>Runs <paramref name="scene"/> for <paramref name="frames"/> frames with <paramref name="options"/> in a folder named after <paramref name="name"/>.</summary>
    protected SceneShotRun(string name, string scene, int frames, params string[] options)
    {
        _dir = Directory.CreateTempSubdirectory("orvan-" + name + "-").FullName;
        Shot = Path.Combine(_dir, "frame.png");
        Result = ShellProcess.Run(_dir, TimeSpan.FromSeconds(120), needsDisplay: true,
            ["--device", "desktop", "--scene", scene, .. options, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", Shot, "--data-dir", _dir]);
    }

    internal ShellProcess.Result Result { get; }
    public string Shot { get; }

    /// <summary>
    /// Fails unless the run exited with 0 without an exception (nor an error, with <paramref name="noErrors"/>), saved a
    /// 750 x 1334 frame, and pixel (<paramref name="x"/>, <paramref name="y"/>) of it is the colour given.
    /// </summary>
    internal void AssertSample(bool noErrors, string what, int x, int y, int r, int g, int b)
    {
        Assert.True(Result.ExitCode == 0, "The shell did not exit with 0.\n" + Result.Describe());
        Assert.DoesNotContain(Result.Stdout.Split('\n'), l => l.StartsWith("[Exception] ", StringComparison.Ordinal) || (noErrors && l.StartsWith("[Error] ", StringComparison.Ordinal)));
        Assert.True(File.Exists(Shot), $"No screenshot was saved.\n{Result.Describe()}");
        using var image = PngImage.Load(Shot);
        Assert.Equal((750, 1334), (image.Width, image.Height));
        AssertPixel(image, x, y, r, g, b, what);
    }

    protected virtual void Dispose(bool disposing)
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }
}

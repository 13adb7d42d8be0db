using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvan.Client.Tests;

/// <summary>One run of the world gallery that saves its last frame, shared by the samples of it.</summary>
public sealed class WorldGalleryRun : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orvan-world-").FullName;

    public WorldGalleryRun()
    {
        Shot = Path.Combine(_dir, "world.png");
        Result = ShellProcess.Run(_dir, TimeSpan.FromSeconds(120), needsDisplay: true,
            "--device", "desktop", "--scene", "world-gallery", "--frames", "5", "--screenshot", Shot, "--data-dir", _dir);
    }

    internal ShellProcess.Result Result { get; }
    public string Shot { get; }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Runs the world gallery in a real window (under Xvfb when there is no display) and samples its saved frame.</summary>
public sealed class WorldGalleryWindowTests(WorldGalleryRun gallery) : IClassFixture<WorldGalleryRun>
{
    private const int Tolerance = 2;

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
    {
        var (run, shot) = (gallery.Result, gallery.Shot);
        Assert.True(run.ExitCode == 0, "The shell did not exit with 0.\n" + run.Describe());
        Assert.DoesNotContain(run.Stdout.Split('\n'), l => l.StartsWith("[Exception] ", StringComparison.Ordinal));
        Assert.True(File.Exists(shot), $"No screenshot was saved.\n{run.Describe()}");

        Image image = RL.LoadImage(shot);
        try
        {
            Assert.Equal((750, 1334), (image.Width, image.Height));
            Color c = RL.GetImageColor(image, x, y);
            bool close = Math.Abs(c.R - r) <= Tolerance && Math.Abs(c.G - g) <= Tolerance && Math.Abs(c.B - b) <= Tolerance;
            Assert.True(close, $"{what}: pixel ({x}, {y}) is ({c.R}, {c.G}, {c.B}), expected ({r}, {g}, {b}) ± {Tolerance}.");
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}

using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvan.Client.Tests;

/// <summary>Checks shared by the tests that run the executable in a window and read the frame it saved.</summary>
internal static class WindowShots
{
    /// <summary>Gets how far a channel may stray from the expected value (scaling and blending round).</summary>
    public const int ChannelTolerance = 2;

    /// <summary>Fails unless the run exited with 0, logged engine lines and logged no exception.</summary>
    public static void AssertCleanRun(ShellProcess.Result run)
    {
        Assert.True(run.ExitCode == 0, "The shell did not exit with 0.\n" + run.Describe());
        string[] lines = run.Stdout.Split('\n');
        Assert.True(lines.Any(l => l.StartsWith("[Info] ", StringComparison.Ordinal)), "No engine log lines on stdout.\n" + run.Describe());
        Assert.False(lines.Any(l => l.StartsWith("[Exception] ", StringComparison.Ordinal)), "The run logged an exception.\n" + run.Describe());
    }

    /// <summary>Fails unless pixel (<paramref name="x"/>, <paramref name="y"/>) is the colour given, within <see cref="ChannelTolerance"/>.</summary>
    public static void AssertPixel(PngImage image, int x, int y, int r, int g, int b, string? what = null)
    {
        Color c = image.ColorAt(x, y);
        bool close = Math.Abs(c.R - r) <= ChannelTolerance && Math.Abs(c.G - g) <= ChannelTolerance && Math.Abs(c.B - b) <= ChannelTolerance;
        string prefix = what is null ? "Pixel" : what + ": pixel";
        Assert.True(close, $"{prefix} ({x}, {y}) is ({c.R}, {c.G}, {c.B}), expected ({r}, {g}, {b}) ± {ChannelTolerance}.");
    }

    // ---- The UI's reference screen ----
    /// <summary>Gets the UI's reference screen size in design units; the window fits it whole, centred.</summary>
    public const float DesignWidth = 750, DesignHeight = 1334;

    /// <summary>Gets the pixel of the design point (<paramref name="x"/>, <paramref name="y"/>): centre origin, y up.</summary>
    public static (int X, int Y) DesignPixel(PngImage image, float x, float y)
    {
        float scale = Math.Min(image.Width / DesignWidth, image.Height / DesignHeight);
        return ((int)(image.Width / 2f + x * scale), (int)(image.Height / 2f - y * scale));
    }

    /// <summary>Gets the colour at the design point (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public static Color DesignColor(PngImage image, float x, float y)
    {
        var (px, py) = DesignPixel(image, x, y);
        return image.ColorAt(px, py);
    }

    /// <summary>Counts the pixels <paramref name="ink"/> accepts in the design box from (<paramref name="x0"/>, <paramref name="y0"/>) to (<paramref name="x1"/>, <paramref name="y1"/>).</summary>
    public static int CountInk(PngImage image, float x0, float y0, float x1, float y1, Func<Color, bool> ink)
    {
        var (left, top) = DesignPixel(image, x0, y1);
        var (right, bottom) = DesignPixel(image, x1, y0);
        int n = 0;
        for (int y = top; y < bottom; y++)
        for (int x = left; x < right; x++)
            if (ink(image.ColorAt(x, y))) n++;
        return n;
    }

    /// <summary>Gets the engine's clear colour as bytes: red, green, blue.</summary>
    public static int[] ClearBytes()
    {
        var clear = Orvan.Engine.EngineLoop.ClearColor;
        return [ToByte(clear.R), ToByte(clear.G), ToByte(clear.B)];
    }

    /// <summary>Gets a channel of 0..1 as 0..255.</summary>
    public static int ToByte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}

/// <summary>A PNG read on the CPU through raylib's image loader; needs no window.</summary>
internal sealed class PngImage : IDisposable
{
    private Image _image;

    private PngImage(Image image) => _image = image;

    public int Width => _image.Width;
    public int Height => _image.Height;

    /// <summary>Loads the PNG at <paramref name="path"/>, failing the test when there is none or it cannot be read.</summary>
    public static PngImage Load(string path)
    {
        Assert.True(File.Exists(path), $"No screenshot was saved at {path}.");
        Image image = RL.LoadImage(path);
        Assert.True(RL.IsImageValid(image), $"The screenshot {path} is not a readable image.");
        return new PngImage(image);
    }

    public Color ColorAt(int x, int y) => RL.GetImageColor(_image, x, y);

    public void Dispose()
    {
        RL.UnloadImage(_image);
        _image = default;
    }
}

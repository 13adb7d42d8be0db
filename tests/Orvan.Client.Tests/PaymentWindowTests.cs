using static Orvan.Client.Tests.WindowShots;

namespace Orvan.Client.Tests;

/// <summary>
/// The emulated Android phone's payment confirmation, asked for through the SDK bridge and drawn in a real window
/// (under Xvfb when there is no display), read back from the saved frame.
/// </summary>
public sealed class PaymentWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orvan-payment-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    // The dialog's places on the phone's 1080 x 2340 screen (top-left origin): the sheet across the lower part
    // (45, 1710, 990 x 585) with Cancel (90, 2104, 427 x 146) and Pay (562, 2104, 427 x 146) along its bottom.
    public static TheoryData<string, int, int, int, int, int> Places() => new()
    {
        { "the sheet beside its text", 1015, 1900, 245, 245, 245 },
        { "the sheet's top edge", 540, 1712, 40, 120, 220 },
        { "the Pay button", 570, 2112, 40, 120, 220 },
        { "the Cancel button", 98, 2112, 210, 210, 210 },
        { "between the buttons", 530, 2177, 245, 245, 245 },
    };

    [Fact]
    public void The_confirmation_is_drawn_over_a_shaded_screen()
    {
        string shot = Path.Combine(_dir, "payment.png");
        var run = ShellProcess.RunHost(_dir, TimeSpan.FromSeconds(180), needsDisplay: true,
            "--device", "android", "--scene", "payment-preview", "--frames", "20", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "devices"));
        AssertCleanRun(run);
        Assert.Contains("Device: dialog \"Confirm purchase\": 60 gems (gem60) for 0.99.", run.Stdout, StringComparison.Ordinal);

        using var image = PngImage.Load(shot);
        Assert.Equal((1080, 2340), (image.Width, image.Height));
        foreach (var row in Places())
        {
            var (what, x, y, r, g, b) = ((string)row[0], (int)row[1], (int)row[2], (int)row[3], (int)row[4], (int)row[5]);
            AssertPixel(image, x, y, r, g, b, what);
        }
        // Above the sheet the app's screen shows through the shade, darker than the clear colour.
        int[] clear = ClearBytes();
        int[] shaded = clear.Select(c => (int)MathF.Round(c * (255 - 140) / 255f)).ToArray();
        AssertPixel(image, 540, 600, shaded[0], shaded[1], shaded[2], "the shade above the sheet");
        // The title and message are drawn in dark ink on the sheet.
        int ink = 0;
        for (int x = 90; x < 990; x++)
        {
            if (image.ColorAt(x, 1790).R < 100) ink++;
        }
        Assert.True(ink > 50, $"The title row shows {ink} dark pixels; the title was not drawn.");
    }
}

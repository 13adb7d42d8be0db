/*
 * Checks that ScreenInfo validates sizes, tells the backend only about real changes, and takes its
 * values from device profiles. ScreenInfo is static, so the constructor resets all static state,
 * attaches a fresh RecordingBackend and counts Resized events; Dispose resets again so nothing
 * carries over to another test. Each test drives ScreenInfo or DeviceInfo and then compares three
 * things: the public properties, the calls the backend recorded and the event count. The expected
 * values start from the 750 × 1334 screen that a reset leaves behind.
 */
namespace Orvan.Engine.Tests;

public sealed class ScreenInfoTests : IDisposable
{
    // Records what the screen asks of the backend.
    private sealed class RecordingBackend : IEngineBackend
    {
        /// <summary>
        /// Every call is kept, repeats included, so a missing second entry shows that ScreenInfo
        /// itself dropped the redundant request.
        /// </summary>
        public List<(int W, int H)> FrameTargetSizes { get; } = new();
        public List<bool> FullScreenCalls { get; } = new();
        /// <summary>
        /// Differs from the 750 × 1334 screen size, which lets the display resolution test tell the
        /// backend's answer from the fallback.
        /// </summary>
        public (int Width, int Height) DisplayResolution { get; set; } = (2560, 1440);

        public string Name => "recording";
        public bool HasWindow => false;
        public bool PacedByEngine => false;
        public void DrawQuads(ITexture? texture, Material? material, ReadOnlySpan<QuadVertex> vertices, ClipRegion? clip) { }
        public bool CloseRequested => false;
        public bool IsBackgrounded => false;
        public string Clipboard { get; set; } = "";
        public void Open(BackendSettings settings) { }
        public double Now() => 0;
        public void PollEvents(InputFrame input) { }
        public void BeginFrame(ColorF clear) { }
        public void EndFrame() { }
        public void Present() { }
        public void SetFrameTargetSize(int width, int height) => FrameTargetSizes.Add((width, height));
        public void SetFullScreen(bool on) => FullScreenCalls.Add(on);
        public bool SaveScreenshot(string path) => false;
        public void BeginRenderTarget(RenderTexture target, ColorF clear) { }
        public void EndRenderTarget() { }
        public void ReleaseTexture(ITexture texture) { }
        public bool ReadFramePixels(PixelArea area, Span<byte> rgba) => false;
        public void Dispose() { }
    }

    private readonly RecordingBackend _backend = new();
    private int _resized;

    public ScreenInfoTests()
    {
        // The reset has to come first: the tests count from zero changes at the default size, and
        // Attach and the handler must apply to that clean state.
        StaticState.ResetAll();
        ScreenInfo.Attach(_backend);
        ScreenInfo.Resized += () => _resized++;
    }

    public void Dispose() => StaticState.ResetAll();

    // ---- Resolution ----

    [Fact]
    public void SetResolution_resizes_the_frame_target_once_and_raises_resized()
    {
        // 1080 × 1920 differs from the default, so this call gives one target size and one event.
        // The identical call further down must add neither.
        ScreenInfo.SetResolution(1080, 1920, fullScreen: false);

        Assert.Equal((1080, 1920), (ScreenInfo.Width, ScreenInfo.Height));
        Assert.Equal([(1080, 1920)], _backend.FrameTargetSizes);
        Assert.Equal(1, _resized);

        ScreenInfo.SetResolution(1080, 1920, fullScreen: false);

        Assert.Single(_backend.FrameTargetSizes);
        Assert.Equal(1, _resized);
    }

    [Theory]
    [InlineData(0, 100)]
    [InlineData(100, 0)]
    [InlineData(-1, 100)]
    [InlineData(100, int.MinValue)]
    public void Sizes_that_are_not_positive_are_refused_and_change_nothing(int width, int height)
    {
        // Full screen is requested along with the bad size on purpose: the empty FullScreenCalls
        // list shows that the size is checked before any part of the request is applied.
        Assert.Throws<ArgumentOutOfRangeException>(() => ScreenInfo.SetResolution(width, height, fullScreen: true));

        Assert.Equal((750, 1334), (ScreenInfo.Width, ScreenInfo.Height));
        Assert.Empty(_backend.FrameTargetSizes);
        Assert.Empty(_backend.FullScreenCalls);
        Assert.Equal(0, _resized);
    }

    [Fact]
    public void The_full_screen_flag_reaches_the_backend_when_it_changes()
    {
        ScreenInfo.SetResolution(750, 1334, fullScreen: true);
        Assert.True(ScreenInfo.FullScreen);
        Assert.Equal([true], _backend.FullScreenCalls);
        Assert.Empty(_backend.FrameTargetSizes); // same size: the frame target stays
        Assert.Equal(0, _resized);

        // Full screen is already on, so this assignment must not reach the backend; only the
        // switch to false adds an entry, giving [true, false] and not [true, true, false].
        ScreenInfo.FullScreen = true;
        ScreenInfo.FullScreen = false;

        Assert.Equal([true, false], _backend.FullScreenCalls);
    }

    [Fact]
    public void The_display_resolution_comes_from_the_backend_else_the_screen()
    {
        Assert.Equal((2560, 1440), ScreenInfo.DisplayResolution);

        // With no backend attached there is no display to ask, so the property falls back to the
        // current screen size.
        ScreenInfo.Attach(null);

        Assert.Equal((750, 1334), ScreenInfo.DisplayResolution);
    }

    // ---- Profiles ----

    [Theory]
    [InlineData(DeviceKind.Android, 1080, 2340, 326f)]
    [InlineData(DeviceKind.IOS, 1125, 2436, 326f)]
    [InlineData(DeviceKind.Desktop, 750, 1334, 96f)]
    public void A_device_profile_sets_the_screen(DeviceKind kind, int width, int height, float dpi)
    {
        DeviceInfo.Apply(DeviceProfile.CreateDefault(kind, Path.GetTempPath()));

        Assert.Equal((width, height), (ScreenInfo.Width, ScreenInfo.Height));
        Assert.Equal(dpi, ScreenInfo.Dpi);
        Assert.Equal(kind == DeviceKind.Desktop, ScreenInfo.WindowFollowsFullScreen);
        // The desktop profile has the same 750 × 1334 size as the reset state, so applying it
        // changes nothing; the two phone profiles each cause exactly one resize.
        int changes = kind == DeviceKind.Desktop ? 0 : 1;
        Assert.Equal(changes, _resized);
        Assert.Equal(changes, _backend.FrameTargetSizes.Count);
    }

    // ---- Sleep ----

    [Theory]
    [InlineData(ScreenInfo.NeverSleep)]
    [InlineData(ScreenInfo.SystemSetting)]
    [InlineData(0)]
    [InlineData(90)]
    public void Sleep_timeout_keeps_seconds_and_the_two_special_values(int value)
    {
        ScreenInfo.SleepTimeout = value;
        Assert.Equal(value, ScreenInfo.SleepTimeout);
    }

    [Fact]
    public void Sleep_timeout_refuses_other_negative_values()
    {
        // Also pins the default: after a reset the timeout is SystemSetting, before anything has
        // been assigned.
        Assert.Equal(ScreenInfo.SystemSetting, ScreenInfo.SleepTimeout);
        Assert.Throws<ArgumentOutOfRangeException>(() => ScreenInfo.SleepTimeout = -3);
    }
}

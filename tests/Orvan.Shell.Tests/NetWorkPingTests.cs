/*
 * Tests NetWorkPing through its static state (the delay list, the average and the label styles)
 * and through the texts that OverlayGui records. Delays go in directly through FFeeAddPingValue or
 * from a Lua script through CSToLuaInterManager, and the label tests put the component on a camera
 * object and step frames before reading what was drawn. The list is compared whole, so a delay
 * left over from another test would break these checks.
 */
using Orvan.Core;
using Orvan.Engine;
using Orvan.Lua;
using Orvan.Resource;

namespace Orvan.Shell.Tests;

/// <summary>The testers' link monitor: the last five delays and their average, the rates it measures and the labels it draws.</summary>
public sealed class NetWorkPingTests : PackTestState
{
    private static readonly ColorF Green = new(0, 1, 0), Red = new(1, 0, 0);

    /// <summary>
    /// The label tests read OverlayGui.LastTexts after their frames, so recording is switched on
    /// before any frame runs.
    /// </summary>
    public NetWorkPingTests() : base(DeviceKind.Android) => OverlayGui.RecordTexts = true;

    // ---- Delays ----
    public static TheoryData<float[], float[], float, bool> Delays => new()
    {
        { [0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f], [0.2f, 0.3f, 0.4f, 0.5f, 0.6f], 0.4f, true },
        { [0.3f], [0.3f], 0.3f, false },
        { [0.9f, 0.5f], [0.9f, 0.5f], 0.7f, false },        // the colour follows the latest value, not the average
        { [0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.51f], [0.1f, 0.1f, 0.1f, 0.1f, 0.51f], 0.182f, true },
    };

    /// <summary>
    /// In the first row six delays go in, 0.1 drops out and 2.0 / 5 gives 0.4. The rows also pin
    /// the colour limit: a latest delay of 0.5 is still green, 0.51 is red.
    /// </summary>
    [Theory]
    [MemberData(nameof(Delays))]
    public void The_last_five_delays_are_kept_averaged_and_the_latest_colours_the_label(float[] reported, float[] kept, float average, bool red)
    {
        foreach (float v in reported) NetWorkPing.FFeeAddPingValue(v);
        Assert.Equal(kept, NetWorkPing.m_listPingValue);
        Assert.Equal(average, NetWorkPing.m_perPingValue, 5);
        Assert.Equal(20, NetWorkPing.pingStyle.FontSize);
        Assert.Equal(red ? Red : Green, NetWorkPing.pingStyle.TextColor);
    }

    [Fact]
    public void Scripts_report_delays_through_UpdatePingValue()
    {
        var errors = new List<ScriptError>();
        using var lua = new ScriptState(new ScriptStateOptions { ErrorSink = errors.Add, PrintSink = _ => { } });
        LuaBinder.Bind(lua);
        Assert.True(lua.DoString("for _, v in ipairs({0.25, 0.75}) do Orvan.Core.CSToLuaInterManager.UpdatePingValue(v) end", "ping.lua"),
            string.Join("\n", errors));
        // 0.25, 0.75 and their average 0.5 are exact in binary, so no tolerance is needed after
        // the trip through Lua numbers.
        Assert.Equal([0.25f, 0.75f], NetWorkPing.m_listPingValue);
        Assert.Equal(0.5f, NetWorkPing.m_perPingValue);
        Assert.Equal(0.75f, CSToLuaInterManager.LastPingValue);
    }

    // ---- The labels ----
    public static TheoryData<float, int, int, bool, bool> Rates => new()
    {
        // time scale; the render and fixed-step rates at 60 frames a second (to within one), and whether each is green
        { 1f, 60, 50, true, true },
        { 0.05f, 60, 3, true, false },
    };

    /// <summary>
    /// The time scale slows only the fixed steps: 50 x 0.05 is 2.5 a second, shown as about 3,
    /// while rendering stays at 60. The resV and down labels take the colour of lps.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rates))]
    public void The_labels_show_rates_ping_version_and_downloads_where_and_how_they_should(float timeScale, int rps, int lps, bool rpsGreen, bool lpsGreen)
    {
        UpdateParmsData.strResVersion = "42";
        Orvan.Engine.Clock.TimeScale = timeScale;
        new SceneObject("Main Camera").AddComponent<NetWorkPing>();
        // This frame must come before the delays, because the component's first frame turns the
        // ping label green and would wipe out the red set by 0.7.
        Frame();
        NetWorkPing.FFeeAddPingValue(0.2f);
        NetWorkPing.FFeeAddPingValue(0.7f);
        for (int i = 0; i < 120; i++) Frame();

        float h = ScreenInfo.Height;
        var texts = OverlayGui.LastTexts.ToDictionary(t => t.Text.Split(':')[0]);
        // The drawing order is checked on the list itself, since the dictionary serves only lookup
        // by prefix.
        Assert.Equal(["rps", "lps", "ping", "resV", "down"], OverlayGui.LastTexts.Select(t => t.Text.Split(':')[0]));
        AssertLabel(texts["rps"], "rps:" + Near(texts["rps"].Text, rps), 175, h - 30, rpsGreen ? Green : Red);
        AssertLabel(texts["lps"], "lps:" + Near(texts["lps"].Text, lps), 115, h - 30, lpsGreen ? Green : Red);
        // The text shows the average, (0.2 + 0.7) / 2, while the red comes from the latest delay,
        // 0.7.
        AssertLabel(texts["ping"], "ping:0.450", 10, h - 30, Red);
        AssertLabel(texts["resV"], "resV:42", 240, h - 30, lpsGreen ? Green : Red);
        AssertLabel(texts["down"], "down:0/0", 10, h - 90, lpsGreen ? Green : Red);
    }

    [Fact]
    public void The_first_frame_sets_the_sizes_to_20_and_the_ping_label_green()
    {
        // A red label and a size of 9 are set up first, so the checks pass only if the frame
        // really resets both.
        NetWorkPing.FFeeAddPingValue(0.9f);
        NetWorkPing.renderFpsStyle.FontSize = 9;
        new SceneObject("Main Camera").AddComponent<NetWorkPing>();
        Frame();
        Assert.Equal(Green, NetWorkPing.pingStyle.TextColor);
        Assert.All([NetWorkPing.pingStyle, NetWorkPing.renderFpsStyle, NetWorkPing.logicFpsStyle], s => Assert.Equal(20, s.FontSize));
        Assert.All(OverlayGui.LastTexts, t => Assert.Equal(20, t.Size));
    }

    /// <summary>
    /// A setting left null counts as off.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(null, false)]
    public void The_start_up_scene_places_the_monitor_on_the_main_camera_only_when_the_settings_ask(bool? setting, bool placed)
    {
        var settings = new ShellSettings();
        settings.Scene.NetWorkPing = setting;
        StartupScene.Build(settings);
        Assert.Equal(placed, SceneObject.Find("Main Camera")!.Get<NetWorkPing>() is not null);
    }

    // The shown whole number when it is within one of the expected rate (the measuring window's edges), else the expected one.
    private static int Near(string text, int expected)
    {
        // With 60 expected, "rps:59" gives 59 and the label matches; "rps:57" gives 60, so the
        // comparison fails and names the expected rate.
        int shown = int.Parse(text[(text.IndexOf(':') + 1)..]);
        return Math.Abs(shown - expected) <= 1 ? shown : expected;
    }

    private static void AssertLabel(OverlayTextDraw draw, string text, float x, float y, ColorF color)
    {
        Assert.Equal(text, draw.Text);
        Assert.Equal((x, y), (draw.X, draw.Y));
        Assert.Equal(color, draw.Color);
    }
}

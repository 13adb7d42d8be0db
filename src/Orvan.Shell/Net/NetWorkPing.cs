using System.Globalization;
using Orvan.Engine;
using Orvan.Resource;

/// <summary>
/// The testers' status overlay along the bottom of the screen: the game link's average delay as the scripts measure
/// it, the render and fixed-step rates, the resource version and the background download's file counts. No code adds
/// it; the start-up scene places it on "Main Camera" when the deployment settings ask for it.
/// </summary>
public class NetWorkPing : Component
{
    // The label colours: green for healthy figures, red for poor ones.
    private static readonly ColorF Green = new(0, 1, 0);
    private static readonly ColorF Red = new(1, 0, 0);

    // ---- Link delay (shared by every instance; the scripts report through the helper API) ----
    /// <summary>The last link delays reported, in seconds, oldest first; at most 5.</summary>
    public static List<float> m_listPingValue = new();

    /// <summary>The average of <see cref="m_listPingValue"/>.</summary>
    public static float m_perPingValue;

    /// <summary>The text styles of the ping, render-rate and fixed-step-rate labels.</summary>
    public static OverlayStyle pingStyle = NewStyle(), renderFpsStyle = NewStyle(), logicFpsStyle = NewStyle();

    // ---- Rate measurement ----
    /// <summary>The measuring windows in seconds.</summary>
    public float renderInterval = 0.5f, logicInterval = 0.5f;

    /// <summary>Where the current windows started: real time since start-up, in seconds.</summary>
    public double renderLastInterval, logicLastInterval;

    /// <summary>Frames and fixed steps counted in the current windows.</summary>
    public int renderFrames, logicFrames;

    /// <summary>The rates last measured, per second.</summary>
    public double renderfps, logicfps;

    [StaticReset]
    internal static void ResetForTests()
    {
        m_listPingValue = new List<float>();
        m_perPingValue = 0;
        pingStyle = NewStyle();
        renderFpsStyle = NewStyle();
        logicFpsStyle = NewStyle();
    }

    // Labels keep to one line: the figures may run past the 100-pixel rectangle rather than wrap inside it.
    private static OverlayStyle NewStyle() => new() { WordWrap = false, RichText = false };

    /// <summary>Records one link delay in seconds: keeps the last five, averages them, and colours the ping label by this one.</summary>
    public static void FFeeAddPingValue(float value)
    {
        if (m_listPingValue.Count > 4) m_listPingValue.RemoveAt(0);
        m_listPingValue.Add(value);
        float sum = 0;
        foreach (float v in m_listPingValue) sum += v;
        m_perPingValue = sum / m_listPingValue.Count;
        pingStyle.FontSize = 20;
        pingStyle.TextColor = value > 0.5f ? Red : Green;
    }

    protected override void OnFirstFrame()
    {
        pingStyle.FontSize = renderFpsStyle.FontSize = logicFpsStyle.FontSize = 20;
        pingStyle.TextColor = Green;
    }

    protected override void OnFrame()
    {
        renderFrames++;
        double now = Clock.RealTime;
        if (now > renderLastInterval + renderInterval)
        {
            renderfps = renderFrames / (now - renderLastInterval);
            renderFrames = 0;
            renderLastInterval = now;
        }
    }

    protected override void OnFixedStep()
    {
        logicFrames++;
        double now = Clock.RealTime;
        if (now > logicLastInterval + logicInterval)
        {
            logicfps = logicFrames / (now - logicLastInterval);
            logicFrames = 0;
            logicLastInterval = now;
        }
    }

    protected override void OnOverlay()
    {
        var inv = CultureInfo.InvariantCulture;
        float h = ScreenInfo.Height;
        renderFpsStyle.TextColor = renderfps > 10 ? Green : Red;
        logicFpsStyle.TextColor = logicfps > 5 ? Green : Red;
        OverlayGui.Label(new OverlayRect(175, h - 30, 100, h), "rps:" + renderfps.ToString("0", inv), renderFpsStyle);
        OverlayGui.Label(new OverlayRect(115, h - 30, 100, h), "lps:" + logicfps.ToString("0", inv), logicFpsStyle);
        OverlayGui.Label(new OverlayRect(10, h - 30, 100, h), "ping:" + m_perPingValue.ToString("0.000", inv), pingStyle);
        OverlayGui.Label(new OverlayRect(240, h - 30, 100, h), "resV:" + UpdateParmsData.strResVersion, logicFpsStyle);
        var down = SilentDownManager.Instance;
        OverlayGui.Label(new OverlayRect(10, h - 90, 100, h), string.Format(inv, "down:{0}/{1}", down.intCurNum, down.intTotalNum), logicFpsStyle);
    }
}

using System.Collections;
using Orvan.Engine;

namespace Orvan.Resource;

/// <summary>
/// The background download: fetches the files the CDN list "assetlistdown" names while the game runs, at a rate that
/// follows the frame rate, and fetches a missing file at once when a loader needs it before its turn. A component on
/// the kept scene object "UpdateManager"; it reuses the update's downloader on the installed asset list, so a file
/// stored here is checked, stored and recorded exactly as in the foreground update.
/// </summary>
/// <remarks>
/// Only the installed asset list is trusted: it comes from the signed CDN list. "assetlistdown" is not signed, so its
/// records give names and order only; every file is fetched with, and checked against, the installed record of its
/// name, and a name that list does not name is never fetched.
/// </remarks>
public partial class SilentDownManager : Component
{
    /// <summary>The CDN list of background files.</summary>
    public const string assetDownListFileName = "assetlistdown";

    /// <summary>The preference holding the "VersionNumber" whose background run completed.</summary>
    public const string SilentDownNumberKey = InfoConfig.Shared2object_strSilentDownMd5;

    private static SilentDownManager? m_instance;
    // A manager put in place by a test; it need not be on a scene object.
    private static SilentDownManager? s_forTests;

    // ---- State ----
    /// <summary>Whether a background run is active.</summary>
    public bool m_isDowing;
    /// <summary>The trusted records of the CDN list still missing locally; null until the list was fetched.</summary>
    public List<UpdateFileInfo>? m_listResDown;
    /// <summary>The downloader, created by <see cref="StartSilentDown"/>; null before and after <see cref="StopSilentDown"/>.</summary>
    public OOvvDownResHelper? m_downHelper;
    /// <summary>Seconds of real time between frame-rate measurements.</summary>
    public float renderInterval = 0.5f;
    /// <summary>Real time of the last measurement, in seconds.</summary>
    public double renderLastInterval;
    /// <summary>Frames counted since the last measurement.</summary>
    public int renderFrames;
    /// <summary>The last measured frame rate.</summary>
    public double renderfps;
    /// <summary>Files of the current background list.</summary>
    public int m_intTotalNum = 1;
    /// <summary>Files finished, as the downloader's progress reports them.</summary>
    public int m_intCurNum;
    // The background run in progress, so a new start replaces it rather than running beside it.
    private FrameTask? m_runTask;

    /// <summary>Gets the single manager: finds or creates the kept object "UpdateManager" and adds the component on first use.</summary>
    public static SilentDownManager Instance
    {
        get
        {
            if (s_forTests is not null) return s_forTests;
            if (m_instance is not null && m_instance.IsAlive) return m_instance;
            var host = SceneObject.Find("UpdateManager");
            if (host is null)
            {
                host = new SceneObject("UpdateManager");
                host.KeepAcrossScenes();
            }
            m_instance = host.GetOrAdd<SilentDownManager>();
            return m_instance;
        }
    }

    /// <summary>Gets the manager if one exists, without creating it.</summary>
    internal static SilentDownManager? Existing => s_forTests ?? (m_instance is { IsAlive: true } live ? live : null);

    // ---- Progress ----
    /// <summary>Gets or sets the most files downloading at once; shared with the foreground downloader.</summary>
    public int intLimitDownCount
    {
        get => OOvvDownResHelper.oOppintMultiCount;
        set => OOvvDownResHelper.oOppintMultiCount = value;
    }

    /// <summary>Gets the downloader's files queued, done and running; 0 without a downloader.</summary>
    public virtual int intTotalNum => m_downHelper?.oOppIntTotalCount ?? 0;

    /// <summary>Gets the files the downloader has finished.</summary>
    public virtual int intCurNum => m_intCurNum;

    /// <summary>Records the downloader's progress: <paramref name="intHasDown"/> files finished.</summary>
    public void OnDownProcess(int intNum, int intHasDown, UpdateFileInfo file) => m_intCurNum = intHasDown;

    /// <summary>Ends a complete background run: this package's run is remembered in "SilentDownNumber".</summary>
    public void OnDownEnd()
    {
        m_isDowing = false;
        Prefs.SetString(SilentDownNumberKey, Prefs.GetString(InfoConfig.Shared2object_strResVersionMD5, ""));
        Prefs.Save();
        ShellUtils.GameDebug("has down res sus!!!!!", false);
    }

    // ---- Start and stop ----
    /// <summary>
    /// Creates a new downloader over the installed asset list (it serves <see cref="DownFile"/> and
    /// <see cref="DownFileSyn(string)"/> from now on) and, with hot update on, starts the background run: unless this
    /// package's run completed already and <paramref name="isAlwayGetDownList"/> is false.
    /// </summary>
    public void StartSilentDown(bool isAlwayGetDownList = true)
    {
        // A run in progress is replaced, not left running beside the new one.
        if (m_runTask is not null)
        {
            StopTask(m_runTask);
            m_runTask = null;
            m_isDowing = false;
        }
        m_downHelper = new OOvvDownResHelper(this, UpdateManager.Instance.m_dataFileVersion, OnDownProcess);
        m_intCurNum = 0;
        if (!UpdateParmsData.isUpdate) return;

        string version = Prefs.GetString(InfoConfig.Shared2object_strResVersionMD5, "");
        if (!isAlwayGetDownList && Prefs.HasKey(SilentDownNumberKey) && Prefs.GetString(SilentDownNumberKey, "") == version)
        {
            m_isDowing = false;
            return;
        }
        m_isDowing = true;
        intLimitDownCount = 2;
        m_runTask = StartTask(BackgroundRun(OnDownEnd));
    }

    /// <summary>Stops an active run: the downloader is forgotten and every task of this component stops (a file not yet written is not written).</summary>
    public void StopSilentDown()
    {
        if (m_isDowing) Stop();
    }

    private void Stop()
    {
        m_downHelper = null;
        m_runTask = null;
        StopAllTasks();
        m_isDowing = false;
    }

    /// <summary>
    /// Stops the background work before a foreground comparison rebuilds the installed tables on a worker: a file
    /// entered meanwhile would race that rebuild. The downloader is forgotten even when no run is active.
    /// </summary>
    internal static void StopForForegroundUpdate()
    {
        if (Existing is not { } manager || manager.m_downHelper is null) return;
        ShellUtils.GameDebug("SilentDown: stopped for the foreground update", false);
        manager.Stop();
    }

    // ---- Adaptive rate ----
    protected override void OnFrame() => CountFrame(Clock.RealTime);

    /// <summary>Counts one frame at real time <paramref name="now"/> and, once per <see cref="renderInterval"/>, sets the download limit from the measured rate.</summary>
    internal void CountFrame(double now)
    {
        renderFrames++;
        double elapsed = now - renderLastInterval;
        if (elapsed <= renderInterval) return;
        renderfps = renderFrames / elapsed;
        renderLastInterval = now;
        renderFrames = 0;
        intLimitDownCount = LimitFor(renderfps);
    }

    /// <summary>Gets the download limit for <paramref name="fps"/> frames per second: 2 below 40, 4 below 50, else 6.</summary>
    public static int LimitFor(double fps) => fps < 40 ? 2 : fps < 50 ? 4 : 6;

    protected override void OnDestroyed()
    {
        if (m_instance == this) m_instance = null;
    }

    /// <summary>Replaces the single manager (tests only; null: the scene's one again).</summary>
    internal static void SetForTests(SilentDownManager? manager) => s_forTests = manager;

    [StaticReset]
    internal static void ResetForTests()
    {
        m_instance = null;
        s_forTests = null;
    }
}

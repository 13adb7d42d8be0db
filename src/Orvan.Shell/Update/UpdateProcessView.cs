using System.Globalization;
using Orvan.Core;
using Orvan.Engine;
using Orvan.UI;

namespace Orvan.Resource;

/// <summary>
/// The update screen: the status line, the progress bar, the version line and the four alerts of an update run,
/// drawn from the shared state record <see cref="UpdateStateMVo"/>. It only reads the record, except that its alert
/// buttons write the state the player chose. It lives on "UIUpdateView" (under "UpdateObjectRt" in the scene, moved
/// under the 2D UI root while it shows) from the first <see cref="Init"/> of a run until <see cref="Destroy"/>.
/// </summary>
public class UpdateProcessView : Component
{
    // ---- Names ----
    /// <summary>The scene object that holds the screen's content.</summary>
    public const string HostName = "UpdateObjectRt";
    /// <summary>The screen's own object, a child of <see cref="HostName"/> (or of the 2D UI root).</summary>
    public const string ViewName = "UIUpdateView";
    /// <summary>The UI model the screen releases once it shows (the template it may have been loaded from).</summary>
    public const string UiModelName = "Update/UIUpdateView";
    /// <summary>Bytes per megabyte in the texts.</summary>
    public const double BytesPerMegabyte = 1048576.0;

    /// <summary>The live screen, or null.</summary>
    public static UpdateProcessView? m_instance;

    /// <summary>
    /// Gets or sets the package download the download button starts and the screen follows: <see cref="OvDownApk"/>
    /// unless one is set (previews set a fixed one).
    /// </summary>
    public static IUpdatePackageDownload? PackageDownload
    {
        get => s_packageDownload ?? OvDownApk.Instance;
        set => s_packageDownload = value;
    }

    private static IUpdatePackageDownload? s_packageDownload;

    // ---- State ----
    /// <summary>Bytes per megabyte for display (kept for scripts; <see cref="m_fltAppRate"/> is the one used).</summary>
    public float m_fltRate = 1048576f;
    /// <summary>Bytes per megabyte used for the package download's figures.</summary>
    public float m_fltAppRate = 1048576f;
    /// <summary>Seconds spent in <see cref="UpdateState.End"/>, wrapped to 0 at each second.</summary>
    public float m_fltEndTime;
    /// <summary>Frames counted; the state is shown on every second one.</summary>
    public int m_stepUpdate;
    /// <summary>Whether the UI model was released since the screen was last enabled.</summary>
    public bool m_hasUnload;
    /// <summary>The status line ("UpdateLabel").</summary>
    public UiLabel? m_updateTipsLabel;
    /// <summary>The progress bar ("Bar").</summary>
    public UiProgressBar? m_spProcess;
    /// <summary>The record shown.</summary>
    public UpdateStateMVo? m_updateStateMvo;
    /// <summary>The alert ("ObjAlert").</summary>
    public OOvvUpdateProcessAlert m_alertWidget = new();
    /// <summary>The version line ("version").</summary>
    public UiLabel? m_versionLabel;
    /// <summary>The version text last shown.</summary>
    public string m_lastVersion = "";

    // The bar's fill as drawn: it glides towards the bar's value so steps between finished files read as motion.
    private UiSprite? _barFill;
    private float _shownFill;

    /// <summary>Sets the record shown.</summary>
    public UpdateStateMVo? updateStateMvo { set => m_updateStateMvo = value; }

    /// <summary>Gets the record shown (the name older callers use).</summary>
    public UpdateStateMVo? oOppm_stateVo => m_updateStateMvo;

    // ---- Opening and closing ----
    /// <summary>
    /// Shows the screen for <paramref name="mvo"/>, then calls <paramref name="call"/>. The first call of a run finds
    /// "UIUpdateView" under "UpdateObjectRt" (or under the 2D UI root), moves it under the 2D UI root, switches its
    /// labels to the current language and adds the screen to it. Without "UpdateObjectRt" nothing is shown and
    /// <paramref name="call"/> is not called: the update does not start. Returns the screen, or null then.
    /// </summary>
    public static UpdateProcessView? Init(UpdateStateMVo mvo, Action? call)
    {
        ArgumentNullException.ThrowIfNull(mvo);
        if (m_instance is not { IsAlive: true })
        {
            var host = SceneObject.Find(HostName);
            if (host is null)
            {
                ShellUtils.GameError("not found UpdateObjectRt");
                return null;
            }
            var root2D = UpdateScreenContent.UiRoot2D();
            var view = host.FindChild(ViewName) ?? root2D.FindChild(ViewName);
            if (view is null)
            {
                // A package without the screen's content still updates; it only shows nothing.
                ShellUtils.GameDebug("UpdateProcessView: no \"" + ViewName + "\" under \"" + HostName + "\" or the UI root; the update runs unseen", false);
                view = new SceneObject(ViewName, host);
            }
            view.SetParent(root2D, keepWorld: false);
            view.SetLayerRecursively(root2D.Layer);
            SwitchLabels(view);
            // The content waits inactive; the screen's creation step must run inside the add, with the object shown.
            view.SetActive(true);
            var screen = view.GetOrAdd<UpdateProcessView>();
            screen.m_updateStateMvo = mvo;
            screen.PanelReset();
        }
        else
        {
            m_instance.m_updateStateMvo = mvo;
        }
        var shown = m_instance!;
        shown.Owner.SetActive(true);
        call?.Invoke();
        return shown;
    }

    /// <summary>Gets the live screen, or null when none is open.</summary>
    public static UpdateProcessView? Find() => m_instance is { IsAlive: true } view ? view : null;

    /// <summary>
    /// Removes the screen (the game scripts call it on entering the game): hides its object, puts it back under
    /// "UpdateObjectRt" when that exists, and destroys the screen component.
    /// </summary>
    public static void Destroy()
    {
        if (m_instance is not { IsAlive: true } view)
        {
            m_instance = null;
            return;
        }
        var obj = view.Owner;
        obj.SetActive(false);
        if (SceneObject.Find(HostName) is { } host) obj.SetParent(host, keepWorld: false);
        SceneObject.Destroy(view);
        m_instance = null;
    }

    /// <summary>Refreshes the anchors of the panel on the screen's object, if it has one.</summary>
    public void PanelReset() => Owner.Get<UiPanel>()?.RefreshAnchors();

    // ---- Life ----
    protected override void OnCreate()
    {
        m_instance = this;
        var obj = Owner;
        m_updateTipsLabel = obj.FindChild("UpdateLabel")?.Get<UiLabel>();
        m_spProcess = obj.FindChild("Bar")?.Get<UiProgressBar>();
        _barFill = obj.FindChild("Bar/Fill")?.Get<UiSprite>();
        if (m_spProcess is not null)
        {
            m_spProcess.value = 0;
            m_spProcess.isVisible = false;
        }
        _shownFill = 0;
        if (_barFill is not null) _barFill.FillAmount = 0;
        m_alertWidget.FFeeLoad(obj.FindChild("ObjAlert"));
        m_versionLabel = obj.FindChild("version")?.Get<UiLabel>();
        if (m_versionLabel is not null) m_versionLabel.Text = "";
    }

    protected override void OnEnabled()
    {
        m_hasUnload = false;
        m_fltEndTime = 0;
    }

    protected override void OnFrame()
    {
        if (!m_hasUnload)
        {
            // The screen may have come from the UI model of that name; it stays, the model's hold on it goes.
            // No UI model manager holds it in this build, so there is nothing to release yet.
            m_hasUnload = true;
        }

        string version = UpdateParmsData.version;
        if (version != m_lastVersion)
        {
            m_lastVersion = version;
            if (version != ".." && m_versionLabel is not null)
                m_versionLabel.Text = string.Format(CultureInfo.InvariantCulture, Word(10), version);
        }

        if (m_updateTipsLabel is null) return;
        if (m_updateStateMvo?.m_updateState == UpdateState.End)
        {
            m_fltEndTime += Clock.DeltaTime;
            if (m_fltEndTime >= 1) m_fltEndTime = 0;
        }
        m_stepUpdate++;
        if (m_stepUpdate % 2 != 0) return;
        if (!CheckNet()) return;
        ShowState();
    }

    // After this frame's state, so the fill starts towards a new value in the frame that set it.
    protected override void OnAfterFrame() => GlideBar();

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(m_instance, this)) m_instance = null;
        PackageDownload?.DestroyDown();
        AssetHousekeeping.UnloadUnused();
    }

    // ---- Showing the state ----
    /// <summary>Shows the record's state now (what every second frame does once the network is there).</summary>
    public void ShowState()
    {
        if (m_updateStateMvo is not { } vo) return;
        switch (vo.m_updateState)
        {
            case UpdateState.Connecting:
                SetTips(Word(0));
                break;
            case UpdateState.StartDownApp:
                SetTips(Word(3));
                OpenAlert(UpdateState.StartDownApp, OnClickDown, OnClickQuit);
                break;
            case UpdateState.DownAppUpdating:
                ShowPackageDownload(vo);
                break;
            case UpdateState.DownAppEnd:
                SetTips(Word(5));
                SetBar(1);
                break;
            case UpdateState.Uncompress:
                if (vo.m_totalUncompressSize != 0)
                    SetTips(Format(Word(1), (long)vo.m_currentUncompressSize * 100 / vo.m_totalUncompressSize));
                // An unknown total (0) shows an empty bar.
                SetBar(vo.m_totalUncompressSize == 0 ? 0 : (float)vo.m_currentUncompressSize / vo.m_totalUncompressSize);
                break;
            case UpdateState.CheckUpdate:
                SetTips(Word(2));
                break;
            case UpdateState.Updating:
                SetTips(Format(Word(6), vo.m_currentUpdateCount, vo.m_totalUpdateCount));
                SetBar(UpdatingBarValue(vo));
                break;
            case UpdateState.End:
                SetTips(Word(7));
                SetBar(1);
                break;
            case UpdateState.NoFreeSpace:
                OpenAlert(UpdateState.NoFreeSpace, null, OnClickQuit);
                break;
            case UpdateState.WaitWifi:
                OpenAlert(UpdateState.WaitWifi, OnClickContinueDown, OnClickQuit);
                break;
            case UpdateState.WaitCdn:
                OpenAlert(UpdateState.WaitCdn, null, OnClickContinueWaitCdn);
                break;
        }
    }

    /// <summary>
    /// Gets the bar's value in <see cref="UpdateState.Updating"/>: 1 with nothing to download, else the whole percentage
    /// of bytes done, divided by 100.
    /// </summary>
    public static float UpdatingBarValue(UpdateStateMVo vo)
    {
        ArgumentNullException.ThrowIfNull(vo);
        if (vo.m_totalUpdateSize == 0) return 1;
        return vo.m_currentUpdateSize * 100 / vo.m_totalUpdateSize / 100f;
    }

    /// <summary>Puts word 11 on the status line and returns false when the device has no network; true otherwise.</summary>
    public bool CheckNet()
    {
        if (DeviceInfo.Reachability != Reachability.NotReachable) return true;
        SetTips(Word(11));
        return false;
    }

    private void ShowPackageDownload(UpdateStateMVo vo)
    {
        var down = PackageDownload;
        if (down is { IsDone: true })
        {
            down.OnDownloadEnd();
            vo.m_updateState = UpdateState.DownAppEnd;
            return;
        }
        float rate = m_fltAppRate > 0 ? m_fltAppRate : 1048576f;
        double done = (down?.GetCurFileSize() ?? 0) / (double)rate;
        double total = (down?.GetTotalFileSize() ?? 0) / (double)rate;
        SetTips(string.Format(CultureInfo.InvariantCulture, Word(4), done.ToString("F2", CultureInfo.InvariantCulture), total.ToString("F2", CultureInfo.InvariantCulture)));
        SetBar(down?.GetProgress() ?? 0);
    }

    // The alert is set and opened again on every refresh while its state lasts.
    private void OpenAlert(UpdateState state, Action? onLeft, Action? onRight)
    {
        m_alertWidget.FFeeSetState(state, onLeft, onRight);
        m_alertWidget.FFeeOpen();
    }

    private void SetTips(string text)
    {
        if (m_updateTipsLabel is not null) m_updateTipsLabel.Text = text;
    }

    private void SetBar(float value)
    {
        if (m_spProcess is null) return;
        m_spProcess.isVisible = true;
        m_spProcess.value = value;
    }

    // Rises towards the value over a few tenths of a second; a value below the drawn fill (a new run) shows at once.
    private void GlideBar()
    {
        if (_barFill is null || m_spProcess is null) return;
        float target = m_spProcess.value;
        _shownFill = target < _shownFill ? target : UiMath.SpringLerp(_shownFill, target, 8f, Clock.UnscaledDeltaTime);
        if (target - _shownFill < 0.001f) _shownFill = target;
        _barFill.FillAmount = _shownFill;
    }

    // ---- Alert answers ----
    /// <summary>
    /// Answers the new-package alert: without the in-app download (<see cref="AppDefConfig.updateAppType"/> other than
    /// DownApp, or no <see cref="PackageDownload"/>) opens the package URL in the store or browser; otherwise starts
    /// the download of the package as <see cref="PackageFileName"/> names it (with the server's new app version the
    /// comparison recorded, else <see cref="UpdateParmsData.strAppVersion"/>) and closes the alert.
    /// </summary>
    public void OnClickDown()
    {
        if (!AlertIsUp(UpdateState.StartDownApp)) return;
        string url = ResourcePath.GetLoadAppUrl();
        if (AppDefConfig.updateAppType != AppDefConfig.UpdateAppType.DownApp || PackageDownload is not { } down)
        {
            if (AppDefConfig.updateAppType == AppDefConfig.UpdateAppType.DownApp)
                ShellUtils.GameError("UpdateProcessView: no in-app package download in this build; opening the package URL instead");
            AppHost.OpenUrl(url);
            return;
        }
        var vo = m_updateStateMvo!;
        vo.m_updateState = UpdateState.DownAppUpdating;
        // The package is named for the version it brings; the installed one is only known once an asset list loaded.
        string version = vo.m_strNewAppVersion.Length > 0 ? vo.m_strNewAppVersion : UpdateParmsData.strAppVersion;
        down.Begin(url, PackageFileName(url, version));
        m_alertWidget.FFeeClose();
    }

    /// <summary>Allows downloading over a mobile network: <see cref="UpdateState.WaitWifi"/> becomes <see cref="UpdateState.Updating"/>.</summary>
    public void OnClickContinueDown()
    {
        if (!AlertIsUp(UpdateState.WaitWifi)) return;
        m_updateStateMvo!.m_updateState = UpdateState.Updating;
        m_alertWidget.FFeeClose();
    }

    /// <summary>Quits the application (the only answer to <see cref="UpdateState.NoFreeSpace"/>).</summary>
    public void OnClickQuit() => AppHost.Quit();

    /// <summary>Retries the CDN: <see cref="UpdateState.WaitCdn"/> becomes <see cref="UpdateState.Connecting"/>.</summary>
    public void OnClickContinueWaitCdn()
    {
        if (!AlertIsUp(UpdateState.WaitCdn)) return;
        m_updateStateMvo!.m_updateState = UpdateState.Connecting;
        m_alertWidget.FFeeClose();
    }

    // An answer to an alert that is no longer up (a late click, a click left over from an earlier refresh) changes
    // nothing: the run has moved on and must not be pushed into another state.
    private bool AlertIsUp(UpdateState alert) => m_updateStateMvo is { } vo && vo.m_updateState == alert;

    // ---- Package file name ----
    /// <summary>Gets the file name a package download is stored under (<see cref="OvDownApk.PackageFileName"/>).</summary>
    public static string PackageFileName(string url, string appVersion) => OvDownApk.PackageFileName(url ?? "", appVersion ?? "");

    // ---- Helpers ----
    private static string Word(int index) => LocalizationUtilty.Instance.GetUpdateWord(index);

    private static string Format(string word, params object[] values) => string.Format(CultureInfo.InvariantCulture, word, values);

    // The language's label texts for the screen come from its "UIUpdateView" group.
    private static void SwitchLabels(SceneObject view) => LocalizationUtilty.Instance.SwitchUILableText(ViewName, view);

    [StaticReset]
    internal static void ResetForTests()
    {
        m_instance = null;
        s_packageDownload = null;
    }
}

using Orvan.Core;
using Orvan.Engine;
using Orvan.Resource;
using Orvan.SDK;

/// <summary>
/// The start-up component. Brings the shell up in a fixed order (launch parameters, SDK platform,
/// language, update, default language data, modules) and drives the per-frame services that the scripts
/// do not own: sound, the game network, the return to login and the clock copies.
/// </summary>
public class ApplicationStart : Component
{
    public const string FirstEnterGameKey = "FirstEnterGameKey";

    /// <summary>Development mode, copied into the resource manager at start.</summary>
    public bool isDebug = true;
    /// <summary>Multi-language mode, copied into the resource manager at start; selects the start path.</summary>
    public bool isMutiLan = true;
    /// <summary>HTTPS switch of the HTTP helper, copied at start.</summary>
    public bool bHtppsProtocol;
    /// <summary>Language set before anything is loaded.</summary>
    public LanguageId defaultLanguage = LanguageId.English;
    /// <summary>Set every frame, cleared by the fixed step: the fixed-step work runs at most once per frame.</summary>
    public bool m_hasUpdate = true;
    /// <summary>One-shot request to cap the resolution after the per-frame updates.</summary>
    public bool m_turnResolution;

    /// <summary>Raised once the update run is over, before the language data and the modules load.</summary>
    public event Action? UpdateFinished;

    protected override void OnCreate()
    {
        if (!Prefs.HasKey(FirstEnterGameKey))
        {
            ShellUtils.GameDebug("------first enter game-----", false);
            UpdateParmsData.isFirstEnterGame = true;
            Prefs.SetInt(FirstEnterGameKey, 1);
        }
    }

    protected override void OnFirstFrame()
    {
        UpdateParmsData.InitAppInfo();
        ResourceManager.isDebug = isDebug;
        ResourceManager.isMutiLan = isMutiLan;

        var sdkPlatform = JhSDKInterface.Instance.SDKCallWithReturn("GetSDKPlatform", null);
        if (sdkPlatform == SDKPlatform.quilby.ToString()) defaultLanguage = DeviceInfo.DeviceLanguage;
        LocalizationUtilty.Instance.CurrentLanguage = defaultLanguage;

        HttpMgr.bHtppsProtocol = bHtppsProtocol;
        // The update opens with the whitelist request; its connection is made while the steps before it run. The
        // HTTPS switch sends it through the platform client's own pools instead, which take no connection ahead.
        if (!bHtppsProtocol && UpdateParmsData.isUpdate && DeviceInfo.Platform is PlatformKind.Android or PlatformKind.IOS
            && DeviceInfo.Reachability != Reachability.NotReachable)
        {
            ConnectionWarmup.OpenConnectionAhead(ResourcePath.oOppstrWhiteListHttp);
        }
        ScreenInfo.SleepTimeout = ScreenInfo.NeverSleep;
        Owner.AddComponent<OOvvActionRunner>();

        if (DeviceInfo.Platform is PlatformKind.Android or PlatformKind.IOS)
        {
            ScreenInfo.FullScreen = true;
            m_turnResolution = true;
        }

        if (isMutiLan)
        {
            LocalizationUtilty.Instance.LoadKindsOfLanguage(StartDownload);
        }
        else
        {
            Prefs.DeleteKey(LocalizationUtilty.LanguagePrefKey);
            StartDownload();
        }
    }

    private void StartDownload() => StartTask(UpdateManager.Instance.FFeeLoad(OnUpdateFinish));

    private void OnUpdateFinish()
    {
        UpdateFinished?.Invoke();
        LocalizationUtilty.Instance.LoadDefaultLanguageConfigData(() =>
        {
            InitComponent();
            ModulesLoader.Instance.InitModules();
        });
    }

    /// <summary>Makes sure a scene object named "Gesture" exists.</summary>
    private static void InitComponent()
    {
        if (SceneObject.Find("Gesture") is null) new SceneObject("Gesture");
    }

    protected override void OnFrame()
    {
        SoundManager.Instance.Update(Clock.Time, Clock.SmoothDeltaTime);
        m_hasUpdate = true;
        TimeUtils.realtimeSinceStartup = (float)Clock.RealTime;
        TimeUtils.time = Clock.Time;
    }

    protected override void OnFixedStep()
    {
        // Several fixed steps in one frame run the work once; a step before any new frame runs none.
        if (!m_hasUpdate) return;
        m_hasUpdate = false;
        if (LuaToCsInterface.Instance.isBackToLogin) LuaToCsInterface.Instance.OnBackToLogin();
        GameNetWork.Instance.Update(Clock.FixedTime, Clock.FixedDeltaTime);
    }

    protected override void OnAfterFrame()
    {
        if (!m_turnResolution) return;
        m_turnResolution = false;
        int width = ScreenInfo.Width, height = ScreenInfo.Height;
        if (height > 1334)
            ScreenInfo.SetResolution((int)((double)width / height * 1334), 1334, ScreenInfo.FullScreen);
    }

    protected override void OnDestroyed() => Shutdown(quitting: false);

    protected override void OnAppQuit() => Shutdown(quitting: true);

    private static void Shutdown(bool quitting)
    {
        if (quitting) ShellUtils.bQuitApp = true;
        UnSerialProto.Instance.StopUnSerialize();
        ModulesLoader.Instance.DestroyModels();
        GameNetWork.Instance.Clear();
    }
}

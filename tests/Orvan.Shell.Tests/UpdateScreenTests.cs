using System.Numerics;
using System.Text.Json.Nodes;
using Orvan.Core;
using Orvan.Engine;
using Orvan.Pack;
using Orvan.Resource;
using Orvan.UI;

namespace Orvan.Shell.Tests;

/// <summary>The sample content packed once for the update-screen tests: its package folder holds the screen's template.</summary>
public sealed class PackedUpdateScreen : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orvan-update-screen-").FullName;

    public PackedUpdateScreen()
    {
        string content = FindSamples();
        // The sample settings with a key of this run's own, so nothing is written into the repository's run folder.
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(content, ShellSettings.FileName)),
            documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        settings["Signing"] = new JsonObject { ["PrivateKeyFile"] = Path.Combine(_dir, "key.pem") };
        string settingsPath = Path.Combine(_dir, "settings.json");
        File.WriteAllText(settingsPath, settings.ToJsonString());
        PackageFolder = Packer.Run(new PackOptions { SourceDir = content, OutDir = Path.Combine(_dir, "out"), SettingsFile = settingsPath, CreateSigningKey = true }).PackageDir;
    }

    /// <summary>Gets the packer's package/Android folder.</summary>
    public string PackageFolder { get; }

    private static string FindSamples()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "samples", "content");
            if (File.Exists(Path.Combine(candidate, "pack.rules.json"))) return candidate;
        }
        throw new InvalidOperationException("No samples/content above the test assembly.");
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// The update screen built from the sample package's template, headless, driven through its state record: what each
/// state shows, the bar's values, the alert's buttons with their handlers and places, and the network check.
/// </summary>
public sealed class UpdateScreenTests : ShellTestState, IClassFixture<PackedUpdateScreen>
{
    private readonly PackedUpdateScreen _packed;
    private readonly UpdateStateMVo _vo = new()
    {
        m_totalUpdateCount = 7,
        m_currentUpdateCount = 3,
        m_totalUpdateSize = 4000,
        m_currentUpdateSize = 1500,
        m_totalUncompressSize = 40,
        m_currentUncompressSize = 25,
    };
    private UpdateProcessView _view = null!;
    private readonly HeadlessBackend _backend = new(new ManualClock { AutoStep = 1 / 60.0 });

    public UpdateScreenTests(PackedUpdateScreen packed)
    {
        _packed = packed;
        UseDevice(DeviceKind.Android);
        DeviceInfo.Reachability = Reachability.ViaLocalArea;
        // The built-in words as they stand: with languages on and no kind list yet they carry "[c]" markup.
        ResourceManager.isMutiLan = false;
        EngineLoop.Initialize(_backend);
        UiToolkit.RegisterComponents();
    }

    // ---- What each state shows ----
    // State, status line (null: the line is left as it was, empty here), bar (null: hidden), alert text (null: closed).
    public static TheoryData<UpdateState, string?, float?, string?> States => new()
    {
        { UpdateState.Connecting, "Connecting to server...", null, null },
        { UpdateState.Uncompress, "Decompressing resources (62%)", 0.625f, null },
        { UpdateState.Start, null, null, null },
        { UpdateState.CheckUpdate, "Checking for resource updates...", null, null },
        // 3 of 7 files; 1,500 of 4,000 bytes is 37 whole percent.
        { UpdateState.Updating, "Downloading files (3/7)", 0.37f, null },
        { UpdateState.End, "Resource loading complete", 1f, null },
        { UpdateState.UpdateFailed, null, null, null },
        { UpdateState.DownAppEnd, "Download complete, ready to install...", 1f, null },
        { UpdateState.StartDownApp, "Ready to download the new package...", null, "New update available. Download?" },
        { UpdateState.NoFreeSpace, null, null, "Insufficient memory. Please clear space and restart game." },
        // Nothing waits for the mobile network: the alert still names 0.01 MB.
        { UpdateState.WaitWifi, null, null, "Mobile network detected. Updating will cost 0.01M data usage. Update now?" },
        { UpdateState.WaitCdn, null, null, "Please check the network..." },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Each_state_shows_its_status_line_bar_and_alert(UpdateState state, string? status, float? bar, string? alert)
    {
        Open(state);
        Refresh();

        Assert.Equal(status ?? "", Label("UpdateLabel").Text);
        var progress = _view.Owner.FindChild("Bar")!.Get<UiProgressBar>()!;
        Assert.Equal(bar is not null, progress.isVisible);
        Assert.Equal(bar ?? 0f, progress.value, 4);
        Assert.Equal(alert is not null, _view.m_alertWidget.IsOpen);
        if (alert is not null) Assert.Equal(alert, Label("ObjAlert/Txt").Text);
    }

    [Theory]
    [InlineData(UpdateState.StartDownApp)]
    [InlineData(UpdateState.WaitWifi)]
    [InlineData(UpdateState.WaitCdn)]
    [InlineData(UpdateState.Updating)]
    [InlineData(UpdateState.DownAppUpdating)]
    public void Words_before_the_kind_list_carry_markup_the_labels_read_and_never_show(UpdateState state)
    {
        // Languages on and no kind list: every word comes built in, in "[c]" ... "[/c]".
        ResourceManager.isMutiLan = true;
        UpdateParmsData.strAppVersion = "1.0.0";
        UpdateParmsData.strResVersion = UpdateParmsData.strCodeVersion = "2";
        UpdateProcessView.PackageDownload = new StubDownload { Current = 1_048_576, Total = 4_194_304 };
        Open(state);
        Refresh();

        var shown = new[] { "UpdateLabel", "version", "ObjAlert/Txt", "ObjAlert/BtnLeft/Label", "ObjAlert/BtnRight/Label" }
            .Select(Label).Where(l => l.Owner.ActiveInHierarchy && l.Text.Length > 0).ToList();
        Assert.True(shown.Count >= 2, "labels with text: " + shown.Count);
        Assert.All(shown, l =>
        {
            Assert.StartsWith("[c]", l.Text);
            Assert.EndsWith("[/c]", l.Text);
            Assert.Equal(l.Text[3..^4], l.PlainText);
            Assert.DoesNotContain("[", l.ProcessedText);
            Assert.All(l.Runs, r => Assert.True(r.Style.HasFlag(UiTextStyle.NoTint)));
        });
    }

    [Fact]
    public void The_state_shows_on_every_second_frame_only()
    {
        Open(UpdateState.Connecting);
        EngineLoop.RunFrame();
        Assert.Equal("", Label("UpdateLabel").Text);
        EngineLoop.RunFrame();
        Assert.Equal("Connecting to server...", Label("UpdateLabel").Text);
    }

    [Fact]
    public void Nothing_to_download_fills_the_bar()
    {
        _vo.m_totalUpdateSize = 0;
        Assert.Equal(1f, UpdateProcessView.UpdatingBarValue(_vo));
    }

    [Fact]
    public void The_bar_glides_to_its_value_and_drops_to_a_lower_one_at_once()
    {
        Open(UpdateState.Updating);
        var fill = _view.Owner.FindChild("Bar/Fill")!.Get<UiSprite>()!;
        Refresh();
        Assert.InRange(fill.FillAmount, 0.001f, 0.3f);
        for (int i = 0; i < 120; i++) EngineLoop.RunFrame();
        Assert.Equal(0.37f, fill.FillAmount, 3);

        _vo.m_currentUpdateSize = 0;
        Refresh();
        Assert.Equal(0f, fill.FillAmount);
    }

    [Fact]
    public void The_version_line_shows_the_three_versions_once_known()
    {
        Open(UpdateState.Connecting);
        Refresh();
        Assert.Equal("", Label("version").Text);

        UpdateParmsData.strAppVersion = "1.0.0";
        UpdateParmsData.strResVersion = "3";
        UpdateParmsData.strCodeVersion = "4";
        Refresh();
        Assert.Equal("Version: 1.0.0.3.4", Label("version").Text);
    }

    // ---- The alert's buttons ----
    // State; whether the left button shows; the right button's x (the left's, when shown, is its template place);
    // the two labels.
    public static TheoryData<UpdateState, bool, bool, string, string> Buttons => new()
    {
        { UpdateState.StartDownApp, true, false, "Yes", "Quit Game" },
        { UpdateState.WaitWifi, true, false, "Yes", "Quit Game" },
        { UpdateState.NoFreeSpace, false, true, "", "Quit Game" },
        { UpdateState.WaitCdn, false, true, "", "Yes" },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Alert_buttons_take_their_places_and_labels(UpdateState state, bool left, bool rightCentred, string leftText, string rightText)
    {
        Open(UpdateState.WaitCdn);
        var alert = _view.m_alertWidget;
        var (leftAt, rightAt) = (alert.m_vecLeft, alert.m_vecRight);
        // The template's places, as the alert found them.
        Assert.Equal(new Vector3(-140, -105, 0), leftAt);
        Assert.Equal(new Vector3(140, -105, 0), rightAt);
        // A one-button alert first, so a two-button one must put both back.
        Refresh();
        _vo.m_updateState = state;
        Refresh();

        var btnLeft = _view.Owner.FindChild("ObjAlert/BtnLeft")!;
        var btnRight = _view.Owner.FindChild("ObjAlert/BtnRight")!;
        Assert.Equal(left, btnLeft.ActiveSelf);
        if (left)
        {
            Assert.Equal(leftAt, btnLeft.LocalPosition);
            Assert.Equal(leftText, Label("ObjAlert/BtnLeft/Label").Text);
        }
        Assert.Equal(rightCentred ? new Vector3(0, rightAt.Y, rightAt.Z) : rightAt, btnRight.LocalPosition);
        Assert.Equal(rightText, Label("ObjAlert/BtnRight/Label").Text);
    }

    // State, button, the state after the click (null: unchanged), whether the app quits.
    public static TheoryData<UpdateState, string, UpdateState?, bool> Clicks => new()
    {
        { UpdateState.WaitWifi, "BtnLeft", UpdateState.Updating, false },
        { UpdateState.WaitWifi, "BtnRight", null, true },
        { UpdateState.WaitCdn, "BtnRight", UpdateState.Connecting, false },
        { UpdateState.NoFreeSpace, "BtnRight", null, true },
        { UpdateState.StartDownApp, "BtnRight", null, true },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void Alert_buttons_answer_with_their_handlers(UpdateState state, string button, UpdateState? next, bool quits)
    {
        Open(state);
        // Each refresh sets the handler again; a button must still run one.
        Refresh();
        Refresh();
        Refresh();
        var click = _view.Owner.FindChild("ObjAlert/" + button)!.Get<UiButton>()!;
        Assert.Single(click.onClick);

        click.Click();

        Assert.Equal(next ?? state, _vo.m_updateState);
        Assert.Equal(quits, AppHost.QuitRequested);
        if (next is not null) Assert.False(_view.m_alertWidget.IsOpen);
    }

    [Fact]
    public void The_pointer_presses_the_buttons_through_the_screen_and_the_shade_takes_presses_beside_them()
    {
        Open(UpdateState.WaitWifi);
        Refresh();
        var left = _view.Owner.FindChild("ObjAlert/BtnLeft")!;
        var rest = left.Get<UiSprite>()!.Color;

        // A press on the shade outside the panel, and one on the panel beside the buttons: nothing answers.
        Press(new Vector2(0, 500));
        Press(new Vector2(0, 150));
        Assert.Equal(UpdateState.WaitWifi, _vo.m_updateState);

        // Held on the left button it shows pressed (darker, smaller); let go over it, it allows the download.
        Pointer(new Vector2(-140, -105), down: false);
        Pointer(new Vector2(-140, -105), down: true);
        for (int i = 0; i < 20; i++) Pointer(new Vector2(-140, -105), down: true);
        Assert.True(left.Get<UiSprite>()!.Color.G < rest.G, "the pressed colour");
        Assert.True(left.LocalScale.X < 1, "the pressed scale");
        Pointer(new Vector2(-140, -105), down: false);
        Assert.Equal(UpdateState.Updating, _vo.m_updateState);
    }

    [Fact]
    public void The_download_button_opens_the_package_url_in_the_store_without_the_in_app_download()
    {
        AppDefConfig.updateAppType = AppDefConfig.UpdateAppType.GotoStore;
        SetPackageUrl("http://127.0.0.1:9/apk/game.apk");
        Open(UpdateState.StartDownApp);
        Refresh();

        _view.Owner.FindChild("ObjAlert/BtnLeft")!.Get<UiButton>()!.Click();

        Assert.Equal(["http://127.0.0.1:9/apk/game.apk"], AppHost.OpenedUrls);
        Assert.Equal(UpdateState.StartDownApp, _vo.m_updateState);
    }

    [Theory]
    // The comparison's new app version names the package; the installed version is only the fallback (and still
    // empty when the alert comes up in a real run).
    [InlineData("1.0.3", "")]
    [InlineData("1.0.3", "1.0.2")]
    [InlineData("", "1.0.3")]
    public void The_download_button_starts_the_in_app_download_and_the_screen_follows_it_to_the_installer(string newAppVersion, string installedVersion)
    {
        AppDefConfig.updateAppType = AppDefConfig.UpdateAppType.DownApp;
        UpdateParmsData.strAppVersion = installedVersion;
        _vo.m_strNewAppVersion = newAppVersion;
        SetPackageUrl("http://127.0.0.1:9/apk/game.apk");
        var down = new StubDownload { Current = 41_943_040, Total = 104_857_600 };
        UpdateProcessView.PackageDownload = down;
        Open(UpdateState.StartDownApp);
        Refresh();

        _view.Owner.FindChild("ObjAlert/BtnLeft")!.Get<UiButton>()!.Click();
        Assert.Equal(UpdateState.DownAppUpdating, _vo.m_updateState);
        Assert.Equal(("http://127.0.0.1:9/apk/game.apk", "game1.0.3.apk"), down.Begun);
        Assert.False(_view.m_alertWidget.IsOpen);

        Refresh();
        Assert.Equal("Downloading game package (40.00M/100.00M)", Label("UpdateLabel").Text);
        Assert.Equal(0.4f, _view.m_spProcess!.value, 4);

        down.Done = true;
        Refresh();
        Assert.Equal(1, down.Installs);
        Assert.Equal(UpdateState.DownAppEnd, _vo.m_updateState);
        Refresh();
        Assert.Equal("Download complete, ready to install...", Label("UpdateLabel").Text);
        Assert.Empty(AppHost.OpenedUrls);
    }

    [Theory]
    // An answer to an alert that is gone changes nothing.
    [InlineData(UpdateState.Updating)]
    [InlineData(UpdateState.Connecting)]
    public void A_late_answer_changes_nothing(UpdateState state)
    {
        Open(state);
        _view.OnClickContinueDown();
        _view.OnClickContinueWaitCdn();
        _view.OnClickDown();
        Assert.Equal(state, _vo.m_updateState);
        Assert.Empty(AppHost.OpenedUrls);
    }

    // ---- The network check ----
    [Theory]
    [InlineData(UpdateState.Updating)]
    [InlineData(UpdateState.Connecting)]
    [InlineData(UpdateState.WaitWifi)]
    public void Without_a_network_the_status_line_asks_to_check_it_whatever_the_state(UpdateState state)
    {
        Open(state);
        DeviceInfo.Reachability = Reachability.NotReachable;
        Refresh();

        Assert.False(_view.CheckNet());
        Assert.Equal("Please check the network condition...", Label("UpdateLabel").Text);
        // The state itself is not shown meanwhile.
        Assert.False(_view.m_spProcess!.isVisible);
        Assert.False(_view.m_alertWidget.IsOpen);

        DeviceInfo.Reachability = Reachability.ViaCarrier;
        Assert.True(_view.CheckNet());
    }

    // ---- Opening and closing ----
    [Fact]
    public void Without_UpdateObjectRt_the_screen_is_not_opened_and_the_update_not_started()
    {
        int called = 0;
        Assert.Null(UpdateProcessView.Init(_vo, () => called++));
        Assert.Equal(0, called);
        Assert.Contains("not found UpdateObjectRt", Logs(LogKind.Error));
    }

    [Fact]
    public void The_screen_shows_under_the_ui_root_and_goes_back_under_UpdateObjectRt_when_destroyed()
    {
        var down = new StubDownload();
        UpdateProcessView.PackageDownload = down;
        int called = 0;
        var host = new SceneObject(UpdateProcessView.HostName);
        UpdateScreenContent.Load(host, _packed.PackageFolder);
        _view = UpdateProcessView.Init(_vo, () => called++)!;
        Assert.Same(_view, UpdateProcessView.Init(_vo, () => called++));
        Assert.Equal(2, called);
        var obj = _view.Owner;
        Assert.Equal(UpdateScreenContent.UiRootName, obj.Parent!.Name);
        Assert.True(obj.ActiveInHierarchy);
        // Its widgets are on the UI layer, which the UI camera takes events from.
        Assert.Equal(Layers.UI, obj.FindChild("ObjAlert/BtnLeft")!.Layer);

        UpdateProcessView.Destroy();
        Assert.Null(UpdateProcessView.Find());
        Assert.Same(host, obj.Parent);
        Assert.False(obj.ActiveSelf);
        EngineLoop.RunFrame();
        Assert.Equal(1, down.Destroyed);

        // A later run builds the screen anew on the same content.
        var again = UpdateProcessView.Init(_vo, null)!;
        Assert.NotSame(_view, again);
        Assert.Same(obj, again.Owner);
    }

    // ---- Package file names ----
    [Theory]
    [InlineData("http://cdn.test/apk/game.apk", "1.0.3", "game1.0.3.apk")]
    [InlineData("http://cdn.test/apk/game.APK?t=5", "1.0.3", "game1.0.3.apk")]
    // Only the last ".apk" is cut.
    [InlineData("http://cdn.test/game.apk.apk", "2", "game.apk2.apk")]
    // No ".apk": the segment without its query.
    [InlineData("http://cdn.test/download?id=7", "1.0.3", "download1.0.3.apk")]
    [InlineData("http://cdn.test/", "1.0.3", "package1.0.3.apk")]
    [InlineData("", "", "package.apk")]
    // Names that would climb out of the download folder or hide in it.
    [InlineData("http://cdn.test/..%2F..%2Fevil.apk", "1", "_.._evil1.apk")]
    [InlineData("http://cdn.test/..\\..\\evil.apk", "1", "evil1.apk")]
    [InlineData("http://cdn.test/.hidden.apk", "1/../x", "hidden1_.._x.apk")]
    public void The_package_file_name_comes_from_the_url_and_the_app_version(string url, string version, string expected)
    {
        Assert.Equal(expected, UpdateProcessView.PackageFileName(url, version));
    }

    // ---- Helpers ----
    private void Open(UpdateState state)
    {
        _vo.m_updateState = state;
        var host = new SceneObject(UpdateProcessView.HostName);
        Assert.NotNull(UpdateScreenContent.Load(host, _packed.PackageFolder));
        _view = UpdateProcessView.Init(_vo, null)!;
    }

    // A frame with the pointer at a point of the screen's layout (UI units, centre origin, y up).
    private void Pointer(Vector2 ui, bool down)
    {
        _backend.NextInput.MousePosition = UiScreen.ToScreen(_view.Owner.TransformPoint(new Vector3(ui, 0)));
        _backend.NextInput.MouseButtons[0] = down;
        EngineLoop.RunFrame();
    }

    private void Press(Vector2 ui)
    {
        Pointer(ui, down: false);
        Pointer(ui, down: true);
        Pointer(ui, down: false);
    }

    // Two frames: the screen shows the state on every second one.
    private static void Refresh()
    {
        EngineLoop.RunFrame();
        EngineLoop.RunFrame();
    }

    private UiLabel Label(string path) => _view.Owner.FindChild(path)!.Get<UiLabel>()!;

    // What discovery would have found in the CDN-information answer.
    private static void SetPackageUrl(string url) => ResourcePath.SetLoadAppUrl(url, url);

    private sealed class StubDownload : IUpdatePackageDownload
    {
        public (string Url, string File)? Begun;
        public long Current, Total;
        public bool Done;
        public int Installs, Destroyed;
        public void Begin(string url, string fileName) => Begun = (url, fileName);
        public bool IsDone => Done;
        public float GetProgress() => Total == 0 ? 0 : (float)Current / Total;
        public long GetCurFileSize() => Current;
        public long GetTotalFileSize() => Total;
        public void OnDownloadEnd() => Installs++;
        public void DestroyDown() => Destroyed++;
    }
}

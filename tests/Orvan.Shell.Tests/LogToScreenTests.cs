/*
 * Drives the on-screen console through a headless engine, with no window or real input. The
 * constructor sets up the device, the engine loop and a console on "Main Camera"; tests then write
 * log lines, call console methods or click drawn texts, and check the console's fields and the
 * texts recorded by OverlayGui. Log lines, input and drawing are handled inside engine frames, so
 * a test runs Frames between an action and its check, and Click needs the wanted text to have been
 * drawn in the last frame. The same engine also serves the connection test and the
 * KeyboardController test at the end.
 */
using System.Numerics;
using Orvan.Core;
using Orvan.Engine;
using Orvan.UI;

namespace Orvan.Shell.Tests;

/// <summary>The on-screen console on a headless phone: what it keeps, what its buttons do, and what it draws where.</summary>
public sealed class LogToScreenTests : ShellTestState
{
    private readonly ManualClock _clock = new();
    private readonly HeadlessBackend _backend;
    private readonly LogToScreen _console;

    /// <summary>
    /// Order matters: the device supplies the preferences path, the engine needs its backend, and
    /// text recording has to be on before the first frame, because Drawn and Click read the
    /// recorded texts.
    /// </summary>
    public LogToScreenTests()
    {
        var device = UseDevice(DeviceKind.Android);
        Prefs.Open(device.PrefsPath);
        _backend = new HeadlessBackend(_clock);
        EngineLoop.Initialize(_backend);
        OverlayGui.RecordTexts = true;
        _console = new SceneObject("Main Camera").AddComponent<LogToScreen>();
        // One frame lets the start-up line reach the console, so it can be cleared and the tests
        // can count lines from zero.
        Frames();
        _console.m_logs.Clear(); // the engine's start-up line
    }

    private void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            // Time moves on by a sixtieth of a second before the frame runs, so the frame sees a
            // step greater than zero.
            _clock.Advance(1.0 / 60);
            EngineLoop.RunFrame();
        }
    }

    /// <summary>
    /// A copy in drawing order. Tests rely on that order to find a value as the entry right after
    /// its label, and the copy stays the same when later frames draw again.
    /// </summary>
    private List<string> Drawn() => OverlayGui.LastTexts.Select(t => t.Text).ToList();

    // Presses and releases the pointer on the text drawn last frame.
    private void Click(string text)
    {
        // Takes the last match, so with several equal buttons, such as "显示" on each log line, the
        // lowest drawn entry is pressed. Throws if the last frame did not draw the text.
        var draw = OverlayGui.LastTexts.Last(t => t.Text == text);
        // The text's middle: a text wider than its button overflows both sides.
        float width = (OverlayGui.Text ?? EstimatedOverlayText.Instance).Measure(draw.Text, draw.Size);
        _backend.NextInput.MousePosition = new Vector2(draw.X + width / 2, draw.Y + 2);
        // Press and release go into separate frames; set and cleared within one frame, the press
        // would never be seen.
        _backend.NextInput.MouseButtons[0] = true;
        Frames();
        _backend.NextInput.MouseButtons[0] = false;
        Frames(2); // the release frame acts; the next one draws the result
    }

    /// <summary>
    /// Sets the two switches directly instead of clicking the floating window, then draws one frame
    /// so that Click has texts to aim at.
    /// </summary>
    private void Open()
    {
        LogToScreen.bUse = true;
        _console.isShow = true;
        Frames();
    }

    /// <summary>
    /// Passes the stack trace on for exceptions only; for the other kinds it is dropped. A row
    /// whose trace matters must therefore be an Exception, as "plain" is in Recorded.
    /// </summary>
    private static void LogAll(params (string Message, string Stack, LogKind Kind)[] lines)
    {
        foreach (var (m, s, k) in lines)
        {
            if (k == LogKind.Exception) LogHub.Exception(m, s);
            else if (k == LogKind.Error) LogHub.Error(m);
            else if (k == LogKind.Warning) LogHub.Warning(m);
            else LogHub.Info(m);
        }
    }

    // ---- Capture ----
    [Fact]
    public void It_keeps_the_last_500_lines_whether_or_not_it_is_in_use()
    {
        for (int i = 0; i < 501; i++) LogHub.Info("line " + i);
        Frames();

        Assert.Equal(LogToScreen.logMaxLength, _console.m_logs.Count);
        Assert.Equal("line 1", _console.m_logs[0].log);
        Assert.Equal("line 500", _console.m_logs[^1].log);
        Assert.False(LogToScreen.bUse);
        Assert.DoesNotContain("LOG", Drawn());
    }

    [Fact]
    public void Errors_only_open_the_console_after_the_prompt_is_switched_on()
    {
        var camera = new SceneObject("UI Root").AddComponent<Camera>().Owner;
        // Its Enabled flag shows whether the game UI still takes input: the console must switch it
        // off when it opens by itself and back on when it closes.
        var uiCamera = new SceneObject("Camera", camera).AddComponent<UiCamera>();
        LogHub.Exception("first", "at a");
        Frames();
        Assert.Single(_console.m_logs);
        Assert.False(LogToScreen.bUse);
        Assert.False(_console.isShow);

        // Button 2 turns the prompt on, and its text changes from "不提示" to "提示". The exception
        // logged before was recorded without opening anything; the next error opens the console.
        _console.PressMenu(2);
        Assert.Equal("提示", _console.menuName[2]);
        LogHub.Error("second");
        Frames();
        Assert.True(LogToScreen.bUse);
        Assert.True(_console.isShow);
        Assert.True(_console.BlockUI);
        Assert.False(uiCamera.Enabled);

        // Button 0 closes the console and also lifts the block on the game UI.
        _console.PressMenu(0);
        Assert.False(_console.isShow);
        Assert.True(uiCamera.Enabled);
    }

    // ---- Menu ----
    public static TheoryData<int[], int, string, string, string, int> Menu => new()
    {
        // buttons pressed; the page; texts of buttons 1, 2 and 8; showLight
        { [], 4, "接收", "不提示", "阻挡UI", 1 },
        { [1], 4, "接收", "不提示", "阻挡UI", 1 },
        { [1, 1], 4, "不接收", "不提示", "阻挡UI", 1 },
        { [2, 2], 4, "接收", "不提示", "阻挡UI", 1 },
        { [3], 4, "接收", "不提示", "阻挡UI", 5 },
        { [3, 3], 4, "接收", "不提示", "阻挡UI", 0 },
        { [3, 3, 3], 4, "接收", "不提示", "阻挡UI", 1 },
        { [8], 4, "接收", "不提示", "不阻挡UI", 1 },
        { [8, 0], 4, "接收", "不提示", "阻挡UI", 1 },
        { [5], 5, "接收", "不提示", "阻挡UI", 1 },
        { [6, 7], 7, "接收", "不提示", "阻挡UI", 1 },
        { [9, 4], 4, "接收", "不提示", "阻挡UI", 1 },
    };

    /// <summary>
    /// Each row starts from a fresh console on page 4. Buttons 4 to 7 choose the page, and the last
    /// one pressed wins. Button 3 steps showLight from 1 to 5 to 0 and back to 1. Button 8 flips
    /// its own text, and closing with button 0 puts that text back, as the row 8, 0 shows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Menu))]
    public void Menu_buttons_switch_pages_and_their_own_texts(int[] pressed, int page, string listen, string prompt, string block, int light)
    {
        foreach (int i in pressed) _console.PressMenu(i);
        Assert.Equal((page, listen, prompt, block, light), (_console.menuIndex, _console.menuName[1], _console.menuName[2], _console.menuName[8], _console.showLight));
    }

    [Fact]
    public void Not_listening_stops_capture_and_listening_again_resumes_it()
    {
        _console.PressMenu(1);
        LogHub.Info("missed");
        // This frame runs while capture is still off; without it the line might be handled only
        // after listening has resumed.
        Frames();
        _console.PressMenu(1);
        LogHub.Info("kept");
        Frames();
        Assert.Equal(["kept"], _console.m_logs.Select(e => e.log));
    }

    // ---- Log page ----
    private static readonly (string, string, LogKind)[] Recorded =
    [
        ("boot ok", "", LogKind.Log),
        ("low disk", "", LogKind.Warning),
        ("nil index", "at login.lua:3", LogKind.Exception),
        ("bad answer", "", LogKind.Error),
        ("needle in log", "", LogKind.Log),
        ("plain", "stack with needle", LogKind.Exception),
    ];

    /// <summary>
    /// The counts are the same in each row because a filter changes what is drawn, not what is
    /// counted. Exceptions count and filter as errors: "nil index" and "plain" join "bad answer" to
    /// make 3.
    /// </summary>
    public static TheoryData<string?, string[], int, int, int> Filters => new()
    {
        // filter button (null: none pressed); messages drawn; counts of errors, warnings and plain lines
        { null, ["boot ok", "low disk", "nil index", "bad answer", "needle in log", "plain"], 3, 1, 2 },
        { "错误", ["nil index", "bad answer", "plain"], 3, 1, 2 },
        { "警告", ["low disk"], 3, 1, 2 },
        { "日志", ["boot ok", "needle in log"], 3, 1, 2 },
        { "全部", ["boot ok", "low disk", "nil index", "bad answer", "needle in log", "plain"], 3, 1, 2 },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void Filters_choose_the_lines_drawn_and_the_counts_cover_them_all(string? filter, string[] shown, int errors, int warnings, int logs)
    {
        LogAll(Recorded);
        Open();
        if (filter is not null) Click(filter);
        Frames();

        // Keeping only recorded messages removes buttons and labels from the drawn texts, so the
        // comparison checks both the choice of lines and their order.
        var messages = Recorded.Select(r => r.Item1).ToHashSet();
        Assert.Equal(shown, Drawn().Where(messages.Contains));
        var texts = Drawn();
        // The label ends in a full-width colon, which tells it apart from the filter button "错误";
        // the number is drawn straight after it.
        Assert.Equal(errors.ToString(), texts[texts.IndexOf("错误：") + 1]);
        Assert.Equal(warnings.ToString(), texts[texts.IndexOf("警告：") + 1]);
        Assert.Equal(logs.ToString(), texts[texts.IndexOf("日志：") + 1]);
    }

    [Fact]
    public void Search_finds_messages_and_stack_traces_and_cancel_brings_the_whole_log_back()
    {
        LogAll(Recorded);
        Open();
        // Set directly instead of typed; the search runs when the button is clicked.
        _console.findStr = "needle";
        Click("搜索");
        // "needle in log" matches by its message, "plain" only by its stack trace.
        Assert.Equal(["needle in log", "plain"], _console.searchList.Select(e => e.log));
        // During a search the counts cover the results: one exception, no warning, one plain line.
        // After cancelling they return to 3, 1 and 2 for the whole log.
        Assert.Equal((1, 0, 1), (_console.errorNum, _console.warningNum, _console.logNum));
        Assert.DoesNotContain("boot ok", Drawn());

        // Expands a search result first, so cancelling is also tried with an open line.
        Click("显示");
        Assert.Contains("隐藏", Drawn());
        Click("取消");
        Assert.Equal("", _console.findStr);
        Assert.Empty(_console.searchList);
        Assert.Contains("boot ok", Drawn());
        Assert.Equal((3, 1, 2), (_console.errorNum, _console.warningNum, _console.logNum));
    }

    [Fact]
    public void Expanding_a_line_shows_its_stack_trace_and_a_filter_collapses_it_again()
    {
        LogHub.Exception("nil index", "at login.lua:3");
        Frames();
        Open();
        Assert.DoesNotContain("at login.lua:3", Drawn());
        Click("显示");
        Assert.Contains("at login.lua:3", Drawn());
        Click("错误");
        // Choosing a filter resets the flag on the entry itself, so the line is collapsed and not
        // merely left undrawn.
        Assert.False(_console.m_logs[0].show);
        Click("释放");
        // One click on "释放" changes both the button's text and the lock flag; the two must stay in
        // step.
        Assert.Equal(("锁住", true), (_console.buttonLockInfo, _console.lockProgress));
        Click("清空");
        Assert.Empty(_console.m_logs);
    }

    [Fact]
    public void Log_text_is_drawn_as_written_without_markup()
    {
        // The text looks like a colour tag on purpose. It has to appear letter by letter, in the
        // yellow of warnings and not in the green it names.
        LogHub.Warning("<color=#00FF00>not green</color>");
        Frames();
        Open();
        var draw = OverlayGui.LastTexts.Single(t => t.Text.Contains("not green", StringComparison.Ordinal));
        Assert.Equal("<color=#00FF00>not green</color>", draw.Text);
        Assert.Equal(new ColorF(1, 1, 0), draw.Color);
    }

    // ---- Closed console ----
    [Fact]
    public void The_floating_window_opens_the_console_and_blocks_the_game_ui()
    {
        // With bUse on and isShow off, only the small floating window is drawn. It starts at the
        // left edge, half way down the screen.
        LogToScreen.bUse = true;
        Frames();
        Assert.Contains("点我拖拽", Drawn());
        Assert.Equal((0f, ScreenInfo.Height / 2f), (_console.startRect.X, _console.startRect.Y));
        Click("LOG");
        Assert.True(_console.isShow);
        Assert.True(_console.BlockUI);
        Assert.Contains("Log信息", Drawn());
        Assert.Contains("FPS:", Drawn());
    }

    // ---- Sizes and frame rate ----
    public static TheoryData<int, int, float, float, int> Sizes => new()
    {
        // screen; button width and height; font size
        { 1334, 750, 99.6f, 56.9f, 34 },
        { 750, 1334, 56f, 32f, 19 },
    };

    /// <summary>
    /// Both rows fit sizes that grow with the screen's width, not its height: 56 x 1334 / 750 is
    /// about 99.6, and 32 x 1334 / 750 is about 56.9. The tolerance of 0.1 allows for the rounded
    /// figures in the table.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void Sizes_follow_the_screen(int width, int height, float buttonWidth, float buttonHeight, int font)
    {
        // The resolution changes before the frame, as the sizes are read back only after a frame
        // has run.
        ScreenInfo.SetResolution(width, height, false);
        LogToScreen.bUse = true;
        Frames();
        Assert.Equal(buttonWidth, _console.buttonWidth, 0.1f);
        Assert.Equal(buttonHeight, _console.buttonHeight, 0.1f);
        Assert.Equal(font, _console.fontSize);
        Assert.Equal(font, OverlayGui.LastTexts.Single(t => t.Text == "LOG").Size);
    }

    /// <summary>
    /// The rate is frames divided by half a second, so 11 frames give 22. The rows put 18 in red,
    /// 22 and 24 in yellow, and 26 and 60 in green, so the change to green lies between 24 and 26.
    /// </summary>
    public static TheoryData<int, string> Rates => new()
    {
        { 30, "<color=#00FF00>60</color>" },
        { 11, "<color=#FFFF00>22</color>" },
        { 12, "<color=#FFFF00>24</color>" },
        { 13, "<color=#00FF00>26</color>" },
        { 9, "<color=#FF0000>18</color>" },
    };

    [Theory]
    [MemberData(nameof(Rates))]
    public void The_frame_rate_text_is_coloured_by_its_value(int frames, string text)
    {
        _console.frames = frames;
        _console.TakeFps(0.5f);
        Assert.Equal(text, _console.sFPS);
        // The counter must return to zero, or the next interval would count these frames again.
        Assert.Equal(0, _console.frames);
    }

    // ---- Scene page ----
    [Fact]
    public void The_tree_holds_active_roots_but_the_consoles_own_with_all_their_children()
    {
        var root = new SceneObject("Game");
        var child = new SceneObject("Panel", root);
        // Inactive objects are treated by position: this inactive child stays in the tree, while
        // the inactive root "Off" is left out. "Main Camera" is missing as well, because it
        // carries the console.
        new SceneObject("Hidden", child).SetActive(false);
        new SceneObject("Off").SetActive(false);
        _console.BuildTree();

        Assert.Equal(["Game"], _console.transSenceInfo.Keys.Select(o => o.Name));
        var panel = _console.transSenceInfo[root].list[child];
        Assert.Equal((1, "Hidden", 2), (panel.layer, panel.list.Keys.Single().Name, panel.list.Values.Single().layer));
        Assert.Equal(["Game"], _console.VisibleRows().Select(r => r.trans.Name));
        // A row shows its children only while it is open. With both nodes closed one row is
        // visible; opening Game and Panel reveals all three, parents before children.
        _console.transSenceInfo[root].isOpen = panel.isOpen = true;
        Assert.Equal(["Game", "Panel", "Hidden"], _console.VisibleRows().Select(r => r.trans.Name));
    }

    [Fact]
    public void The_scene_page_selects_a_node_and_shows_its_components_and_fields()
    {
        var target = new SceneObject("Target");
        target.AddComponent<Probe>();
        Open();
        Click("场景信息");
        Assert.Contains("Target", Drawn());
        Click("查看");
        var texts = Drawn();
        Assert.Equal("Target", texts[texts.IndexOf("节点名称：") + 1]);
        // No frame runs between the two reads, so an index found in the text list also fits
        // LastTexts, which holds the colour.
        Assert.Equal(new ColorF(1, 1, 0), OverlayGui.LastTexts[texts.IndexOf("节点名称：") + 1].Color);
        Assert.Contains("Probe", Drawn());
        // Unfolds the component's fields; before this click only its name is needed on the page.
        Click("+");
        Assert.Contains("secret = 42", Drawn());
        Assert.Contains("Shared = shared", Drawn());
        Click("√");
        Assert.False(target.Get<Probe>()!.Enabled);
    }

    /// <summary>
    /// Has one private instance field and one public static field, so the inspector must find both
    /// kinds. The values are distinctive enough to recognise in the drawn text.
    /// </summary>
    private sealed class Probe : Component
    {
#pragma warning disable CS0414, IDE0052, CA1823 // read through reflection by the inspector
        private readonly int secret = 42;
        public static string Shared = "shared";
#pragma warning restore CS0414, IDE0052, CA1823
    }

    // ---- Other and GM pages ----
    [Fact]
    public void The_other_page_shows_the_runtime_figures()
    {
        Open();
        Click("其他信息");
        var texts = Drawn();
        foreach (string name in new[] { "游戏帧数：", "使用内存：", "运行时间：", "场景名称：" }) Assert.Contains(name, texts);
        // The figures vary from run to run, so only their format is checked: digits, one decimal
        // after a point, and the unit.
        Assert.Matches(@"^\d+\.\d M$", texts[texts.IndexOf("使用内存：") + 1]);
        Assert.EndsWith(" 秒", texts[texts.IndexOf("运行时间：") + 1], StringComparison.Ordinal);
    }

    [Fact]
    public void The_GM_buttons_inject_the_kick_message_and_drop_the_game_connection()
    {
        using var _ = new GameServerRun(out int port);
        var messages = new MessageLog();
        var net = GameNetWork.Instance;
        // Hooked up before connecting, so the connect message cannot arrive unseen.
        net.onSocketMessage = messages.Add;
        net.ConnectGame("127.0.0.1", port);
        // Messages are delivered by net.Update, so waiting means pumping it. The buttons below
        // need a connection that is already up.
        MessageLog.PumpUntil(() => net.Update(0, 0.02f), () => messages.Ids.Contains(Protocal.Connect), "the connect");
        Open();
        Click("GM");

        Click("模拟踢线");
        MessageLog.PumpUntil(() => net.Update(0, 0.02f), () => messages.Ids.Contains((ushort)10099), "the kick message");
        // Single also proves that the injected message arrived once; its body is the one byte 10.
        Assert.Equal([(byte)10], messages.Items.Single(i => i.Cmd == 10099).Body);

        // Kept before the click, because the network object drops its reference and the socket's
        // final state could not be checked afterwards.
        var socket = net.gameSocket!;
        Click("触发断线重连");
        // The connection is torn down and forgotten: the scripts see no connection and reconnect.
        Assert.Null(net.gameSocket);
        Assert.False(net.bConnected);
        Assert.Equal(TcpSocketClient.ConnectState.OffLine, socket.connectState);
    }

    // The sample game server on 127.0.0.1 for one test.
    private sealed class GameServerRun : IDisposable
    {
        private readonly GameServer.GameServer _server = GameServer.GameServer.Start();

        public GameServerRun(out int port) => port = _server.Port;

        /// <summary>
        /// Blocks until the asynchronous shutdown is finished, so the server does not run on after
        /// the test.
        /// </summary>
        public void Dispose() => _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    // ---- KeyboardController ----
    public static TheoryData<string[], string> ItemLists => new()
    {
        { [], "\t\t<item type=\"1\">icon/goods</item>\n" },
        { ["ui/a", "icon/goods/1", "x/goods/y", "sound/b"], "\t\t<item type=\"1\">icon/goods</item>\n\t\t<item type=\"0\">ui/a</item>\n\t\t<item type=\"0\">sound/b</item>\n" },
    };

    /// <summary>
    /// The icon/goods line of type 1 comes first even for empty input. Other paths follow in their
    /// order as type 0, and paths inside a goods folder are left out: of the four lines in the
    /// second row, only ui/a and sound/b remain.
    /// </summary>
    [Theory]
    [MemberData(nameof(ItemLists))]
    public void B_turns_res_txt_into_the_item_list(string[] lines, string expected)
    {
        // The folder and input file must exist before the frame in which B is down, since that key
        // press triggers the conversion.
        Directory.CreateDirectory(DeviceInfo.AppDataPath);
        File.WriteAllLines(Path.Combine(DeviceInfo.AppDataPath, KeyboardController.InputName), lines);
        new SceneObject("Tools").AddComponent<KeyboardController>();
        Frames();
        _backend.NextInput.KeysDown.Add(Key.B);
        Frames();
        _backend.NextInput.KeysDown.Clear();

        Assert.Equal(expected, File.ReadAllText(Path.Combine(DeviceInfo.AppDataPath, KeyboardController.OutputName)));
    }
}

using System.Globalization;
using System.Numerics;
using Orvan.Engine;
using Orvan.UI;

/// <summary>
/// The testers' on-screen console, kept on "Main Camera": a log viewer with filters and search, a scene-tree inspector,
/// runtime figures and a GM page that injects network faults, drawn with the overlay. It always collects log lines; it
/// draws only while <see cref="bUse"/> is on, and while it is on the shell's hidden log lines are written in full.
/// </summary>
/// <remarks>
/// Heavy logging stays cheap: at most <see cref="logMaxLength"/> lines are kept, each line's height is measured once
/// for a given width and font size, and the list draws only the lines inside its view.
/// </remarks>
public partial class LogToScreen : Component
{
    /// <summary>Whether the on-screen console is in use; read by the logging calls on any thread.</summary>
    public static volatile bool bUse;

    /// <summary>The most log lines kept.</summary>
    public const int logMaxLength = 500;

    // Longer texts are cut for display (the log keeps them whole); one line of a flood must not cost a frame.
    internal const int MaxShownChars = 2000;

    // ---- State ----
    /// <summary>The menu button texts, in order; some change when pressed.</summary>
    public string[] menuName = ["关闭", "接收", "不提示", "关灯", "Log信息", "场景信息", "其他信息", "网络", "阻挡UI", "GM"];
    /// <summary>The page shown: 4 log, 5 scene, 6 other, 7 network (empty), 9 GM.</summary>
    public int menuIndex = 4;
    /// <summary>Whether the console is open (else only the floating window is drawn).</summary>
    public bool isShow;
    /// <summary>Whether the console is subscribed to the log stream.</summary>
    public bool IsListenMessage;
    /// <summary>Whether errors leave the console closed.</summary>
    public bool neverShow = true;
    /// <summary>How many black full-screen boxes are drawn behind the open console: 1, 5 or 0.</summary>
    public int showLight = 1;
    /// <summary>Whether the game UI's input is switched off.</summary>
    public bool BlockUI = true;
    /// <summary>The log lines kept, oldest first.</summary>
    public List<LogData> m_logs = new();
    /// <summary>The log filter; all off (the start) shows every type, like all on.</summary>
    public bool showError, showWarning, showLog;
    /// <summary>Whether the log list keeps its scroll position instead of following the end.</summary>
    public bool lockProgress;
    /// <summary>The lock button's text.</summary>
    public string buttonLockInfo = "释放";
    /// <summary>Search mode, its result and the text searched for.</summary>
    public bool isSearch;
    public List<LogData> searchList = new();
    public string findStr = "";
    /// <summary>The counts shown on the log page.</summary>
    public int errorNum, warningNum, logNum;
    /// <summary>The scene page: 1 the tree, 2 the selected object.</summary>
    public int senceInfoMenu = 1;
    /// <summary>The scene tree's roots.</summary>
    public Dictionary<SceneObject, SenceInfo> transSenceInfo = new();
    /// <summary>The selected node, or null.</summary>
    public SenceInfo? scenceTargetInfo;
    /// <summary>Which components of the selected object are expanded.</summary>
    public Dictionary<Component, bool> scenceScriptOpen = new();
    /// <summary>The floating window's position and size.</summary>
    public OverlayRect startRect;
    /// <summary>The screen height when <see cref="startRect"/> was last placed.</summary>
    public int ScreenHeight;
    /// <summary>Frame-rate measurement: the window start (unscaled seconds), its length, frames counted, and the coloured text.</summary>
    public float recodeTime, frequency = 0.5f;
    public int frames;
    public string sFPS = "";
    /// <summary>Sizes recomputed at each draw.</summary>
    public int fontSize;
    public float buttonWidth, buttonHeight, smallButtonWidth, scrollbarButtonWidth;

    private Vector2 _menuScroll, _leftScroll, _listScroll, _treeScroll, _targetScroll;
    private readonly Styles _styles = new();

    [StaticReset]
    internal static void ResetForTests() => bUse = false;

    // ---- Life ----
    protected override void OnCreate()
    {
        Owner.KeepAcrossScenes();
        PlaceStartRect();
        Listen(true);
    }

    protected override void OnDestroyed() => Listen(false);

    private void PlaceStartRect()
    {
        ScreenHeight = ScreenInfo.Height;
        startRect = new OverlayRect(0, ScreenHeight / 2f, startRect.Width, startRect.Height);
    }

    private void Listen(bool on)
    {
        if (on == IsListenMessage) return;
        if (on) LogHub.Received += OnLog;
        else LogHub.Received -= OnLog;
        IsListenMessage = on;
    }

    private void OnLog(string log, string stack, LogKind type)
    {
        if (m_logs.Count >= logMaxLength) m_logs.RemoveAt(0);
        m_logs.Add(new LogData { log = log ?? "", stack = stack ?? "", type = type });
        if (!neverShow && (type == LogKind.Error || type == LogKind.Exception))
        {
            bUse = true;
            isShow = true;
            SetClickEnable(true);
        }
    }

    /// <summary>Stores <see cref="BlockUI"/> and turns the UI camera's input off while it is set.</summary>
    public void SetClickEnable(bool value)
    {
        BlockUI = value;
        var input = SceneObject.Find("UI Root/Camera")?.Get<UiCamera>();
        if (input is not null) input.Enabled = !value;
    }

    // ---- Frame rate ----
    protected override void OnAfterFrame()
    {
        if (!bUse) return;
        frames++;
        float now = Clock.UnscaledTime;
        if (now >= recodeTime + frequency) TakeFps(now);
    }

    // Closes a measuring window at unscaled time <paramref name="now"/>.
    internal void TakeFps(float now)
    {
        int fps = (int)(frames / frequency);
        recodeTime = now;
        frames = 0;
        string format = fps < 20 ? "<color=#FF0000>{0}</color>" : fps < 25 ? "<color=#FFFF00>{0}</color>" : "<color=#00FF00>{0}</color>";
        sFPS = string.Format(CultureInfo.InvariantCulture, format, fps);
    }

    // ---- Drawing ----
    protected override void OnOverlay()
    {
        if (!bUse) return;
        float w = ScreenInfo.Width, h = ScreenInfo.Height;
        float s = MathF.Max(w / 750f, h / 1334f) * 0.8f;
        buttonWidth = 70 * s;
        buttonHeight = 40 * s;
        smallButtonWidth = 50 * s;
        scrollbarButtonWidth = 40 * s;
        fontSize = (int)(24 * s);
        _styles.Size(fontSize);
        float savedBar = OverlayGui.ScrollbarWidth;
        OverlayGui.ScrollbarWidth = scrollbarButtonWidth;
        try
        {
            if (isShow) DrawOpen(w, h);
            else DrawClosed(h);
            OverlayGui.BeginArea(new OverlayRect(0, 0, w, h));
            OverlayGui.Space(100);
            OverlayGui.BeginRow();
            OverlayGui.RowLabel("FPS:", _styles.White);
            OverlayGui.RowLabel(sFPS, _styles.White, OverlayFit.MinWidth(200));
            OverlayGui.EndRow();
            OverlayGui.EndArea();
        }
        finally
        {
            OverlayGui.ScrollbarWidth = savedBar;
        }
    }

    private void DrawClosed(float h)
    {
        if ((int)h != ScreenHeight) PlaceStartRect();
        startRect = startRect with { Width = buttonWidth + 10, Height = buttonHeight + 40 };
        startRect = OverlayGui.Window(GetHashCode(), startRect, _ =>
        {
            if (OverlayGui.Button(new OverlayRect(5, 30, buttonWidth, buttonHeight), "LOG", _styles.Button))
            {
                isShow = true;
                SetClickEnable(true);
            }
            OverlayGui.DragWindow();
        }, "<size=30>点我拖拽</size>", _styles.Window);
    }

    private void DrawOpen(float w, float h)
    {
        for (int i = 0; i < showLight; i++) OverlayGui.Box(new OverlayRect(0, 0, w, h), "", _styles.Black);
        float column = buttonWidth + 40;
        DrawMenu(column, h);
        var page = new OverlayRect(column, 0, MathF.Max(0, w - column), h);
        switch (menuIndex)
        {
            case 4: DrawLogPage(page); break;
            case 5: DrawScenePage(page); break;
            case 6: DrawOtherPage(page); break;
            case 9: DrawGmPage(page); break;
        }
    }

    private void DrawMenu(float column, float h)
    {
        float step = buttonHeight + 10;
        _menuScroll = OverlayGui.BeginScroll(new OverlayRect(0, 0, column, h), _menuScroll, new OverlayRect(0, 0, column - scrollbarButtonWidth, menuName.Length * step));
        for (int i = 0; i < menuName.Length; i++)
        {
            if (OverlayGui.Button(new OverlayRect(0, i * step, buttonWidth, buttonHeight), menuName[i], _styles.Button))
                PressMenu(i);
        }
        OverlayGui.EndScroll();
    }

    /// <summary>Does what menu button <paramref name="index"/> does.</summary>
    public void PressMenu(int index)
    {
        switch (index)
        {
            case 0:
                isShow = !isShow;
                SetClickEnable(isShow);
                menuName[8] = "阻挡UI";
                break;
            case 1:
                menuName[1] = IsListenMessage ? "接收" : "不接收";
                Listen(!IsListenMessage);
                break;
            case 2:
                menuName[2] = neverShow ? "提示" : "不提示";
                neverShow = !neverShow;
                break;
            case 3:
                showLight = showLight switch { 1 => 5, 5 => 0, _ => 1 };
                break;
            case 4:
                menuIndex = 4;
                senceInfoMenu = 1;
                break;
            case 8:
                menuName[8] = BlockUI ? "不阻挡UI" : "阻挡UI";
                SetClickEnable(!BlockUI);
                break;
            case 5 or 6 or 7 or 9:
                menuIndex = index;
                break;
        }
    }

    // Text styles, resized at each draw; log texts are shown as written (no markup).
    private sealed class Styles
    {
        private static readonly ColorF Yellow = new(1, 1, 0), Green = new(0, 1, 0), Grey = new(0.5f, 0.5f, 0.5f);
        public readonly OverlayStyle White = Label(ColorF.White, markup: true);
        public readonly OverlayStyle Red = Label(new ColorF(1, 0, 0), markup: true);
        public readonly OverlayStyle YellowText = Label(Yellow, markup: true);
        public readonly OverlayStyle GreenText = Label(Green, markup: true);
        public readonly OverlayStyle GreyText = Label(Grey, markup: true);
        public readonly OverlayStyle LogWhite = Label(ColorF.White, markup: false, wrap: true);
        public readonly OverlayStyle LogRed = Label(new ColorF(1, 0, 0), markup: false, wrap: true);
        public readonly OverlayStyle LogYellow = Label(Yellow, markup: false, wrap: true);
        public readonly OverlayStyle Button = OverlayGui.Skin.Button.Clone();
        public readonly OverlayStyle RedButton = Tint(new ColorF(1, 0, 0));
        public readonly OverlayStyle YellowButton = Tint(Yellow);
        public readonly OverlayStyle GreenButton = Tint(Green);
        public readonly OverlayStyle Field = OverlayGui.Skin.TextField.Clone();
        public readonly OverlayStyle Window = OverlayGui.Skin.Window.Clone();
        public readonly OverlayStyle Black = new() { Fill = new ColorF(0, 0, 0), RichText = false };

        public void Size(int size)
        {
            foreach (var style in new[] { White, Red, YellowText, GreenText, GreyText, LogWhite, LogRed, LogYellow, Button, RedButton, YellowButton, GreenButton, Field, Window })
                style.FontSize = Math.Max(1, size);
        }

        private static OverlayStyle Label(ColorF color, bool markup, bool wrap = false) =>
            new() { TextColor = color, Alignment = OverlayAnchor.UpperLeft, RichText = markup, WordWrap = wrap };

        private static OverlayStyle Tint(ColorF color)
        {
            var style = OverlayGui.Skin.Button.Clone();
            style.TextColor = color;
            return style;
        }
    }
}

/// <summary>One log line the console keeps: message, stack trace, type, and whether the stack trace is expanded.</summary>
public sealed class LogData
{
    public string log = "";
    public string stack = "";
    public LogKind type;
    public bool show;

    // The measured height of the entry for one width and font size (message, and stack trace when expanded).
    internal float cachedHeight = -1, cachedWidth, cachedMessageHeight;
    internal int cachedSize;
    internal bool cachedShow;
}

/// <summary>One node of the scene tree: the object, its depth from its root, whether its children are expanded, and its children.</summary>
public sealed class SenceInfo
{
    public SceneObject trans = null!;
    public int layer;
    public bool isOpen;
    public Dictionary<SceneObject, SenceInfo> list = new();
}

/*
 * Draws the log page of an on-screen log viewer and carries out its buttons. Each DrawLogPage call
 * runs the button column first, so a filter, clear or search pressed there already applies to the
 * counts and to the list drawn after it. The buttons only change shared state: the three filter
 * flags, the search list, the lock and the scroll position. DrawLogList then picks the search
 * result or the full log, sums the entry heights, and draws the entries that fall inside the view.
 */
using System.Numerics;
using Orvan.Engine;

public partial class LogToScreen
{
    // ---- Log page actions ----
    /// <summary>The log page's filter buttons: "全部" (null), "错误", "警告", "日志" (the type shown).</summary>
    public void SetFilter(LogKind? only)
    {
        // Null turns all three flags on, which Shows treats the same as the starting state with
        // all three off. Assert and Exception go with Error, matching the fallback cases in Shows,
        // CountShownList and MessageStyle; a new kind has to fit all four.
        showError = only is null || only is LogKind.Error or LogKind.Assert or LogKind.Exception;
        showWarning = only is null || only == LogKind.Warning;
        showLog = only is null || only == LogKind.Log;
        foreach (var entry in m_logs) entry.show = false;
        // The search result is a list of its own holding the same LogData objects, so entries are
        // collapsed through both lists.
        foreach (var entry in searchList) entry.show = false;
        _listScroll = Vector2.Zero;
    }

    /// <summary>The lock button: keep the list where it is, or follow its end again.</summary>
    public void ToggleLock()
    {
        lockProgress = !lockProgress;
        buttonLockInfo = lockProgress ? "锁住" : "释放";
    }

    /// <summary>"清空": removes every log line.</summary>
    public void ClearLogs()
    {
        m_logs.Clear();
        searchList.Clear();
        _listScroll = Vector2.Zero;
    }

    /// <summary>"搜索": shows the lines whose message or stack trace contains <see cref="findStr"/>.</summary>
    public void Search()
    {
        isSearch = true;
        string find = findStr ?? "";
        // The result is a snapshot: lines logged later don't join it until the next search.
        // Matching is case-sensitive, and an empty text matches every line.
        searchList = m_logs.Where(e => e.log.Contains(find, StringComparison.Ordinal) || e.stack.Contains(find, StringComparison.Ordinal)).ToList();
        _listScroll = Vector2.Zero;
    }

    /// <summary>"取消": leaves search mode and empties the search.</summary>
    public void CancelSearch()
    {
        isSearch = false;
        findStr = "";
        searchList = new List<LogData>();
        _listScroll = Vector2.Zero;
    }

    /// <summary>Whether the filter shows <paramref name="type"/>; with every filter off (the start) all types show.</summary>
    public bool Shows(LogKind type)
    {
        if (!showError && !showWarning && !showLog) return true;
        return type switch
        {
            LogKind.Warning => showWarning,
            LogKind.Log => showLog,
            _ => showError,
        };
    }

    /// <summary>Recounts the list shown (the search result in search mode): warnings, plain lines, and every other type as errors.</summary>
    public void CountShownList()
    {
        // Counts ignore the filter, so hiding warnings leaves their number unchanged.
        errorNum = warningNum = logNum = 0;
        foreach (var entry in isSearch ? searchList : m_logs)
        {
            if (entry.type == LogKind.Warning) warningNum++;
            else if (entry.type == LogKind.Log) logNum++;
            else errorNum++;
        }
    }

    // ---- Log page drawing ----
    private void DrawLogPage(OverlayRect page)
    {
        float column = buttonWidth + 40;
        float step = buttonHeight + 10;
        var left = new OverlayRect(page.X, page.Y, column, page.Height);
        float labelHeight = _styles.White.FontSize * 1.3f;
        // Must equal what is laid out below: eight buttons, three count labels and the search
        // field. With buttonHeight 50 and labels of 26 that is 8 * 60 + 78 + 60 = 618. Adding a
        // button means raising the 8, or the column's end can't be scrolled to.
        float leftHeight = 8 * step + 3 * labelHeight + buttonHeight + 10;
        _leftScroll = OverlayGui.BeginScroll(left, _leftScroll, new OverlayRect(0, 0, column - scrollbarButtonWidth, leftHeight));
        float y = 0;
        bool Press(string text, OverlayStyle style)
        {
            bool pressed = OverlayGui.Button(new OverlayRect(0, y, buttonWidth, buttonHeight), text, style);
            y += step;
            return pressed;
        }
        if (Press("全部", _styles.Button)) SetFilter(null);
        if (Press("错误", _styles.RedButton)) SetFilter(LogKind.Error);
        if (Press("警告", _styles.YellowButton)) SetFilter(LogKind.Warning);
        if (Press("日志", _styles.Button)) SetFilter(LogKind.Log);
        if (Press(buttonLockInfo, _styles.Button)) ToggleLock();
        if (Press("清空", _styles.Button)) ClearLogs();
        if (Press("搜索", _styles.Button)) Search();
        if (Press("取消", _styles.Button)) CancelSearch();
        // Runs after the buttons, so a clear or search pressed in this pass is already counted.
        CountShownList();
        CountLabel("错误：", errorNum, _styles.Red, ref y, labelHeight);
        CountLabel("警告：", warningNum, _styles.YellowText, ref y, labelHeight);
        CountLabel("日志：", logNum, _styles.White, ref y, labelHeight);
        findStr = OverlayGui.TextField(new OverlayRect(0, y, buttonWidth + 20, buttonHeight), findStr, _styles.Field, 200);
        OverlayGui.EndScroll();

        DrawLogList(new OverlayRect(page.X + column, page.Y, MathF.Max(0, page.Width - column), page.Height));
    }

    private void CountLabel(string name, int count, OverlayStyle countStyle, ref float y, float height)
    {
        float nameWidth = OverlayGui.CalcSize(name, _styles.White).X;
        OverlayGui.Label(new OverlayRect(0, y, nameWidth, height), name, _styles.White);
        OverlayGui.Label(new OverlayRect(nameWidth, y, buttonWidth, height), count.ToString(System.Globalization.CultureInfo.InvariantCulture), countStyle);
        y += height;
    }

    private void DrawLogList(OverlayRect view)
    {
        var list = isSearch ? searchList : m_logs;
        float textX = smallButtonWidth + 5;
        float textWidth = MathF.Max(1, view.Width - scrollbarButtonWidth - textX - 5);
        // Heights first (cached per entry), so only the entries inside the view need drawing.
        float total = 0;
        foreach (var entry in list)
            if (Shows(entry.type)) total += EntryHeight(entry, textWidth) + 5;
        // Unlocked, the requested offset is past any content, so the view sticks to the end and
        // the position resets made by the buttons show only while locked. Drawing relies on the
        // position BeginScroll returns, not on this request.
        var scroll = lockProgress ? _listScroll : new Vector2(0, float.MaxValue);
        _listScroll = OverlayGui.BeginScroll(view, scroll, new OverlayRect(0, 0, view.Width - scrollbarButtonWidth, total));
        float top = _listScroll.Y, bottom = top + view.Height;
        float y = 0;
        foreach (var entry in list)
        {
            if (!Shows(entry.type)) continue;
            float height = EntryHeight(entry, textWidth);
            // Entries above the view only advance y. With top 100, bottom 300 and heights of 50,
            // the entry at 0 is skipped, those at 55 to 275 are drawn, and the loop stops at 330.
            if (y + height >= top && y <= bottom) DrawEntry(entry, y, textX, textWidth);
            y += height + 5;
            if (y > bottom) break;
        }
        OverlayGui.EndScroll();
    }

    private void DrawEntry(LogData entry, float y, float textX, float textWidth)
    {
        var toggle = entry.show
            ? OverlayGui.Button(new OverlayRect(0, y, smallButtonWidth, buttonHeight), "隐藏", _styles.GreenButton)
            : OverlayGui.Button(new OverlayRect(0, y, smallButtonWidth, buttonHeight), "显示", _styles.Button);
        var style = MessageStyle(entry.type);
        // Called before cachedMessageHeight is read, because it refreshes that value when the
        // width, font size or expanded state has changed.
        float entryHeight = EntryHeight(entry, textWidth);
        float messageHeight = entry.cachedMessageHeight;
        OverlayGui.Label(new OverlayRect(textX, y, textWidth, messageHeight), Shown(entry.log), style);
        if (entry.show && entry.stack.Length > 0)
            OverlayGui.Label(new OverlayRect(textX, y + messageHeight, textWidth, entryHeight - messageHeight), Shown(entry.stack), style);
        // Flipped last, so this pass finishes with the heights the list was laid out with; the new
        // height counts from the next pass.
        if (toggle) entry.show = !entry.show;
    }

    private OverlayStyle MessageStyle(LogKind type) => type switch
    {
        LogKind.Warning => _styles.LogYellow,
        LogKind.Log => _styles.LogWhite,
        _ => _styles.LogRed,
    };

    private float EntryHeight(LogData entry, float width)
    {
        // A negative cachedHeight means not yet measured. Anything else that comes to affect the
        // height must join this key, or stale heights would misplace the entries below.
        if (entry.cachedHeight >= 0 && entry.cachedWidth == width && entry.cachedSize == fontSize && entry.cachedShow == entry.show)
            return entry.cachedHeight;
        var style = MessageStyle(entry.type);
        float height = entry.cachedMessageHeight = OverlayGui.CalcHeight(Shown(entry.log), width, style);
        if (entry.show && entry.stack.Length > 0) height += OverlayGui.CalcHeight(Shown(entry.stack), width, style);
        // A row is at least as tall as its toggle button: with a button of 40, a message of 20 and
        // a stack of 60, it is 40 collapsed and 80 expanded.
        entry.cachedHeight = MathF.Max(buttonHeight, height);
        entry.cachedWidth = width;
        entry.cachedSize = fontSize;
        entry.cachedShow = entry.show;
        return entry.cachedHeight;
    }

    /// <summary>
    /// Measuring and drawing both go through this cut, so heights match the text drawn; Search
    /// still looks through the full text.
    /// </summary>
    private static string Shown(string text) => text.Length <= MaxShownChars ? text : text[..MaxShownChars] + "...";
}

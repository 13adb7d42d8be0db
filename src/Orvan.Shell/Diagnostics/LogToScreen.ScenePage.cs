/*
 * Draws the console's scene, runtime-figures and GM pages. The scene page works on a snapshot:
 * BuildTree copies the live hierarchy into SenceInfo nodes, VisibleRows flattens the expanded
 * ones, and DrawTree draws the rows in view. Selecting a row stores its node and sets
 * senceInfoMenu to 2, after which DrawTarget lists that object's components and reads their fields
 * by reflection at each draw. Objects created after the snapshot stay out of the tree until it is
 * rebuilt. Drawing relies on the button sizes and styles that OnOverlay sets before it calls a
 * page.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Orvan.Core;
using Orvan.Engine;

public partial class LogToScreen
{
    // Reflected values are cut to this many characters, so one huge field cannot swamp the page.
    private const int MaxValueChars = 200;

    // ---- Scene tree ----
    /// <summary>Rebuilds the tree: every active root object but the console's own, with all children, active or not, collapsed.</summary>
    public void BuildTree()
    {
        // A new dictionary replaces the old one, so every node starts collapsed again. An earlier
        // selection keeps its old node, and the target page goes on showing that object.
        transSenceInfo = new Dictionary<SceneObject, SenceInfo>();
        // Owner is read only while this component is alive; otherwise own is null and the
        // console's root gets no special treatment.
        SceneObject? own = IsAlive ? Owner.Root : null;
        foreach (var root in Stage.Roots)
        {
            if (!root.ActiveSelf || root == own) continue;
            transSenceInfo[root] = Node(root, 0);
        }
    }

    /// <summary>
    /// Copies the whole subtree at once, depth first, so the cost grows with the number of objects
    /// and not with what is expanded. A root has layer 0, its grandchildren layer 2.
    /// </summary>
    private static SenceInfo Node(SceneObject o, int layer)
    {
        var info = new SenceInfo { trans = o, layer = layer };
        foreach (var child in o.Children) info.list[child] = Node(child, layer + 1);
        return info;
    }

    /// <summary>The scene page's "全部信息": shows the tree, building it when empty.</summary>
    public void ShowTree()
    {
        senceInfoMenu = 1;
        if (transSenceInfo.Count == 0) BuildTree();
    }

    /// <summary>Selects <paramref name="node"/> and shows it ("查看").</summary>
    public void Select(SenceInfo node)
    {
        scenceTargetInfo = node;
        senceInfoMenu = 2;
    }

    /// <summary>The rows of the tree as drawn: every node whose ancestors are all expanded, in order.</summary>
    public List<SenceInfo> VisibleRows()
    {
        var rows = new List<SenceInfo>();
        // Parents come before their children. With A expanded over B and C, and B collapsed over
        // D, the rows are A, B, C. A destroyed object is skipped together with everything below
        // it.
        void Walk(Dictionary<SceneObject, SenceInfo> nodes)
        {
            foreach (var node in nodes.Values)
            {
                if (!node.trans.IsAlive) continue;
                rows.Add(node);
                if (node.isOpen) Walk(node.list);
            }
        }
        Walk(transSenceInfo);
        return rows;
    }

    private void DrawScenePage(OverlayRect page)
    {
        float column = buttonWidth + 40;
        float step = buttonHeight + 10;
        OverlayGui.BeginScroll(new OverlayRect(page.X, page.Y, column, page.Height), Vector2.Zero, new OverlayRect(0, 0, column - scrollbarButtonWidth, 3 * step));
        if (OverlayGui.Button(new OverlayRect(0, 0, buttonWidth, buttonHeight), "刷新", _styles.Button)) BuildTree();
        if (OverlayGui.Button(new OverlayRect(0, step, buttonWidth, buttonHeight), "全部信息", _styles.Button)) ShowTree();
        if (OverlayGui.Button(new OverlayRect(0, 2 * step, buttonWidth, buttonHeight), "目标信息", _styles.Button)) senceInfoMenu = 2;
        OverlayGui.EndScroll();

        var view = new OverlayRect(page.X + column, page.Y, MathF.Max(0, page.Width - column), page.Height);
        try
        {
            // The values are read from live objects, whose getters and fields can fail at any
            // draw, so both views run inside the try.
            if (senceInfoMenu == 2) DrawTarget(view);
            else DrawTree(view);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A node destroyed under the page or a field that throws: back to a fresh tree.
            ShellUtils.GameError("LogToScreen: scene page: " + e.Message);
            // Leaving the target view first keeps the next draw from running into the same failing
            // object. The scroll view is already closed here, because the drawing methods end it
            // in their finally blocks.
            senceInfoMenu = 1;
            BuildTree();
        }
    }

    private void DrawTree(OverlayRect view)
    {
        if (transSenceInfo.Count == 0) BuildTree();
        var rows = VisibleRows();
        float step = buttonHeight + 5;
        // The content height covers all rows, drawn or not, so the scrollbar matches the full
        // list. The returned position is used at once to choose the rows of this same draw.
        _treeScroll = OverlayGui.BeginScroll(view, _treeScroll, new OverlayRect(0, 0, view.Width - scrollbarButtonWidth, rows.Count * step));
        try
        {
            // Only rows touching the view are drawn. With a step of 45, a scroll of 100 and a view
            // 300 high, first is 2 and last is 8. With no rows last is -1 and the loop does not
            // run.
            int first = Math.Max(0, (int)(_treeScroll.Y / step));
            int last = Math.Min(rows.Count - 1, (int)((_treeScroll.Y + view.Height) / step));
            for (int i = first; i <= last; i++) DrawTreeRow(rows[i], i * step, view.Width);
        }
        finally
        {
            OverlayGui.EndScroll();
        }
    }

    private void DrawTreeRow(SenceInfo node, float y, float width)
    {
        var o = node.trans;
        float x = 0;
        // The tick shows the object's own flag, while the name's colour below follows
        // ActiveInHierarchy: a ticked object under an inactive parent has a grey name.
        if (OverlayGui.Button(new OverlayRect(x, y, smallButtonWidth, buttonHeight), o.ActiveSelf ? "√" : " ", _styles.Button)) o.SetActive(!o.ActiveSelf);
        x += smallButtonWidth + 5;
        var look = node == scenceTargetInfo ? _styles.YellowButton : _styles.Button;
        if (OverlayGui.Button(new OverlayRect(x, y, buttonWidth, buttonHeight), "查看", look)) Select(node);
        // Each layer indents by a fifth of a small button: at a width of 50, layer 3 moves the row
        // 30 to the right.
        x += buttonWidth + 5 + node.layer * smallButtonWidth * 0.2f;
        if (node.list.Count > 0)
        {
            if (OverlayGui.Button(new OverlayRect(x, y, smallButtonWidth, buttonHeight), node.isOpen ? "-" : "+", _styles.Button)) node.isOpen = !node.isOpen;
        }
        // The space of the expand button is taken even when there is none, so names on one layer
        // line up.
        x += smallButtonWidth + 5;
        OverlayGui.Label(new OverlayRect(x, y, MathF.Max(1, width - x), buttonHeight), o.Name, o.ActiveInHierarchy ? _styles.LogWhite : _styles.GreyText);
    }

    private void DrawTarget(OverlayRect view)
    {
        var node = scenceTargetInfo;
        // The lines are collected before any drawing because BeginScroll needs their total height.
        // Toggle is set only on a component's heading line, Image only on a picture line.
        var lines = new List<(string Text, OverlayStyle Style, Component? Toggle, ITexture? Image)>();
        if (node is not null && node.trans.IsAlive)
        {
            lines.Add(("节点名称：" + "<color=#FFFF00>" + Plain(node.trans.Name) + "</color>", _styles.White, null, null));
            foreach (var c in node.trans.Components)
            {
                // A component without an entry counts as collapsed, and a collapsed one costs no
                // reflection.
                bool open = scenceScriptOpen.GetValueOrDefault(c);
                lines.Add((c.GetType().Name, c.Enabled ? _styles.GreenText : _styles.GreyText, c, null));
                if (!open) continue;
                foreach (var (name, value) in Fields(c)) lines.Add((name + " = " + value, _styles.LogWhite, null, null));
                if (ImageOf(c) is { } image) lines.Add(("图片如下：", _styles.White, null, image));
                if (TextOf(c) is { } text) lines.Add(("内容如下：" + text, _styles.LogWhite, null, null));
            }
        }
        float step = buttonHeight + 5;
        float imageSize = 4 * buttonHeight;
        float total = lines.Sum(l => l.Image is null ? step : step + imageSize);
        _targetScroll = OverlayGui.BeginScroll(view, _targetScroll, new OverlayRect(0, 0, view.Width - scrollbarButtonWidth, total));
        try
        {
            float y = 0, bottom = _targetScroll.Y + view.Height;
            foreach (var line in lines)
            {
                // Lines below the view are skipped; those above it are still walked, since y is
                // summed line by line.
                if (y > bottom) break;
                if (line.Toggle is { } c)
                {
                    if (OverlayGui.Button(new OverlayRect(0, y, smallButtonWidth, buttonHeight), c.Enabled ? "√" : " ", _styles.Button)) c.Enabled = !c.Enabled;
                    bool open = scenceScriptOpen.GetValueOrDefault(c);
                    // The new state shows at the next draw, as this draw's lines are already
                    // built.
                    if (OverlayGui.Button(new OverlayRect(smallButtonWidth + 5, y, smallButtonWidth, buttonHeight), open ? "-" : "+", _styles.Button)) scenceScriptOpen[c] = !open;
                    float x = 2 * smallButtonWidth + 10;
                    float nameWidth = OverlayGui.CalcSize("脚本名称：", _styles.White).X;
                    OverlayGui.Label(new OverlayRect(x, y, nameWidth, buttonHeight), "脚本名称：", _styles.White);
                    OverlayGui.Label(new OverlayRect(x + nameWidth, y, MathF.Max(1, view.Width - x - nameWidth), buttonHeight), line.Text, line.Style);
                }
                else
                {
                    OverlayGui.Label(new OverlayRect(0, y, view.Width - scrollbarButtonWidth, buttonHeight), line.Text, line.Style);
                }
                y += step;
                if (line.Image is { } image)
                {
                    OverlayGui.Image(new OverlayRect(0, y, imageSize, imageSize), image);
                    y += imageSize;
                }
            }
        }
        finally
        {
            OverlayGui.EndScroll();
        }
    }

    /// <summary>The fields of <paramref name="c"/> (public and non-public, instance and static, its own type's and its bases') as name and value text.</summary>
    public static List<(string Name, string Value)> Fields(Component c)
    {
        var result = new List<(string, string)>();
        // DeclaredOnly together with the walk up the base types lists each field once and also
        // reaches private fields of base classes, which a lookup on the derived type alone would
        // not return.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        for (var type = c.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in type.GetFields(all))
            {
                if (field.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false) && field.Name.Contains('<', StringComparison.Ordinal))
                {
                    // A property's backing field: shown under the property's name.
                    int end = field.Name.IndexOf('>', StringComparison.Ordinal);
                    // For a property Speed the closing bracket is at index 6, so characters 1 to 5
                    // give the name. When nothing stands between the brackets, end is 1 and the
                    // raw name is kept.
                    result.Add((end > 1 ? field.Name[1..end] : field.Name, ValueText(field, c)));
                    continue;
                }
                result.Add((field.Name, ValueText(field, c)));
            }
        }
        return result;
    }

    private static string ValueText(FieldInfo field, Component c)
    {
        string text;
        try
        {
            // A static field is read without a target object. The invariant culture keeps numbers
            // alike on every device.
            text = Convert.ToString(field.GetValue(field.IsStatic ? null : c), CultureInfo.InvariantCulture) ?? "null";
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A field that cannot be read shows the exception's type name, and the remaining
            // fields are still listed.
            text = "(" + e.GetType().Name + ")";
        }
        // Each value gets one row of fixed height, so line breaks become spaces before the length
        // is checked. A text of 250 characters ends up as 200 plus three dots.
        text = text.ReplaceLineEndings(" ");
        return text.Length <= MaxValueChars ? text : text[..MaxValueChars] + "...";
    }

    // A component that shows a texture: its first texture-valued public property.
    private static ITexture? ImageOf(Component c)
    {
        foreach (var p in c.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!typeof(ITexture).IsAssignableFrom(p.PropertyType) || p.GetIndexParameters().Length > 0) continue;
            try
            {
                // This runs the component's own getter at every draw while it is expanded. A null
                // result or an exception moves on to the next property.
                if (p.GetValue(c) is ITexture t) return t;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
            }
        }
        return null;
    }

    // A component that shows a text: its public "text" property.
    private static string? TextOf(Component c)
    {
        // Case is ignored, so a property named Text is found too.
        var p = c.GetType().GetProperty("text", BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
        if (p is null || p.PropertyType != typeof(string) || p.GetIndexParameters().Length > 0) return null;
        try
        {
            return p.GetValue(c) as string;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    // Names go inside a colour tag; a name holding markup must not break it.
    private static string Plain(string text) => text.Replace("<", "<\u200B", StringComparison.Ordinal);

    // ---- Other and GM pages ----
    private void DrawOtherPage(OverlayRect page)
    {
        var inv = CultureInfo.InvariantCulture;
        OverlayGui.BeginArea(page);
        Row("游戏帧数：", sFPS);
        // Bytes are divided down to mebibytes: 52,428,800 shows as 50.0 M, the M being literal
        // text in the format.
        Row("使用内存：", (DeviceInfo.ManagedMemoryBytes / (1024.0 * 1024.0)).ToString("0.0 M", inv));
        Row("运行时间：", Clock.RealTime.ToString("F1", inv) + " 秒");
        // The White style interprets markup, so the scene name is passed through Plain; sFPS goes
        // in unescaped because its colour tag is meant to work.
        Row("场景名称：", Plain(Stage.ActiveName));
        OverlayGui.EndArea();

        void Row(string name, string value)
        {
            OverlayGui.BeginRow();
            OverlayGui.RowLabel(name, _styles.White);
            OverlayGui.RowLabel(value, _styles.White, OverlayFit.Width(400));
            OverlayGui.EndRow();
        }
    }

    private void DrawGmPage(OverlayRect page)
    {
        OverlayGui.BeginArea(page);
        // Both buttons act on the live game connection as soon as they are pressed, with no
        // confirmation step.
        if (OverlayGui.RowButton("模拟踢线", _styles.Button, OverlayFit.MaxWidth(200), OverlayFit.Height(buttonHeight))) Kick();
        OverlayGui.Space(40);
        if (OverlayGui.RowButton("触发断线重连", _styles.Button, OverlayFit.MaxWidth(600), OverlayFit.Height(buttonHeight))) DropConnection();
        OverlayGui.EndArea();
    }

    /// <summary>"模拟踢线": the game connection receives message 10099 with the one-byte body 10, as if from the server.</summary>
    public static void Kick() => GameNetWork.Instance.DebugMsg(10099, 10);

    /// <summary>"触发断线重连": drops the game connection.</summary>
    public static void DropConnection() => GameNetWork.Instance.DebugReconnect();
}

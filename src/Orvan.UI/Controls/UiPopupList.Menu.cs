using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI;

public sealed partial class UiPopupList
{
    // The open list (under the UI root, in a panel above every other), its highlight and its option rows.
    private SceneObject? _menu;
    private UiTexture? _highlight;
    private readonly List<UiLabel> _rows = new();

    /// <summary>Gets whether the list is open.</summary>
    public bool IsOpen => _menu is { IsAlive: true };

    /// <summary>Gets the lit option's index (-1: none).</summary>
    public int Highlighted { get; private set; } = -1;

    /// <summary>Gets whether the open list went above the control (no room below it).</summary>
    public bool OpenedAbove { get; private set; }

    /// <summary>Gets the open list's option rows, in order (empty while closed).</summary>
    public IReadOnlyList<UiLabel> Rows => _rows;

    /// <summary>Opens the list (again, when open), lighting the picked option.</summary>
    public void Open()
    {
        Close();
        if (!IsActiveAndEnabled || UiRoot.Of(Owner) is not { } root) return;
        var rootObj = root.Owner;
        // The control's rectangle in the root's units.
        var widget = Owner.Get<UiWidget>() ?? textLabel;
        var corners = widget?.WorldCorners ?? [Owner.Position, Owner.Position, Owner.Position, Owner.Position];
        var bottomLeft = rootObj.InverseTransformPoint(corners[0]);
        var topRight = rootObj.InverseTransformPoint(corners[2]);
        int width = Math.Max(1, (int)MathF.Round(topRight.X - bottomLeft.X));
        int rowHeight = fontSize + 2 * paddingY;
        int height = Math.Max(1, rowHeight * items.Count);
        float screenBottom = rootObj.InverseTransformPoint(UiScreen.ToWorld(new Vector2(0, ScreenInfo.Height))).Y;
        OpenedAbove = bottomLeft.Y - height < screenBottom;
        float top = OpenedAbove ? topRight.Y + height : bottomLeft.Y;

        _menu = new SceneObject("Popup List", rootObj) { Layer = Owner.Layer, LocalPosition = new Vector3(bottomLeft.X, top, 0) };
        int depth = 0;
        foreach (var p in UiPanel.All) depth = Math.Max(depth, p.Depth);
        _menu.AddComponent<UiPanel>().Depth = depth + 1;
        var back = _menu.AddComponent<UiTexture>();
        back.Pivot = Pivot.TopLeft;
        back.Width = width;
        back.Height = height;
        back.Color = backgroundColor;
        var box = _menu.AddComponent<BoxCollider2D>();
        box.Size = back.LocalSize;
        box.Offset = back.LocalCenter;

        _highlight = new SceneObject("Highlight", _menu).AddComponent<UiTexture>();
        _highlight.Pivot = Pivot.TopLeft;
        _highlight.Width = width;
        _highlight.Height = rowHeight;
        _highlight.Color = highlightColor;
        _highlight.Depth = 1;
        _highlight.Alpha = 0f;

        var face = font ?? textLabel?.Face;
        for (int i = 0; i < items.Count; i++)
        {
            var row = new SceneObject("Item " + i, _menu) { LocalPosition = new Vector3(0, -i * rowHeight, 0) };
            var hit = row.AddComponent<BoxCollider2D>();
            hit.Size = new Vector2(width, rowHeight);
            hit.Offset = new Vector2(width / 2f, -rowHeight / 2f);
            row.AddComponent<PopupRow>().Init(this, i);
            // The text sits inside the padding.
            var text = new SceneObject("Label", row) { LocalPosition = new Vector3(paddingX, -paddingY, 0) }.AddComponent<UiLabel>();
            text.Pivot = Pivot.TopLeft;
            text.Width = Math.Max(1, width - 2 * paddingX);
            text.Height = fontSize;
            text.Face = face;
            text.FontSize = fontSize;
            text.Overflow = UiOverflow.ClampContent;
            text.SupportEncoding = false;
            text.Color = textColor;
            text.Depth = 2;
            text.Text = items[i];
            _rows.Add(text);
        }
        Highlight(items.IndexOf(_value));
    }

    /// <summary>Closes the list (nothing when closed).</summary>
    public void Close()
    {
        if (_menu is { } m) SceneObject.Destroy(m);
        _menu = null;
        _highlight = null;
        _rows.Clear();
        Highlighted = -1;
    }

    private void Highlight(int index)
    {
        Highlighted = (uint)index < (uint)items.Count ? index : -1;
        if (_highlight is not { IsAlive: true } h) return;
        h.Alpha = Highlighted >= 0 ? 1f : 0f;
        if (Highlighted >= 0) h.Owner.LocalPosition = new Vector3(0, -Highlighted * (fontSize + 2 * paddingY), 0);
    }

    // One option of the open list: lights on hover or press, picks on click.
    private sealed class PopupRow : Component, IUiHoverHandler, IUiPressHandler, IUiClickHandler
    {
        private UiPopupList? _list;
        private int _index;

        public void Init(UiPopupList list, int index) => (_list, _index) = (list, index);

        void IUiHoverHandler.OnHover(bool over)
        {
            if (over) _list?.Highlight(_index);
        }

        void IUiPressHandler.OnPress(bool pressed)
        {
            if (pressed) _list?.Highlight(_index);
        }

        void IUiClickHandler.OnClick() => _list?.Pick(_index);
    }
}

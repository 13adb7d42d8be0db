using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Orvan.Engine;
using Orvan.Lua;
using Orvan.UI;

namespace Orvan.Core;

/// <summary>
/// The scripts' toolbox: components by short name, scene-tree helpers, the 64-bit arithmetic Lua numbers cannot do
/// exactly, and MD5. Main thread only (the 64-bit and MD5 helpers work anywhere).
/// </summary>
/// <remarks>
/// The short-name table holds the UI toolkit's components by their class names and the engine's components that
/// exist. The shell's own components (the paged scroll list, scene scroller, tweens, emoji and effect components)
/// join it as they are built; the engine has no animator yet.
/// </remarks>
public static class CSToLuaInterManager
{
    /// <summary>Short name → component type: the names the scripts pass to the component helpers.</summary>
    public static readonly Dictionary<string, Type> m_dicComponentType = BuildComponentTable();

    private static Dictionary<string, Type> BuildComponentTable()
    {
        Type[] types =
        [
            // The UI toolkit's 30.
            typeof(UiRoot), typeof(UiCamera), typeof(UiLabel), typeof(UiSprite), typeof(UiButton), typeof(UiButtonScale),
            typeof(UiButtonColor), typeof(UiPanel), typeof(UiTexture), typeof(UiScrollView), typeof(UiTable), typeof(UiInput),
            typeof(UiEventListener), typeof(UiToggle), typeof(UiWidget), typeof(UiPopupList), typeof(UiGrid), typeof(UiSlider),
            typeof(UiViewport), typeof(UiCenterOnChild), typeof(UiTypewriter), typeof(UiTweener), typeof(UiTweenPosition),
            typeof(UiTweenRotation), typeof(UiTweenScale), typeof(UiTweenColor), typeof(UiTweenHeight), typeof(UiTweenWidth),
            typeof(UiTweenFill), typeof(UiTweenAlpha),
            // The engine's, with the skeletal animation the scripts drive by hand.
            typeof(Camera), typeof(BoxCollider2D), typeof(SpriteRenderer), typeof(LineRenderer), typeof(MeshRenderer),
            typeof(KeyAnimator), typeof(SkeletonRenderer),
        ];
        var table = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var t in types) table.Add(t.Name, t);
        return table;
    }

    // ---- Hashing and logging ----
    /// <summary>Gets the MD5 of the text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string GetMD5(string? str1) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(str1 ?? "")));

    /// <summary>Logs "===" and <paramref name="obj"/> as an error, then each element of <paramref name="param"/> as "index:value"; both masked.</summary>
    public static void PrintType(object? obj, object? param = null)
    {
        ShellUtils.GameError("===" + obj, true);
        int i = 0;
        foreach (var value in Elements(param)) ShellUtils.GameDebug(i++.ToString(CultureInfo.InvariantCulture) + ":" + value, true);
    }

    private static IEnumerable<object?> Elements(object? param)
    {
        switch (param)
        {
            case null: yield break;
            case ScriptTable t:
                for (int i = 1, n = t.Length; i <= n; i++) yield return t[i];
                break;
            case string s:
                yield return s;
                break;
            case IEnumerable e:
                foreach (var v in e) yield return v;
                break;
            default:
                yield return param;
                break;
        }
    }

    /// <summary>The last round-trip time a script reported, in seconds (the link monitor keeps the last five).</summary>
    public static float LastPingValue { get; private set; }

    /// <summary>Adds one round-trip sample (seconds) to the link monitor.</summary>
    public static void UpdatePingValue(float fltDelayTime)
    {
        LastPingValue = fltDelayTime;
        NetWorkPing.FFeeAddPingValue(fltDelayTime);
    }

    // ---- 64-bit arithmetic ----
    /// <summary>Gets a + b in 64 bits (wrapping).</summary>
    public static long LongAdd(long a, long b) => unchecked(a + b);

    /// <summary>Gets a - b in 64 bits (wrapping).</summary>
    public static long LongSub(long a, long b) => unchecked(a - b);

    /// <summary>
    /// Gets <paramref name="lg"/> times <paramref name="flt"/> in double precision, truncated toward zero.
    /// The factor is taken as the script's own double: as a float, 0.7 × 10 would give 6.
    /// </summary>
    public static long LongMul(double flt, long lg) => (long)(lg * flt);

    /// <summary>Gets a / b in double precision, as a float.</summary>
    public static float LongDiv(long a, long b) => (float)((double)a / b);

    /// <summary>Gets a / b in double precision.</summary>
    public static double LongDivDouble(long a, long b) => (double)a / b;

    /// <summary>Gets the floor of a / b in double precision, as a float (-7, 2 gives -4).</summary>
    public static float LongDivFloor(long a, long b) => (float)Math.Floor((double)a / b);

    /// <summary>Gets a &gt; b.</summary>
    public static bool LongMax(long a, long b) => a > b;

    /// <summary>Gets a == b.</summary>
    public static bool LongEquip(long a, long b) => a == b;

    /// <summary>Gets a &lt;= b.</summary>
    public static bool LongNoMax(long a, long b) => a <= b;

    // ---- Life cycle ----
    /// <summary>The game has been entered: the "Lua" module closes the update screen.</summary>
    public static void OnIntoGame() => AppFacde.Instance.RetrieveProxy<LuaProxy>(AppFacde.Lua)?.OnIntoGame();

    // ---- Events ----
    /// <summary>Appends <paramref name="func"/> to the click handlers of the button on <paramref name="obj"/>; nothing when it has none.</summary>
    public static void AddButtonClick(SceneObject? obj, Action? func) => AddButtonClick(obj?.Get<UiButton>(), func);

    /// <summary>Appends <paramref name="func"/> to the click handlers of <paramref name="button"/>; nothing for a null button or function.</summary>
    public static void AddButtonClick(UiButton? button, Action? func)
    {
        if (button is null || func is null) return;
        UiEventDelegates.Add(button.onClick, func);
    }

    /// <summary>
    /// A null <paramref name="func"/> empties <paramref name="list"/>; an <paramref name="index"/> below 0 adds it, any
    /// other inserts it there; <paramref name="isOneShot"/> is the handler's one-shot flag.
    /// </summary>
    public static void SetEventDelegate(List<UiEventDelegate>? list, Action? func, bool isOneShot = true, int index = -1)
    {
        if (list is null) return;
        if (func is null)
        {
            list.Clear();
            return;
        }
        if (index < 0) UiEventDelegates.Add(list, func, isOneShot);
        else UiEventDelegates.Insert(list, index, func, isOneShot);
    }

    // ---- Scene tree ----
    /// <summary>
    /// Puts <paramref name="obj"/> under <paramref name="parent"/> with the parent's layer on its whole subtree, and with
    /// <paramref name="bReset"/> a zero local position and a unit scale; nothing when the parent is null or already it.
    /// </summary>
    public static void SetObjectParent(SceneObject? obj, SceneObject? parent, bool bReset = true)
    {
        if (obj is null || parent is null || obj.Parent == parent) return;
        obj.SetParent(parent, keepWorld: false);
        obj.SetLayerRecursively(parent.Layer);
        if (bReset)
        {
            obj.LocalScale = System.Numerics.Vector3.One;
            obj.LocalPosition = System.Numerics.Vector3.Zero;
        }
        foreach (var rect in obj.GetInChildren<UiRect>()) rect.ParentChanged();
    }

    /// <summary>Sets the layer of <paramref name="obj"/> and its subtree.</summary>
    public static void SetObjectLayer(SceneObject? obj, int layer) => obj?.SetLayerRecursively(layer);

    /// <summary>Gets the object at the slash path <paramref name="path"/> below <paramref name="obj"/>, or null.</summary>
    public static SceneObject? GetChild(SceneObject? obj, string? path) =>
        obj is null || path is null ? null : obj.FindChild(path);

    /// <summary>Adds a component of the short-named type; null when <paramref name="obj"/> is null.</summary>
    public static Component? AddComponent(SceneObject? obj, string name) => AddComponent(obj, TypeOf(name));

    /// <summary>Adds a component of <paramref name="type"/>; null when <paramref name="obj"/> is null.</summary>
    public static Component? AddComponent(SceneObject? obj, Type type) => obj?.AddComponent(CheckComponentType(type));

    /// <summary>Gets the component of the short-named type on <paramref name="obj"/>, or null.</summary>
    public static Component? GetComponent(SceneObject? obj, string name) => GetComponent(obj, TypeOf(name));

    /// <summary>Gets the component of <paramref name="type"/> on <paramref name="obj"/>, or null.</summary>
    public static Component? GetComponent(SceneObject? obj, Type type) => obj?.Get(CheckComponentType(type));

    /// <summary>Gets the component of the short-named type on <paramref name="obj"/>, adding one when there is none.</summary>
    public static Component? TryGetComponent(SceneObject? obj, string name) => TryGetComponent(obj, TypeOf(name));

    /// <summary>Gets the component of <paramref name="type"/> on <paramref name="obj"/>, adding one when there is none.</summary>
    public static Component? TryGetComponent(SceneObject? obj, Type type)
    {
        if (obj is null) return null;
        type = CheckComponentType(type);
        return obj.Get(type) ?? obj.AddComponent(type);
    }

    /// <summary>Gets the component of the short-named type on the child at <paramref name="path"/>; a path naming no child is an error.</summary>
    public static Component? GetChildComponent(SceneObject? obj, string path, string name) => GetChildComponent(obj, path, TypeOf(name));

    /// <summary>Gets the component of <paramref name="type"/> on the child at <paramref name="path"/>; a path naming no child is an error.</summary>
    public static Component? GetChildComponent(SceneObject? obj, string path, Type type)
    {
        if (obj is null) return null;
        var child = obj.FindChild(path) ?? throw new ArgumentException($"\"{obj.Name}\" has no child \"{path}\".", nameof(path));
        return GetComponent(child, type);
    }

    /// <summary>Measures the scroll view's content again and lines it up with its content pivot (when the view is active).</summary>
    public static void RevertPosition(UiScrollView? scroll) => scroll?.ResetPosition();

    private static Type TypeOf(string name) =>
        name is not null && m_dicComponentType.TryGetValue(name, out var t)
            ? t
            : throw new ArgumentException($"No component type has the short name \"{name}\".", nameof(name));

    private static Type CheckComponentType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return typeof(Component).IsAssignableFrom(type) ? type : throw new ArgumentException($"{type.Name} is not a component type.", nameof(type));
    }

    [StaticReset]
    internal static void ResetForTests() => LastPingValue = 0;
}

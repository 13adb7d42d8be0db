using System.Collections.Frozen;
using Orvan.Engine;
using Orvan.Resource;
using Orvan.UI;

namespace Orvan.Core;

/// <summary>Receives an icon's texture (null when it could not be loaded).</summary>
public delegate void TextureLoadedCall(ITexture? texture);

/// <summary>
/// Puts icon textures on texture widgets, with optional preloading, and with care for widgets that moved on to
/// another icon before theirs arrived. Every load takes one bundle reference; it is given back when the widget
/// switches icon or is destroyed (<see cref="VxAutoTexture"/>), when an arriving texture finds its widget moved on,
/// or when unshown preloads are destroyed. Main thread only.
/// </summary>
public sealed partial class IconModelPool
{
    public const int ROOT = 0;
    public const int GOODS = 1;
    public const int HEAD_ROLE = 2;
    public const int HEAD_MON = 3;
    public const int CLOTH = 4;
    public const int MENKE = 5;
    public const int WINDOW = 6;

    /// <summary>Path format of each icon category ({0} is the icon name).</summary>
    public static readonly FrozenDictionary<int, string> dicIconStr = new Dictionary<int, string>
    {
        [ROOT] = "{0}",
        [GOODS] = "Icon/Goods/{0}",
        [HEAD_ROLE] = "Icon/RoleHead/{0}",
        [HEAD_MON] = "Icon/HeadMon/{0}",
        [CLOTH] = "Icon/Cloth/{0}",
        [MENKE] = "Icon/Menke/{0}",
        [WINDOW] = "Icon/Windows/{0}",
    }.ToFrozenDictionary();

    /// <summary>State of a preload.</summary>
    public enum eLoadState
    {
        eLoading = 0,
        eLoaded = 1,
    }

    /// <summary>The one widget waiting for a preload still under way.</summary>
    public sealed class waitData
    {
        public string m_path = "";
        public UiTexture? m_uitexture;
        public TextureLoadedCall? m_call;
        public bool m_makePerfect;
    }

    private static IconModelPool? s_instance;

    /// <summary>Icon paths per group id; kept for the scripts, not read by the pool.</summary>
    public Dictionary<int, List<string>> dicIconLiveAcross = new();
    /// <summary>Preloaded textures not yet shown, by path.</summary>
    public Dictionary<string, ITexture?> dicIconPreLoad = new();
    /// <summary>Preloads under way or finished, by path.</summary>
    public Dictionary<string, eLoadState> dicIconPreLoadState = new();
    /// <summary>The widget waiting for each preload under way, by path.</summary>
    public Dictionary<string, waitData> dicIconPreLoadWait = new();
    // The request each preload under way belongs to: one that arrives after its tables were emptied is given back.
    private readonly Dictionary<string, object> m_preloadTokens = new();

    /// <summary>Gets the single pool, created on first use.</summary>
    public static IconModelPool Instance => s_instance ??= new IconModelPool();

    /// <summary>Gets the resource path of an icon: the category's format applied; unchanged for an unknown category or an empty path.</summary>
    public string GetIconPath(int intFlag, string? path)
    {
        if (string.IsNullOrEmpty(path) || !dicIconStr.TryGetValue(intFlag, out var format)) return path ?? "";
        return format.Replace("{0}", path, StringComparison.Ordinal);
    }

    /// <summary>Releases one reference on an icon's bundle (all assets, no force).</summary>
    public void UnloadAsset(string path) => ResourceManager.Instance.Unload(path, true, false);

    /// <summary>Releases every preloaded texture not yet shown (one unload each) and empties the preload tables.</summary>
    public void DestroyPreLoadData()
    {
        foreach (var (path, _) in dicIconPreLoad) UnloadAsset(path);
        dicIconPreLoad.Clear();
        dicIconPreLoadState.Clear();
        dicIconPreLoadWait.Clear();
        m_preloadTokens.Clear();
    }

    /// <summary>Destroys the preload data; the id is not used.</summary>
    public void DestroyAll(int intIconId = -1) => DestroyPreLoadData();

    [StaticReset]
    internal static void ResetForTests() => s_instance = null;
}

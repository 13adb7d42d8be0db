using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Core;

/// <summary>
/// Holds the loader of the shader bundle "shader/shaderobj", loaded once and pinned for the life of the process. The
/// script host waits for it before it starts, so the scripts' first screens find their shaders; its shaders are also
/// registered by name with the engine, so materials naming them draw with them.
/// </summary>
public sealed class ShaderManager : Singleton<ShaderManager>
{
    /// <summary>The shader bundle's name.</summary>
    public const string BundleName = "shader/shaderobj";

    private AssetBundleLoader? m_loader;
    private bool m_loading;
    private readonly List<Action> m_waiting = new();
    // Names already asked for and missing: logged once each.
    private readonly HashSet<string> m_missing = new(StringComparer.Ordinal);

    /// <summary>Gets whether the bundle is loaded (or known to be absent from the content).</summary>
    public bool IsReady { get; private set; }

    /// <summary>
    /// Requests the bundle once (pinned) when the installed content lists it, then calls <paramref name="call"/>; at
    /// once when it is loaded already or the content ships none. Later calls never load it again.
    /// </summary>
    public void Init(Action? call)
    {
        if (IsReady)
        {
            call?.Invoke();
            return;
        }
        if (call is not null) m_waiting.Add(call);
        if (m_loading) return;
        if (!UpdateManager.Instance.dataFileVersion.dicResInfo.ContainsKey(BundleName))
        {
            ShellUtils.GameDebug("ShaderManager: the content has no " + BundleName + "; shaders come from the engine's own", false);
            Ready();
            return;
        }
        m_loading = true;
        ResourceManager.Instance.LoadLoader(new ABFileLoader(BundleName, true), loader =>
        {
            m_loader = loader;
            m_loading = false;
            if (loader.oOppm_bundle is { } pack)
            {
                int n = ShaderLibrary.RegisterAll(pack);
                ShellUtils.GameDebug("ShaderManager: " + n + " shaders from " + BundleName, false);
            }
            else
            {
                ShellUtils.GameError("ShaderManager: " + BundleName + " could not be loaded; shaders come from the engine's own");
            }
            Ready();
        }, isUnload: false);
    }

    /// <summary>
    /// Gets the shader <paramref name="name"/> from the bundle: by asset name ("vx_ui_gray"), else by shader name
    /// ("Custom/UI/vx_clip"). Null before <see cref="Init"/> has loaded it, or when the bundle has none of that name
    /// (logged once per name).
    /// </summary>
    public ShaderAsset? GetShader(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (m_loader?.oOppm_bundle is not { } pack) return null;
        if (pack.LoadAsset<ShaderAsset>(name) is { } byAsset) return byAsset;
        foreach (var s in pack.LoadAllAssets<ShaderAsset>())
            if (s.ShaderName == name) return s;
        if (m_missing.Add(name)) ShellUtils.GameError("ShaderManager: no shader \"" + name + "\" in " + BundleName);
        return null;
    }

    private void Ready()
    {
        IsReady = true;
        var calls = m_waiting.ToArray();
        m_waiting.Clear();
        foreach (var call in calls) call();
    }
}

/// <summary>Names of the UI shaders in the shader bundle.</summary>
public static class ShaderConfig
{
    public const string UIGrayPath = "vx_ui_gray";
    public const string UIGrayVerticalPath = "vx_ui_gray_vertical";
    public const string UIRegionClipPath = "vx_ui_region_clip";
    public const string UIPanelClip = "vx_clip";
    public const string UIColorAdditivePath = "vx_color_additive";
    public const string UISplitAlpha = "vx_ui_split_alpha";
    public const string UITexNormal = "vx_ui_texture";
}

/// <summary>Names of the effect shaders in the shader bundle.</summary>
public static class ShaderEffectType
{
    public const string AlphaChange = "vx_alpha_change";
    public const string BeAttack = "vx_character_beattack";
    public const string Character = "vx_character";
    public const string CharacterOcclusion = "vx_character_occlusion";
}

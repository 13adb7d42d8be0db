using Orvan.Engine;
using Orvan.Resource;
using Orvan.UI;

namespace Orvan.Core;

/// <summary>Receives a UI object made from a template (null when it could not be loaded) and the caller's parms.</summary>
public delegate void LoadUIFinish(SceneObject? obj, object? parms);

/// <summary>
/// Loads UI templates ("UIPrefabs/{name}") through the resource manager and makes UI objects from them under the 2D
/// UI root. The least the scripts' first screens need: no preload table and no unloading yet. Main thread only.
/// </summary>
public sealed class UIModelManager
{
    /// <summary>The 2D UI root's object name, shared with the update screen.</summary>
    public const string UiRootName = UpdateScreenContent.UiRootName;

    private static UIModelManager? s_instance;
    private PackAssetResolver? _resolver;
    private PackManifest? _resolverManifest;
    // The UI objects made so far, for FFeeDestroyAll.
    private readonly List<SceneObject> m_made = new();

    /// <summary>Gets the single manager, created on first use.</summary>
    public static UIModelManager Instance => s_instance ??= new UIModelManager();

    /// <summary>Gets the resource path of the UI template <paramref name="modelUrl"/>.</summary>
    public static string FFeeGetPath(string modelUrl) => "UIPrefabs/" + modelUrl;

    /// <summary>
    /// Loads the template <paramref name="modelUrl"/> and makes an inactive UI object of it under <paramref name="parent"/>
    /// (the 2D UI root when null), its asset references resolved from the loaded packs and its labels in the current
    /// language; then calls
    /// <paramref name="call"/> with it, or with null (logged) when the template cannot be loaded.
    /// </summary>
    public void GetUIObject(string modelUrl, LoadUIFinish? call, SceneObject? parent = null, bool isChangeSceneDestroy = true, object? parms = null)
    {
        ArgumentNullException.ThrowIfNull(modelUrl);
        string path = FFeeGetPath(modelUrl);
        var manager = ResourceManager.Instance;
        string bundle = manager.GetAbName(path)[0] ?? "";
        manager.Load(path, (asset, p) =>
        {
            if (asset is not Template template)
            {
                ShellUtils.GameError("obj is null ,path=" + path, true);
                call?.Invoke(null, p);
                return;
            }
            var root = parent is { IsAlive: true } ? parent : UiRoot2D();
            var obj = UiTools.AddChild(root, template, Resolver().For(bundle));
            obj.SetActive(false);
            // Its labels carry the current language before the scripts see it.
            LocalizationUtilty.Instance.SwitchUILableText(obj.Name, obj);
            m_made.RemoveAll(o => !o.IsAlive);
            m_made.Add(obj);
            call?.Invoke(obj, p);
        }, parms, isChangeSceneDestroy);
    }

    /// <summary>Destroys a UI object made by <see cref="GetUIObject"/>.</summary>
    public void DestroyUIObject(SceneObject? obj) => UiTools.Destroy(obj);

    /// <summary>Destroys every UI object made by <see cref="GetUIObject"/> that still lives (one group, -1, for now).</summary>
    public void FFeeDestroyAll(int group = -1)
    {
        foreach (var obj in m_made) if (obj.IsAlive) UiTools.Destroy(obj);
        m_made.Clear();
    }

    /// <summary>Gets the 2D UI root (<see cref="UpdateScreenContent.UiRoot2D"/>): the update screen and the game's UI share it.</summary>
    public static SceneObject UiRoot2D() => UpdateScreenContent.UiRoot2D();

    // One resolver per installed manifest, so fonts and atlases convert once for every screen.
    private PackAssetResolver Resolver()
    {
        var manifest = UpdateManager.Instance.oOppm_mainfest;
        if (_resolver is null || !ReferenceEquals(manifest, _resolverManifest))
        {
            _resolverManifest = manifest;
            _resolver = new PackAssetResolver(manifest, name =>
                ResourceManager.Instance.m_dicLoader.TryGetValue(name.ToLowerInvariant(), out var loader) ? loader.oOppm_bundle : null);
        }
        return _resolver;
    }

    [StaticReset]
    internal static void ResetForTests() => s_instance = null;
}

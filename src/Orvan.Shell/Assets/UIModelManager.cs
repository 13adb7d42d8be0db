using Orvan.Engine;
using Orvan.Resource;
using Orvan.UI;

namespace Orvan.Core;

/// <summary>Receives a UI object made from a template (null when it could not be loaded) and the caller's parms.</summary>
public delegate void LoadUIFinish(SceneObject? obj, object? parms);

/// <summary>
/// Loads UI templates ("UIPrefabs/{name}") through the resource manager and makes UI objects from them, inactive and
/// with their labels already in the current language. The objects belong to the scripts; the manager also remembers
/// the ones it made so a return to login can clear the screens the scripts left. Main thread only.
/// </summary>
public sealed class UIModelManager : Singleton<UIModelManager>
{
    /// <summary>The 2D UI root's object name, shared with the update screen.</summary>
    public const string UiRootName = LayerManager.UIRootName;

    // The UI objects made so far, for FFeeDestroyAll.
    private readonly List<SceneObject> m_made = new();

    /// <summary>Gets the resource path of the UI template <paramref name="modelUrl"/>.</summary>
    public static string FFeeGetPath(string modelUrl) => "UIPrefabs/" + modelUrl;

    /// <summary>Gets the root path of UI templates: empty (names are relative to "UIPrefabs/").</summary>
    public string FFeeGetRootPath(string modelUrl) => "";

    /// <summary>
    /// Loads the template <paramref name="modelUrl"/> and passes it (the <see cref="Template"/> asset, or null, logged)
    /// with <paramref name="parms"/> to <paramref name="callback"/>; <paramref name="isChangeSceneDestroy"/> false pins
    /// its bundle.
    /// </summary>
    public void GetAssetObject(string modelUrl, ResourceCallback? callback, bool isChangeSceneDestroy = true, object? parms = null)
    {
        ArgumentNullException.ThrowIfNull(modelUrl);
        string path = FFeeGetPath(modelUrl);
        ResourceManager.Instance.Load(path, (asset, p) =>
        {
            var template = asset as Template;
            if (template is null) ShellUtils.GameError("obj is null ,path=" + path, true);
            else TemplateAssets.Remember(template, path);
            callback?.Invoke(template, p);
        }, parms, isChangeSceneDestroy);
    }

    /// <summary>
    /// Loads the template <paramref name="modelUrl"/> and makes an inactive UI object of it under <paramref name="parent"/>
    /// (the 2D UI root when null), its asset references resolved from the loaded packs and its labels in the current
    /// language; then calls <paramref name="call"/> with it, or with null (logged) when the template cannot be loaded.
    /// </summary>
    public void GetUIObject(string modelUrl, LoadUIFinish? call, SceneObject? parent = null, bool isChangeSceneDestroy = true, object? parms = null)
    {
        ArgumentNullException.ThrowIfNull(modelUrl);
        string path = FFeeGetPath(modelUrl);
        ResourceManager.Instance.Load(path, (asset, p) =>
        {
            if (asset is not Template template)
            {
                ShellUtils.GameError("obj is null ,path=" + path, true);
                call?.Invoke(null, p);
                return;
            }
            var root = parent is { IsAlive: true } ? parent : UiRoot2D();
            var obj = TemplateAssets.AddChild(root, template, path);
            obj.SetActive(false);
            // Its labels carry the current language before the scripts see it.
            LocalizationUtilty.Instance.SwitchUILableText(obj.Name, obj);
            m_made.RemoveAll(o => !o.IsAlive);
            m_made.Add(obj);
            call?.Invoke(obj, p);
        }, parms, isChangeSceneDestroy);
    }

    /// <summary>Releases one reference on the template's bundle (no force).</summary>
    public void UnLoad(string modelUrl, bool isAll = true) => ResourceManager.Instance.Unload(FFeeGetPath(modelUrl), isAll, false);

    /// <summary>Destroys a UI object (nothing for null).</summary>
    public void DestroyUIObject(SceneObject? obj) => UiTools.Destroy(obj);

    /// <summary>Destroys a UI object (nothing for null); the name is not used.</summary>
    public void DestroyUIObject(string? modelUrl, SceneObject? obj) => UiTools.Destroy(obj);

    /// <summary>
    /// Destroys "UIPool" with everything parked below it (a new one is made on next use), and every UI object made
    /// here that still lives; <paramref name="intId"/> is not used.
    /// </summary>
    public void FFeeDestroyAll(int intId = -1)
    {
        LayerManager.Instance.DestroyUIPool();
        foreach (var obj in m_made) if (obj.IsAlive) UiTools.Destroy(obj);
        m_made.Clear();
    }

    /// <summary>Builds <paramref name="template"/> under <paramref name="parent"/> on its layer (asset references are resolved when the template came through this manager's loads).</summary>
    public SceneObject AddChild(SceneObject parent, Template template) => UiTools.AddChild(parent, template, TemplateAssets.ResolverFor(template));

    /// <summary>Makes an empty child of <paramref name="parent"/> on its layer.</summary>
    public SceneObject AddChild(SceneObject parent) => UiTools.AddChild(parent);

    /// <summary>Gets the 2D UI root (<see cref="LayerManager.UIRoot2D"/>): the update screen and the game's UI share it.</summary>
    public static SceneObject UiRoot2D() => LayerManager.Instance.UIRoot2D;
}

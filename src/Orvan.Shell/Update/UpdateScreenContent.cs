using Orvan.Engine;
using Orvan.UI;

namespace Orvan.Resource;

/// <summary>
/// The update screen's scene content: the template "UIPrefabs/Update/UIUpdateView" of the app package, built under
/// "UpdateObjectRt" as "UIUpdateView" when the start-up scene is made, and the 2D UI root it shows under. The
/// template is read from the package itself, never from downloaded content: the screen must show before (and while)
/// the update replaces anything, as a scene's own objects would.
/// </summary>
public static class UpdateScreenContent
{
    /// <summary>The pack holding the screen's template (the lower-cased resource path).</summary>
    public const string PackName = "uiprefabs/update/uiupdateview";
    /// <summary>The 2D UI root's object name.</summary>
    public const string UiRootName = "UI Root";

    /// <summary>
    /// Builds the screen from the package under <paramref name="host"/> ("UpdateObjectRt"), inactive until the update
    /// opens it. Returns the built object, or null (logged) when the package has no screen or it cannot be read.
    /// </summary>
    public static SceneObject? Load(SceneObject host) => Load(host, ResourcePath.oOppstreamingFilePath);

    /// <summary>
    /// Builds the screen under <paramref name="host"/> from the packs in <paramref name="packFolder"/> (a package's
    /// "Android" folder: a path or a package URL, with the manifest pack and the screen's packs in it).
    /// </summary>
    public static SceneObject? Load(SceneObject host, string packFolder)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(packFolder);
        string folder = packFolder.TrimEnd('/', '\\') + "/";
        string screenPath = folder + PackName;
        if (!(PackageFileSystem.IsPackageUrl(screenPath) ? PackageFileSystem.Exists(screenPath) : File.Exists(screenPath)))
        {
            ShellUtils.GameDebug("UpdateScreenContent: the package has no update screen (" + PackName + "); the update runs unseen", false);
            return null;
        }
        string manifestPath = folder + ResourcePath.oOppstrManifestFile;
        var manifest = AssetPack.LoadFromFile(manifestPath)?.LoadAsset<PackManifest>(PackManifest.AssetName);
        if (manifest is null)
        {
            ShellUtils.GameError("UpdateScreenContent: no content manifest in the package; the update screen is not built");
            return null;
        }
        // The packs stay open for the life of the process, as a scene's content does.
        var packs = new Dictionary<string, AssetPack?>(StringComparer.OrdinalIgnoreCase);
        AssetPack? Find(string name)
        {
            if (packs.TryGetValue(name, out var known)) return known;
            known = IsPackName(name) ? AssetPack.LoadFromFile(folder + name) : null;
            packs[name] = known;
            return known;
        }
        var screen = new PackAssetResolver(manifest, Find).Instantiate(PackName, parent: host);
        if (screen is null)
        {
            ShellUtils.GameError("UpdateScreenContent: the update screen " + PackName + " could not be built from the package");
            return null;
        }
        screen.Name = UpdateProcessView.ViewName;
        screen.SetActive(false);
        return screen;
    }

    /// <summary>Gets the 2D UI root, <see cref="LayerManager.UIRoot2D"/>: the update screen and the game's UI share it.</summary>
    public static SceneObject UiRoot2D() => LayerManager.Instance.UIRoot2D;

    // Names come from the package's own manifest; one that would climb out of the package folder is not opened.
    private static bool IsPackName(string name) =>
        name.Length > 0 && !name.StartsWith('/') && !name.Contains('\\') && !name.Contains(':')
        && name.Split('/').All(s => s.Length > 0 && s != "." && s != "..");
}

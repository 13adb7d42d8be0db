using Orvan.Engine;
using Orvan.Resource;
using Orvan.UI;

namespace Orvan.Core;

public sealed partial class IconModelPool
{
    /// <summary>
    /// Shows the icon at <paramref name="path"/> on <paramref name="uitexture"/> and passes its texture to
    /// <paramref name="call"/>: at once when the widget shows it already, after the load (or the preload under way)
    /// otherwise. A widget that wants another icon by the time a texture arrives does not get it. An empty path
    /// releases the widget's icon.
    /// </summary>
    public void GetIconTexture(string? path, UiTexture? uitexture, TextureLoadedCall? call = null, bool makePerfect = false)
    {
        if (uitexture is null)
        {
            ShellUtils.GameError("uitexture is null:" + path, true);
            return;
        }
        var auto = uitexture.Owner.Get<VxAutoTexture>();
        if (string.IsNullOrEmpty(path))
        {
            auto?.ReleaseRes();
            return;
        }
        if (auto is not null && auto.m_strName == path)
        {
            // Shown already, or on its way.
            if (uitexture.MainTexture is { } shown) call?.Invoke(shown);
            return;
        }
        VxAutoTexture.Get(uitexture, path);

        if (!dicIconPreLoadState.TryGetValue(path, out var state))
        {
            ResourceManager.Instance.Load(path, (asset, parms) =>
            {
                var widget = (UiTexture)parms!;
                if (MovedOn(widget, path))
                {
                    UnloadAsset(path);
                    return;
                }
                Show(widget, asset as ITexture, call, makePerfect);
            }, uitexture, isUnload: true);
            return;
        }
        if (state == eLoadState.eLoading)
        {
            dicIconPreLoadWait[path] = new waitData { m_path = path, m_uitexture = uitexture, m_call = call, m_makePerfect = makePerfect };
            return;
        }
        if (!dicIconPreLoad.TryGetValue(path, out var texture) || texture is null) return;
        // The preload's reference goes to the widget, which gives it back when it lets go of the icon.
        Show(uitexture, texture, call, makePerfect);
        dicIconPreLoad.Remove(path);
        dicIconPreLoadState.Remove(path);
    }

    /// <summary>
    /// Starts loading an icon before a widget needs it; nothing when the path is preloading or preloaded already.
    /// A widget asking for it meanwhile waits and is served once when it arrives.
    /// </summary>
    public void PreLoadIcon(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (dicIconPreLoadState.ContainsKey(path)) return;
        dicIconPreLoadState[path] = eLoadState.eLoading;
        var token = new object();
        m_preloadTokens[path] = token;
        ResourceManager.Instance.Load(path, (asset, _) =>
        {
            if (!m_preloadTokens.TryGetValue(path, out var current) || current != token)
            {
                // The preload tables were emptied while it loaded: nobody will show it.
                UnloadAsset(path);
                return;
            }
            m_preloadTokens.Remove(path);
            var texture = asset as ITexture;
            if (!dicIconPreLoadWait.Remove(path, out var wait))
            {
                dicIconPreLoad[path] = texture;
                dicIconPreLoadState[path] = eLoadState.eLoaded;
                return;
            }
            dicIconPreLoadState.Remove(path);
            if (wait.m_uitexture is not { } widget || MovedOn(widget, path))
            {
                UnloadAsset(path);
                return;
            }
            Show(widget, texture, wait.m_call, wait.m_makePerfect);
        }, null, isUnload: true);
    }

    // Whether the widget now wants another icon, or is gone.
    private static bool MovedOn(UiTexture widget, string path) =>
        !widget.IsAlive || widget.Owner.Get<VxAutoTexture>() is not { m_isDestroy: false } auto || auto.m_strName != path;

    private static void Show(UiTexture widget, ITexture? texture, TextureLoadedCall? call, bool makePerfect)
    {
        widget.MainTexture = texture;
        if (makePerfect && texture is not null) widget.MakePixelPerfect();
        call?.Invoke(texture);
    }
}

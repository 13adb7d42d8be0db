using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Core;

/// <summary>
/// Holds the loader of the shader bundle "shader/shaderobj", pinned for the life of the process. The script host
/// waits for it before it starts, so the scripts' first screens find their shaders.
/// </summary>
public sealed class ShaderManager : Singleton<ShaderManager>
{
    /// <summary>The shader bundle's name.</summary>
    public const string BundleName = "shader/shaderobj";

    private AssetBundleLoader? m_loader;
    private bool m_loading;
    private readonly List<Action> m_waiting = new();

    /// <summary>Gets whether the bundle is loaded (or known to be absent from the content).</summary>
    public bool IsReady { get; private set; }

    /// <summary>
    /// Loads the bundle when the installed content has it, then calls <paramref name="call"/>; at once when it is
    /// loaded already or the content ships none.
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
            Ready();
            return;
        }
        m_loading = true;
        ResourceManager.Instance.LoadLoader(new ABFileLoader(BundleName, true), loader =>
        {
            m_loader = loader;
            m_loading = false;
            Ready();
        }, isUnload: false);
    }

    /// <summary>Gets the shader <paramref name="name"/> from the bundle, or null before <see cref="Init"/> or when it has none.</summary>
    public IAsset? GetShader(string name) => m_loader?.oOppm_bundle?.LoadAsset(name, typeof(IAsset));

    private void Ready()
    {
        IsReady = true;
        var calls = m_waiting.ToArray();
        m_waiting.Clear();
        foreach (var call in calls) call();
    }
}

namespace Orvan.Core;

/// <summary>
/// The facade of named modules that the shell and the game scripts look up by name. Main thread only.
/// </summary>
public sealed class AppFacde : Singleton<AppFacde>
{
    // ---- Module names ----
    public const string KeyWord = "KeyWord";
    public const string Lua = "Lua";
    public const string SDK = "SDK";
    public const string Loading = "Loading";
    public const string ClientError = "ClientError";

    // Registered modules by name.
    private readonly Dictionary<string, BaseProxy> m_dicProxy = new(StringComparer.Ordinal);

    // ---- Modules ----
    /// <summary>
    /// Registers <paramref name="proxy"/> under its name and then calls its <see cref="BaseProxy.OnRegister"/>;
    /// does nothing when a module of that name is already registered (the new one is not told).
    /// </summary>
    public void RegisterProxy(BaseProxy proxy)
    {
        ArgumentNullException.ThrowIfNull(proxy);
        // Stored first, so the module can already be retrieved from its own OnRegister.
        if (!m_dicProxy.TryAdd(proxy.proxyName, proxy)) return;
        proxy.OnRegister();
    }

    /// <summary>Gets the module named <paramref name="name"/>, or null (also for a null name, which scripts pass as nil).</summary>
    public BaseProxy? RetrieveProxy(string? name)
    {
        if (name is null) return null;
        return m_dicProxy.TryGetValue(name, out var proxy) ? proxy : null;
    }

    /// <summary>
    /// Gets the module named <paramref name="name"/> as <typeparamref name="T"/>, or null when none has that name;
    /// throws <see cref="InvalidCastException"/> when the module is of another type.
    /// </summary>
    public T? RetrieveProxy<T>(string? name) where T : BaseProxy
    {
        var proxy = RetrieveProxy(name);
        if (proxy is null) return null;
        return proxy as T ?? throw new InvalidCastException(
            $"The module \"{name}\" is a {proxy.GetType().FullName}, not a {typeof(T).FullName}.");
    }

    /// <summary>Calls <see cref="BaseProxy.OnUnRegister"/> of the module named <paramref name="name"/> and removes it; unknown and null names are ignored.</summary>
    public void RemoveProxy(string? name)
    {
        if (name is null) return;
        if (!m_dicProxy.TryGetValue(name, out var proxy)) return;
        proxy.OnUnRegister();
        m_dicProxy.Remove(name);
    }
}

namespace Orvan.Core;

/// <summary>
/// A named module held by <see cref="AppFacde"/>. The facade calls <see cref="OnRegister"/> once when it
/// accepts the module and <see cref="OnUnRegister"/> when it removes it.
/// </summary>
public class BaseProxy
{
    // The module's name, fixed at construction; the facade's key.
    protected readonly string m_strProxyName;

    /// <summary>Creates a module named <paramref name="strProxyName"/>.</summary>
    public BaseProxy(string strProxyName)
    {
        ArgumentNullException.ThrowIfNull(strProxyName);
        m_strProxyName = strProxyName;
    }

    /// <summary>Gets the module's name.</summary>
    public string proxyName => m_strProxyName;

    /// <summary>Runs once when the facade accepts the module (it can already be retrieved by then).</summary>
    public virtual void OnRegister() { }

    /// <summary>Runs when the facade removes the module (it can still be retrieved during the call).</summary>
    public virtual void OnUnRegister() { }

    /// <summary>Calls <see cref="OnRegister"/>.</summary>
    public void Register() => OnRegister();

    /// <summary>Calls <see cref="OnUnRegister"/>.</summary>
    public void UnRegister() => OnUnRegister();

    public override string ToString() => $"{GetType().Name} \"{m_strProxyName}\"";
}

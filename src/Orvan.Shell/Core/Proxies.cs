namespace Orvan.Core;

/// <summary>The script-host module ("Lua"): registering it starts a script host, removing it ends the host.</summary>
public class LuaProxy : BaseProxy
{
    public LuaProxy() : base(AppFacde.Lua) { }

    /// <summary>Starts the script host (<see cref="LuaManager.New"/>).</summary>
    public override void OnRegister() => LuaManager.New();

    /// <summary>Ends the script host (<see cref="LuaManager.Destroy"/>).</summary>
    public override void OnUnRegister() => LuaManager.Destroy();

    /// <summary>The game has been entered: the update screen goes.</summary>
    public void OnIntoGame() => Orvan.Resource.UpdateProcessView.Destroy();
}

/// <summary>The platform SDK module ("SDK"): registering it makes the callback receiver and the command interface.</summary>
public class SDKProxy : BaseProxy
{
    /// <summary>The command interface, set on registration.</summary>
    public Orvan.SDK.JhSDKInterface? m_sdkInterface;
    /// <summary>The callback receiver on "SablonRoot", set on registration.</summary>
    public Orvan.SDK.JhSDKCallback? m_sdkCallback;

    public SDKProxy() : base(AppFacde.SDK) { }

    /// <summary>Takes the callback receiver, then the command interface (chosen now if the start-up did not).</summary>
    public override void OnRegister()
    {
        m_sdkCallback = Orvan.SDK.JhSDKCallback.Instance;
        m_sdkInterface = Orvan.SDK.JhSDKInterface.Instance;
    }
}

/// <summary>The loading module ("Loading"): a named placeholder without behaviour.</summary>
public class LoadingProxy : BaseProxy
{
    public LoadingProxy() : base(AppFacde.Loading) { }
}

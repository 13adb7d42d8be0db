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

/// <summary>The platform SDK module ("SDK").</summary>
public class SDKProxy : BaseProxy
{
    public SDKProxy() : base(AppFacde.SDK) { }
}

/// <summary>The client-error report module ("ClientError").</summary>
public class ClientErrorProxy : BaseProxy
{
    public ClientErrorProxy() : base(AppFacde.ClientError) { }
}

/// <summary>The loading module ("Loading"): a named placeholder without behaviour.</summary>
public class LoadingProxy : BaseProxy
{
    public LoadingProxy() : base(AppFacde.Loading) { }
}

namespace Orvan.Core;

/// <summary>The chat word-filter module ("KeyWord").</summary>
public class KeyWordProxy : BaseProxy
{
    public KeyWordProxy() : base(AppFacde.KeyWord) { }
}

/// <summary>The script-host module ("Lua").</summary>
public class LuaProxy : BaseProxy
{
    public LuaProxy() : base(AppFacde.Lua) { }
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

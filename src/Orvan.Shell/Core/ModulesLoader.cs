namespace Orvan.Core;

/// <summary>Registers the shell's fixed set of modules with <see cref="AppFacde"/> and removes them again.</summary>
public sealed class ModulesLoader : Singleton<ModulesLoader>
{
    /// <summary>Creates and registers, in this order, the KeyWord, Lua, SDK, ClientError and Loading modules.</summary>
    public void InitModules()
    {
        var facade = AppFacde.Instance;
        facade.RegisterProxy(new KeyWordProxy());
        facade.RegisterProxy(new LuaProxy());
        facade.RegisterProxy(new SDKProxy());
        facade.RegisterProxy(new ClientErrorProxy());
        facade.RegisterProxy(new LoadingProxy());
    }

    /// <summary>Removes, in registration order, the five modules; a second call finds nothing and does nothing.</summary>
    public void DestroyModels()
    {
        var facade = AppFacde.Instance;
        facade.RemoveProxy(AppFacde.KeyWord);
        facade.RemoveProxy(AppFacde.Lua);
        facade.RemoveProxy(AppFacde.SDK);
        facade.RemoveProxy(AppFacde.ClientError);
        facade.RemoveProxy(AppFacde.Loading);
    }
}

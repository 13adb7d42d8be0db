/*
 * Checks the registry that holds the game's modules by name, and the loader that fills and empties
 * it. Registering stores a module and then calls its OnRegister; removing calls OnUnRegister and
 * then drops it. The loader goes through this same registry, so the rule that the first module of
 * a name wins holds for it too. Small probe modules record these calls in a journal or look
 * themselves up during them, which makes the order visible.
 */
using Orvan.Core;

namespace Orvan.Shell.Tests;

public class ModuleFacadeTests : ShellTestState
{
    /// <summary>
    /// The names of the five standard modules in the order in which DestroyModels has to remove
    /// them.
    /// </summary>
    private static readonly string[] ModuleOrder = { "KeyWord", "Lua", "SDK", "ClientError", "Loading" };

    /// <summary>A module that writes its register calls into a shared journal as "name+" / "name-".</summary>
    private sealed class JournalProxy(string name, List<string> journal, Action? onRegister = null) : BaseProxy(name)
    {
        /// <summary>
        /// Stays 0 when the registry turned the module away, because a refused module does not get
        /// its OnRegister call.
        /// </summary>
        public int Registered { get; private set; }

        public override void OnRegister()
        {
            Registered++;
            journal.Add(proxyName + "+");
            onRegister?.Invoke();
        }

        public override void OnUnRegister() => journal.Add(proxyName + "-");
    }

    // ---- Singleton ----
    [Fact]
    public void Singleton_is_created_on_first_use_and_kept()
    {
        // This has to come before the first read of Instance, since that read creates the object
        // and Exists would be true from then on.
        Assert.False(Singleton<AppFacde>.Exists);
        var first = AppFacde.Instance;
        Assert.True(AppFacde.Exists);
        Assert.Same(first, AppFacde.Instance);
    }

    // ---- Facade ----
    [Fact]
    public void A_second_module_with_a_taken_name_is_ignored_and_not_told()
    {
        var journal = new List<string>();
        var first = new JournalProxy("Lua", journal);
        var second = new JournalProxy("Lua", journal);

        AppFacde.Instance.RegisterProxy(first);
        AppFacde.Instance.RegisterProxy(second);

        // The first module stays and the second is dropped without an exception, so a caller
        // learns of the clash just by retrieving the name.
        Assert.Same(first, AppFacde.Instance.RetrieveProxy("Lua"));
        Assert.Equal(0, second.Registered);
        Assert.Equal(new[] { "Lua+" }, journal);
    }

    [Fact]
    public void A_module_can_be_retrieved_from_its_own_OnRegister()
    {
        BaseProxy? seen = null;
        var journal = new List<string>();
        // The lookup happens inside OnRegister, so it finds the module just if the registry stores
        // it before making that call.
        var proxy = new JournalProxy("SDK", journal, () => seen = AppFacde.Instance.RetrieveProxy("SDK"));
        AppFacde.Instance.RegisterProxy(proxy);
        Assert.Same(proxy, seen);
    }

    [Fact]
    public void Unknown_names_retrieve_null_and_remove_nothing()
    {
        var journal = new List<string>();
        AppFacde.Instance.RegisterProxy(new JournalProxy("Lua", journal));

        Assert.Null(AppFacde.Instance.RetrieveProxy("Nope"));
        Assert.Null(AppFacde.Instance.RetrieveProxy<LuaProxy>("Nope"));
        // Names are compared with regard to case: "lua" does not find the module registered as
        // "Lua".
        Assert.Null(AppFacde.Instance.RetrieveProxy("lua"));
        AppFacde.Instance.RemoveProxy("Nope");
        // Scripts pass nil: the same answers as an unknown name.
        Assert.Null(AppFacde.Instance.RetrieveProxy(null));
        Assert.Null(AppFacde.Instance.RetrieveProxy<LuaProxy>(null));
        AppFacde.Instance.RemoveProxy(null);

        Assert.Equal(new[] { "Lua+" }, journal);
        Assert.NotNull(AppFacde.Instance.RetrieveProxy("Lua"));
    }

    [Fact]
    public void Typed_retrieve_of_a_module_of_another_type_throws_a_cast_error()
    {
        AppFacde.Instance.RegisterProxy(new KeyWordProxy());
        Assert.IsType<KeyWordProxy>(AppFacde.Instance.RetrieveProxy<KeyWordProxy>("KeyWord"));
        Assert.IsType<KeyWordProxy>(AppFacde.Instance.RetrieveProxy<BaseProxy>("KeyWord"));
        // Asking for a base type is fine, but a module of an unrelated type throws instead of
        // giving null, so null keeps the single meaning that the name is not registered.
        var e = Assert.Throws<InvalidCastException>(() => AppFacde.Instance.RetrieveProxy<LuaProxy>("KeyWord"));
        Assert.Contains("KeyWord", e.Message);
    }

    [Fact]
    public void Remove_unregisters_before_the_module_leaves()
    {
        BaseProxy? seenDuringUnregister = null;
        // The counterpart of the lookup in OnRegister: a module can still be found by name while
        // its OnUnRegister runs, and is gone once RemoveProxy returns.
        var proxy = new UnregisterProbe(() => seenDuringUnregister = AppFacde.Instance.RetrieveProxy("Loading"));
        AppFacde.Instance.RegisterProxy(proxy);
        AppFacde.Instance.RemoveProxy("Loading");
        Assert.Same(proxy, seenDuringUnregister);
        Assert.Null(AppFacde.Instance.RetrieveProxy("Loading"));
    }

    private sealed class UnregisterProbe(Action onUnregister) : BaseProxy("Loading")
    {
        public override void OnUnRegister() => onUnregister();
    }

    // ---- Module loader ----
    [Fact]
    public void InitModules_registers_the_five_modules_under_their_names()
    {
        ModulesLoader.Instance.InitModules();
        Assert.IsType<KeyWordProxy>(AppFacde.Instance.RetrieveProxy("KeyWord"));
        Assert.IsType<LuaProxy>(AppFacde.Instance.RetrieveProxy("Lua"));
        Assert.IsType<SDKProxy>(AppFacde.Instance.RetrieveProxy("SDK"));
        Assert.IsType<ClientErrorProxy>(AppFacde.Instance.RetrieveProxy("ClientError"));
        Assert.IsType<LoadingProxy>(AppFacde.Instance.RetrieveProxy("Loading"));
    }

    [Fact]
    public void InitModules_keeps_a_module_registered_before_it()
    {
        var journal = new List<string>();
        var early = new JournalProxy("Lua", journal);
        AppFacde.Instance.RegisterProxy(early);

        // The loader still tries to register its own Lua module, which the registry ignores
        // because the name is taken. The early module is not registered a second time, and the
        // other names are filled as usual.
        ModulesLoader.Instance.InitModules();

        Assert.Same(early, AppFacde.Instance.RetrieveProxy("Lua"));
        Assert.Equal(1, early.Registered);
        Assert.IsType<SDKProxy>(AppFacde.Instance.RetrieveProxy("SDK"));
    }

    [Fact]
    public void DestroyModels_removes_in_order_and_a_second_run_does_nothing()
    {
        var journal = new List<string>();
        // Registered out of order: removal order must come from the loader, not from registration.
        foreach (var name in ModuleOrder.Reverse())
            AppFacde.Instance.RegisterProxy(new JournalProxy(name, journal));
        // Drops the "+" entries of the registrations, so that the journal holds nothing but
        // removals when it is compared.
        journal.Clear();

        ModulesLoader.Instance.DestroyModels();
        // The second pass finds no modules left. If it called OnUnRegister again, the journal
        // would hold more than the five "-" entries.
        ModulesLoader.Instance.DestroyModels();

        Assert.Equal(ModuleOrder.Select(n => n + "-"), journal);
        Assert.All(ModuleOrder, n => Assert.Null(AppFacde.Instance.RetrieveProxy(n)));
    }

    [Fact]
    public void Modules_can_be_loaded_again_after_DestroyModels()
    {
        ModulesLoader.Instance.InitModules();
        var firstLua = AppFacde.Instance.RetrieveProxy("Lua");
        ModulesLoader.Instance.DestroyModels();
        ModulesLoader.Instance.InitModules();
        Assert.NotNull(AppFacde.Instance.RetrieveProxy("Lua"));
        // The second load makes new module objects instead of putting the removed ones back, so
        // nothing kept in the old module carries over.
        Assert.NotSame(firstLua, AppFacde.Instance.RetrieveProxy("Lua"));
    }
}

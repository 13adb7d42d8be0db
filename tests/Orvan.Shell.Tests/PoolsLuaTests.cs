/*
 * Runs Lua snippets in a script state bound by LuaBinder and checks the results from both sides,
 * in Lua asserts and in C#. The constructor creates and binds the state before a test body starts,
 * and Run fails the test when a snippet fails or an error has been collected. Lua globals such as
 * got live on between snippets, so a callback set up in one can be checked in a later one. Models
 * arrive over several frames, which is why RunUntil stands between the two.
 */
using Orvan.Core;
using Orvan.Engine;
using Orvan.Lua;

namespace Orvan.Shell.Tests;

/// <summary>The scene roots, pools and shaders as the scripts reach them through the generated binding.</summary>
public sealed class PoolsLuaTests : PoolTestState
{
    /// <summary>
    /// Filled by the script state's error sink and read by Run. An entry left here makes the next
    /// Run fail, even if its own snippet is sound.
    /// </summary>
    private readonly List<ScriptError> _errors = new();
    private readonly ScriptState _lua;

    public PoolsLuaTests()
    {
        _lua = new ScriptState(new ScriptStateOptions { ErrorSink = _errors.Add, PrintSink = _ => { } });
        LuaBinder.Bind(_lua);
    }

    private void Run(string code)
    {
        bool ok = _lua.DoString(code, "pools.lua");
        Assert.True(ok && _errors.Count == 0, "script error: " + string.Join("\n", _errors));
    }

    [Fact]
    public void Scripts_get_models_through_the_callback_constructor_and_give_them_back()
    {
        PackageTemplate("Prefabs/tree");
        Run("""
            local pool = GameModelPool.Instance
            assert(GameModelPool.Exists)
            assert(pool:FFeeGetPath("hero", 1) == "Prefabs/Sprite/hero")
            assert(pool:FFeeGetPoolType(2).oOppstrPath == "Prefabs/Effect/{0}")
            GameModelPool.fltAutoClearTime = 4
            got = {}
            assert(pool:GetModel("tree", 0, GameModelPool.GetModeFinish(function(item) got.item = item end)))
            seeded = nil
            pool:SeedModel("tree", 0, GameModelPool.GetSeedFinish(function(ok) seeded = ok end))
            """);
        // The assert fails on each poll until both callbacks have run, and a failed poll adds to
        // the error list. The list is therefore cleared afterwards, or the next Run would report
        // those expected failures.
        RunUntil(() => _lua.DoString("assert(got.item ~= nil and seeded ~= nil)", "wait.lua"), "the model handed out");
        _errors.Clear();

        // Release returns the item to the pool and hides it, while the seed it was made from stays
        // available.
        Run("""
            assert(got.item.modelUrl == "tree" and got.item.itemPoolType == 0 and not got.item.freeInPool)
            assert(got.item:IsShow())
            got.item:Release()
            assert(got.item.freeInPool and not got.item:IsShow())
            assert(GameModelPool.Instance:HaveSeed("tree", 0))
            assert(seeded == true)
            """);
        // The value assigned in Lua must arrive in the C# static field, not in a copy held by the
        // script.
        Assert.Equal(4, GameModelPool.fltAutoClearTime);
    }

    [Fact]
    public void Scripts_reach_the_roots_the_icon_constants_the_shaders_and_the_particle_kinds()
    {
        // An empty icon name gives an empty path instead of a bare folder. Emit(9) is cut to 5
        // because maxParticles was lowered first, through ps.main, so that write must reach the
        // particle system itself.
        Run("""
            local layers = LayerManager.Instance
            assert(layers.UIRoot2D.Name == "UI Root")
            assert(layers.UIEventCamera ~= nil and layers.ModelRoot.Name == "ModelRoot")
            layers.enableEvent = false
            local icons = Orvan.Core.IconModelPool
            assert(icons.Instance:GetIconPath(icons.CLOTH, "coat") == "Icon/Cloth/coat")
            assert(icons.Instance:GetIconPath(icons.GOODS, "") == "")
            local call = Orvan.Core.TextureLoadedCall(function(t) end)
            local finish = Orvan.Core.UIModelManager.LoadUIFinish(function(o, p) end)
            assert(Orvan.Core.ShaderManager.Instance:GetShader("vx_ui_gray") == nil)
            assert(Orvan.Core.UIModelManager.Instance:FFeeGetRootPath("x") == "")
            local o = Orvan.Engine.SceneObject.New("fx")
            local ps = o:AddComponent(Orvan.Engine.ParticleSystem)
            ps.main.maxParticles = 5
            ps:Emit(9)
            assert(ps.particleCount == 5)
            """);
        // Setting enableEvent to false in the script above is what switched off mouse input on the
        // UI camera.
        Assert.False(LayerManager.Instance.UIEventCamera!.Owner.Get<Orvan.UI.UiCamera>()!.UseMouse);
    }
}

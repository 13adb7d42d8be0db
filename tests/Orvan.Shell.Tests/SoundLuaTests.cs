/*
 * Runs short Lua scripts against the sound manager through the bound script surface, then checks
 * the result both in Lua and on the C# singleton. The constructor starts a headless engine and
 * replaces the pool's clip loader with one that only collects callbacks, so clips never arrive
 * here and items stay in their loading state. Both tests send their code through Run, which fails
 * on a script error.
 */
using Orvan.Core;
using Orvan.Engine;
using Orvan.Lua;
using Orvan.Resource;

namespace Orvan.Shell.Tests;

/// <summary>The sound manager as the scripts reach it through the binding surface.</summary>
public sealed class SoundLuaTests : IDisposable
{
    private readonly List<ScriptError> _errors = new();
    private readonly ScriptState _lua;
    private readonly List<ResourceCallback> _loads = new();

    public SoundLuaTests()
    {
        StaticState.ResetAll();
        LogHub.EchoToConsole = false;
        EngineLoop.Initialize(new HeadlessBackend(new ManualClock()));
        GameSoundPool.Instance.oOppLoadClip = (_, done) => _loads.Add(done);
        _lua = new ScriptState(new ScriptStateOptions { ErrorSink = _errors.Add, PrintSink = _ => { } });
        LuaBinder.Bind(_lua);
    }

    public void Dispose()
    {
        _lua.Dispose();
        StaticState.ResetAll();
    }

    private void Run(string code)
    {
        bool ok = _lua.DoString(code, "sound.lua");
        // Errors are never cleared, so one reported by an earlier chunk also fails the next call.
        Assert.True(ok && _errors.Count == 0, "script error: " + string.Join("\n", _errors));
    }

    [Fact]
    public void Scripts_play_with_limits_read_and_set_volumes_and_toggle_sound()
    {
        Run("""
            local S = Orvan.Core.SoundManager.Instance
            S.fltSoundVolume = 0.5
            for i = 1, 3 do S:PlaySound("Effect/ui_click", false, 2, false) end
            S:PlaySound("Bgm/town", true, 1, false)
            assert(S:IsActiving("Effect/ui_click"))
            S:EnableSound(false)
            assert(S.fltMusicVolume == 0)
            S:EnableSound(true)
            music = S.fltMusicVolume
            """);

        var sm = SoundManager.Instance;
        Assert.Equal(2, sm.oOppmlistSound.Count);
        Assert.Single(sm.oOppmlistMusic);
        Assert.Equal(0.5f, sm.fltSoundVolume);
        // Two effects plus one music track: the third effect call was over its limit of 2 and
        // asked for no clip.
        Assert.Equal(3, _loads.Count);
        // The global set by the first chunk is still there because both run in one state. The
        // tolerance is needed because the volume is a float, and 0.8f widened to a Lua number is
        // not exactly 0.8.
        Run("assert(math.abs(music - 0.8) < 1e-6)");
    }

    [Fact]
    public void Only_the_listed_members_are_exported()
    {
        Run("""
            local S = Orvan.Core.SoundManager.Instance
            assert(S.StopAllSound ~= nil and S.ClearSoundAndMusic ~= nil and S.StopMusic ~= nil)
            assert(S.PlayMusic == nil and S.OnLoadMusicBack == nil and S.oOppmlistSound == nil)
            """);
    }
}

using Orvan.Engine;
using Orvan.Lua;

namespace Orvan.Core;

/// <summary>
/// The script host: one Lua state with the binding surface, fed by <see cref="OOvvLuaFileLoader"/>, running
/// "Main.lua" and the scripts' entry functions. A component on the scene object "LuaManager"; at most one runs.
/// Main thread only.
/// </summary>
public sealed class LuaManager : Component
{
    /// <summary>The scene object the host lives on.</summary>
    public const string HostName = "LuaManager";
    /// <summary>The analytics token reported once when the scripts start loading.</summary>
    public const string loadLuaStartToken = "loadLuaStartToken";
    /// <summary>The analytics token reported once when "MainStart" has run.</summary>
    public const string loadLuaEndToken = "loadLuaEndToken";

    // The single running host, null when none.
    private static LuaManager? m_intStance;
    // Bumped by every Destroy, so a New still waiting for the shaders does not start a host nobody wants.
    private static int s_generation;
    private static bool s_pending;

    /// <summary>The script state; null before creation and after <see cref="Close"/>.</summary>
    public ScriptState? m_luaState;
    /// <summary>The script source of this state.</summary>
    public OOvvLuaFileLoader? m_loader;
    /// <summary>The frame driver that fires the scripts' frame events.</summary>
    public ScriptFrameDriver? m_loop;
    /// <summary>Real time (seconds since the process started) of the last start or pause event.</summary>
    public float m_fltLastTime;

    /// <summary>
    /// Raised with <see cref="loadLuaStartToken"/> and <see cref="loadLuaEndToken"/> around the start of the scripts;
    /// the attribution bridge reports each once per installation. Nothing listens until that bridge exists.
    /// </summary>
    public static event Action<string>? LoadMilestone;

    /// <summary>Gets the running host, or null.</summary>
    public static LuaManager? Instance => m_intStance;

    /// <summary>
    /// Starts a host once the shader manager has its bundle: adds the component to "LuaManager" (made, with an error
    /// logged, when the scene lacks it). Nothing when a host runs or one is on its way.
    /// </summary>
    public static void New()
    {
        if (m_intStance is not null || s_pending) return;
        s_pending = true;
        int generation = s_generation;
        ShaderManager.Instance.Init(() =>
        {
            if (generation != s_generation) return;
            s_pending = false;
            if (m_intStance is not null || ShellUtils.bQuitApp) return;
            var host = SceneObject.Find(HostName);
            if (host is null)
            {
                // The start-up scene provides it; without it the scripts would never run, so the host makes its own.
                ShellUtils.GameError("LuaManager: no scene object \"" + HostName + "\"; created one");
                host = new SceneObject(HostName);
                host.KeepAcrossScenes();
            }
            m_intStance = host.AddComponent<LuaManager>();
        });
    }

    /// <summary>Ends the running host: "MainOnApplicationQuit", <see cref="Close"/>, the component destroyed. Nothing without a host.</summary>
    public static void Destroy()
    {
        s_generation++;
        s_pending = false;
        var host = m_intStance;
        if (host is null) return;
        m_intStance = null;
        if (host.m_luaState is { IsDisposed: false }) host.CallFunction("MainOnApplicationQuit");
        host.Close();
        SceneObject.Destroy(host);
    }

    // ---- Life ----
    protected override void OnCreate()
    {
        m_loader = new OOvvLuaFileLoader();
        var loader = m_loader;
        m_luaState = new ScriptState(new ScriptStateOptions
        {
            ErrorSink = e => ShellUtils.GameError(e.ToString()),
            PrintSink = text => ShellUtils.GameDebug(text, false),
            ScriptSource = name => loader.FindScript(name),
            // Source only: a script not in the installed list is not checked, and crafted bytecode can break the VM.
            AllowBinaryScripts = false,
        });
        LuaBinder.Bind(m_luaState);
    }

    protected override void OnFirstFrame()
    {
        if (m_luaState is not { IsDisposed: false } state) return;
        RaiseMilestone(loadLuaStartToken);
        m_fltLastTime = (float)Clock.RealTime;
        DoFile("Main.lua");
        // The scripts may have ended the host from Main.lua.
        if (state.IsDisposed) return;
        m_loop = state.AttachTo(Owner);
        CallFunction("MainStart");
        RaiseMilestone(loadLuaEndToken);
    }

    protected override void OnAppPause(bool paused)
    {
        float now = (float)Clock.RealTime;
        if (m_luaState is { IsDisposed: false }) CallFunction("MainOnApplicationPause", paused, now - m_fltLastTime);
        m_fltLastTime = now;
    }

    protected override void OnDestroyed()
    {
        // Destroyed with its scene object rather than through Destroy(): the state still goes.
        if (m_intStance == this) m_intStance = null;
        Close();
    }

    private static void RaiseMilestone(string token)
    {
        try
        {
            LoadMilestone?.Invoke(token);
        }
        catch (Exception e)
        {
            ShellUtils.GameError("LuaManager: the " + token + " listener failed: " + e.Message);
        }
    }

    // ---- Scripts ----
    /// <summary>Runs the script <paramref name="filename"/> (text from <see cref="OOvvLuaFileLoader.ReadFile"/>); false when it failed (reported).</summary>
    public bool DoFile(string filename)
    {
        ArgumentNullException.ThrowIfNull(filename);
        var state = RequireState();
        var loader = m_loader ?? throw new InvalidOperationException("The script host has no file source.");
        return state.DoSource(loader.ReadFile(filename), loader.ChunkNameOf(filename));
    }

    /// <summary>Calls the global function <paramref name="funcName"/> with no argument; a missing one is skipped and logged.</summary>
    public void CallFunction(string funcName) => Call(funcName, []);

    /// <summary>Calls the global function <paramref name="funcName"/> with one argument.</summary>
    public void CallFunction(string funcName, object? parms) => Call(funcName, [parms]);

    /// <summary>Calls the global function <paramref name="funcName"/> with two arguments (the pause event's form).</summary>
    public void CallFunction(string funcName, object? first, object? second) => Call(funcName, [first, second]);

    private void Call(string funcName, object?[] args)
    {
        using var f = RequireState().GetGlobalFunction(funcName);
        if (f is null)
        {
            ShellUtils.GameDebug("Lua function " + funcName + " not exists", false);
            return;
        }
        f.Call(args);
    }

    /// <summary>Calls the global function <paramref name="funcName"/> with <paramref name="args"/> and returns its results; empty when it is missing or fails.</summary>
    public object?[] LazyCall(string funcName, params object?[] args)
    {
        var state = RequireState();
        using (var f = state.GetGlobalFunction(funcName))
        {
            if (f is null)
            {
                ShellUtils.GameDebug("Lua function " + funcName + " not exists", false);
                return [];
            }
        }
        return state.CallGlobalForResults(funcName, args);
    }

    /// <summary>Gets the global function <paramref name="funcName"/> for the caller to call and dispose, or null.</summary>
    public ScriptCallback? GetFunction(string funcName) => RequireState().GetGlobalFunction(funcName);

    /// <summary>Gets the global table <paramref name="strName"/> for the caller to read and dispose, or null when absent.</summary>
    public ScriptTable? GetTable(string strName) => RequireState().GetGlobalTable(strName);

    /// <summary>Runs one full collection of the state.</summary>
    public void LuaGC() => m_luaState?.Collect();

    /// <summary>Shuts the state down: "MainOnDetroy", the file source released, the frame driver stopped, a full collection, the state closed.</summary>
    public void Close()
    {
        var state = m_luaState;
        if (state is null || state.IsDisposed)
        {
            m_luaState = null;
            return;
        }
        CallFunction("MainOnDetroy");
        m_loader = null;
        if (m_loop is { } loop)
        {
            m_loop = null;
            SceneObject.Destroy(loop);
        }
        state.Collect();
        state.Dispose();
        m_luaState = null;
    }

    /// <summary>Does nothing: the update is driven by the update manager.</summary>
    public void CheckUpdate() { }

    private ScriptState RequireState() =>
        m_luaState is { IsDisposed: false } s ? s : throw new InvalidOperationException("The script host is closed.");

    [StaticReset]
    internal static void ResetForTests()
    {
        m_intStance = null;
        s_pending = false;
        s_generation = 0;
        LoadMilestone = null;
    }
}

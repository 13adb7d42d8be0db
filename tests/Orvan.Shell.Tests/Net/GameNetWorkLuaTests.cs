/*
 * Runs Lua code against a GameServer started in the same process, with the types exposed by
 * LuaBinder. The script installs onSocketMessage and connects; the test then pumps
 * GameNetWork.Update, which calls back into Lua, where the handler answers the connect status with
 * a login and notes what it receives in the global table seen. A second script checks that table
 * and the connection's properties.
 */
using Orvan.Core;
using Orvan.Engine;
using Orvan.GameServer;
using Orvan.Lua;

namespace Orvan.Shell.Tests;

/// <summary>A script that connects, sends and has its messages dispatched, through the binding surface.</summary>
public sealed class GameNetWorkLuaTests : IDisposable
{
    /// <summary>
    /// Filled by the state's error sink and never cleared, so one script error makes every later
    /// Run fail.
    /// </summary>
    private readonly List<ScriptError> _errors = [];
    private readonly ScriptState _lua;
    private readonly GameServer.GameServer _server = GameServer.GameServer.Start();

    public GameNetWorkLuaTests()
    {
        StaticState.ResetAll();
        LogHub.EchoToConsole = false;
        EngineLoop.Initialize(new HeadlessBackend(new ManualClock()));
        _lua = new ScriptState(new ScriptStateOptions { ErrorSink = _errors.Add, PrintSink = _ => { } });
        LuaBinder.Bind(_lua);
    }

    public void Dispose()
    {
        // The connection goes first, while the script state that owns its handler still exists.
        GameNetWork.Instance.Disconnect();
        _lua.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        StaticState.ResetAll();
    }

    private void Run(string code)
    {
        bool ok = _lua.DoString(code, "net.lua");
        Assert.True(ok && _errors.Count == 0, "script error: " + string.Join("\n", _errors));
    }

    [Fact]
    public void A_script_connects_logs_in_and_its_handler_gets_the_status_and_the_answers()
    {
        // With two dollar signs only double braces interpolate, which leaves Lua's own single
        // braces as literal text.
        Run($$"""
            local Core = Orvan.Core
            local net = Core.GameNetWork.Instance
            seen = {}
            net.onSocketMessage = function(cmd, reader)
                if cmd == 101 then
                    seen[#seen + 1] = "101 " .. reader:ReadString() .. " " .. reader:ReadString()
                    local w = Core.ByteWriter.New()
                    w:WriteString("lua-acc")
                    net:SendMessage({{SampleMessages.Login}}, w:ToArray())
                elseif cmd == {{SampleMessages.Login}} then
                    seen[#seen + 1] = "login " .. reader:ReadByte() .. " " .. reader:ReadString()
                elseif cmd == {{SampleMessages.RoleList}} then
                    seen[#seen + 1] = "roles " .. reader:ReadUShort()
                end
            end
            assert(not net.bConnected)
            net:ConnectGame("127.0.0.1", {{_server.Port}})
            """);
        // SeenCount goes through Run, so an error reported by the handler fails the test at the
        // next poll and not at the timeout.
        MessageLog.PumpUntil(() => GameNetWork.Instance.Update(0, 0.02f), () => SeenCount() >= 3, "the script's three messages");

        Run("""
            assert(seen[1] == "101 game Sus", seen[1])
            assert(seen[2] == "login 1 lua-acc", seen[2])
            assert(seen[3] == "roles 3", seen[3])
            assert(Orvan.Core.GameNetWork.Instance.bConnected)
            assert(Orvan.Core.GameNetWork.Instance.gameSocket ~= nil)
            assert(#Orvan.Core.GameNetWork.emptyBytes == 0)
            """);
    }

    private int SeenCount()
    {
        Run("function seenCount() return #seen end");
        return Convert.ToInt32(_lua.CallGlobalForResults("seenCount")[0], System.Globalization.CultureInfo.InvariantCulture);
    }
}

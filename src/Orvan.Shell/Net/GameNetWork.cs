using System.Globalization;
using Orvan.Engine;

namespace Orvan.Core;

/// <summary>The scripts' handler of every game message and connection status message (101 to 104), on the main thread.</summary>
public delegate void OnLuaSocketMessage(ushort cmd, ByteReader buffer);

/// <summary>Names of the connections.</summary>
public static class SocketGroup
{
    /// <summary>The game connection, the only one the shell opens.</summary>
    public const string Game = "game";
    /// <summary>A chat connection, named for the scripts.</summary>
    public const string Chat = "chat";
}

/// <summary>A per-id handler list; the shell creates the map empty and never fills it.</summary>
public sealed class SocketProtoHandlerData
{
    /// <summary>The message id.</summary>
    public ushort m_cmd;
    /// <summary>An arbitrary object given at construction.</summary>
    public object? m_parms;
    /// <summary>The handlers.</summary>
    public readonly List<OnLuaSocketMessage> m_onLuaMessage = [];

    /// <summary>Creates an empty list for <paramref name="cmd"/>.</summary>
    public SocketProtoHandlerData(ushort cmd, object? parms)
    {
        m_cmd = cmd;
        m_parms = parms;
    }
}

/// <summary>
/// The scripts' one entry to the game server: connect, send (id and a payload built with <see cref="ByteWriter"/>)
/// and one handler that receives every message as (id, <see cref="ByteReader"/>). No routing, caching or decoding
/// here; that is script work. Pumped on the fixed step by the start-up component; main thread only.
/// </summary>
public class GameNetWork : Singleton<GameNetWork>
{
    private static byte[] s_emptyBytes = [];

    private OnLuaSocketMessage? m_onSocketMessage;                              // the scripts' handler; null until set
    private TcpSocketClient? m_gameSocket;                                      // the game connection, when there is one
    private readonly Dictionary<ushort, SocketProtoHandlerData> m_protoHandlers = []; // never filled by the shell

    [StaticReset]
    internal static void ResetEmptyBytes() => s_emptyBytes = [];

    // ---- Surface ----

    /// <summary>Gets or sets the payload <see cref="SendMessage(ushort)"/> sends (empty at start).</summary>
    public static byte[] emptyBytes
    {
        get => s_emptyBytes;
        set => s_emptyBytes = value ?? [];
    }

    /// <summary>Gets or sets the scripts' handler; with none, messages are consumed and dropped.</summary>
    public OnLuaSocketMessage? onSocketMessage
    {
        get => m_onSocketMessage;
        set => m_onSocketMessage = value;
    }

    /// <summary>Gets the game connection, or null.</summary>
    public TcpSocketClient? gameSocket => m_gameSocket;

    /// <summary>Gets whether a game connection exists and is connected.</summary>
    public bool bConnected => m_gameSocket?.bConnected ?? false;

    /// <summary>Gets how often the pump ran (the fixed-step gate allows once per rendered frame).</summary>
    public int UpdateCount { get; private set; }

    /// <summary>
    /// Connects the game connection. A connection that is idle, connecting or connected is left alone; one that
    /// failed or was closed is closed on request first (103) and reused, so the scripts see 103 before the new status.
    /// </summary>
    public void ConnectGame(string ip, int port)
    {
        if (m_gameSocket is { } socket)
        {
            var state = socket.connectState;
            if (state is not (TcpSocketClient.ConnectState.OffLine or TcpSocketClient.ConnectState.ConnectFail or TcpSocketClient.ConnectState.Disconnect))
                return;
            socket.DoDisconnect();
        }
        else
        {
            m_gameSocket = new TcpSocketClient { strSocketName = SocketGroup.Game, onMessage = OnMessage };
        }
        m_gameSocket.SendConnect(ip, port);
    }

    /// <summary>Closes and forgets the game connection; its 103 is never delivered, as it is no longer pumped.</summary>
    public void Disconnect()
    {
        m_gameSocket?.DoDisconnect();
        m_gameSocket = null;
    }

    /// <summary>Sends <paramref name="cmd"/> with <see cref="emptyBytes"/> as the payload.</summary>
    public void SendMessage(ushort cmd) => SendMessage(cmd, s_emptyBytes);

    /// <summary>Sends one frame; without a game connection nothing is sent and only a log line says so.</summary>
    public void SendMessage(ushort cmd, byte[] bytes)
    {
        if (m_gameSocket is null)
        {
            ShellUtils.GameDebug("socket is null : " + cmd.ToString(CultureInfo.InvariantCulture));
            return;
        }
        m_gameSocket.SendMessage(cmd, bytes);
    }

    /// <summary>Pumps the connection with the fixed-step clock (time and step in seconds).</summary>
    public void Update(float curTime, float tick)
    {
        UpdateCount++;
        m_gameSocket?.Update(curTime, tick);
    }

    /// <summary>Removes <paramref name="handler"/> from the list of <paramref name="cmd"/>, if there is one.</summary>
    public void RemoveLuaProto(ushort cmd, OnLuaSocketMessage handler)
    {
        if (m_protoHandlers.TryGetValue(cmd, out var data)) data.m_onLuaMessage.Remove(handler);
    }

    // ---- Native side ----

    /// <summary>Does nothing: at shutdown the connection is not closed explicitly.</summary>
    public void Clear() { }

    /// <summary>Queues message <paramref name="cmd"/> with the one-byte body <paramref name="msg"/>, as if the server had sent it.</summary>
    public void DebugMsg(ushort cmd, byte msg) => m_gameSocket?.SendSelfReceiveDebugByteMessage(cmd, msg);

    /// <summary>Drops the game connection as if it had failed and forgets it (its 102 "debug" is not delivered).</summary>
    public void DebugReconnect()
    {
        if (m_gameSocket is null) return;
        m_gameSocket.DebugReconnect();
        m_gameSocket = null;
    }

    /// <summary>The connection's message callback: passes each message to the scripts' handler, if any.</summary>
    public void OnMessage(ushort cmd, ByteReader buffer) => m_onSocketMessage?.Invoke(cmd, buffer);
}

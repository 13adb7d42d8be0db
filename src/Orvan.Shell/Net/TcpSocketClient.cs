using System.Net.Sockets;
using Orvan.Engine;

namespace Orvan.Core;

/// <summary>
/// One named TCP connection to the game server: an asynchronous connect with a limit counted in pump ticks,
/// 4-byte frames out, 7-byte frames in on a receive thread, and every message (server frames and the
/// connection's own status messages 101 to 104) handed to <see cref="onMessage"/> on the main thread by
/// <see cref="Update"/>. It never reconnects by itself; the object is reused for the next <see cref="SendConnect"/>.
/// </summary>
/// <remarks>
/// Locks: the receive stream's byte-queue lock, then the status-list lock, never the other way round; both are
/// re-entrant, since handlers run under them and call back in. The status-list lock also guards the current
/// attempt (socket and streams), so a late report from an earlier attempt never tears down a newer one.
/// </remarks>
public sealed partial class TcpSocketClient
{
    /// <summary>Client header size: length (2) and message id (2).</summary>
    public const int intHeadLen = 4;
    /// <summary>Server header size: length (4), message id (2), compression flag (1).</summary>
    public const int intHeadSLen = 7;
    /// <summary>The default largest server frame accepted: 1 MiB, room for the largest answer the game sends.</summary>
    public const int DefaultMaxFrameLength = 1024 * 1024;
    /// <summary>The default most bytes one compressed body may inflate to: 8 MiB.</summary>
    public const long DefaultMaxInflatedLength = 8L * 1024 * 1024;
    /// <summary>The largest payload a client frame can carry (its 16-bit length counts the 4-byte header).</summary>
    public const int MaxPayloadLength = ushort.MaxValue - intHeadLen;

    /// <summary>Connection states; the spelling of <see cref="Connnecting"/> is the scripts'.</summary>
    public enum ConnectState
    {
        None = 0,
        Connnecting = 1,
        Connected = 2,
        ConnectFail = 3,
        OffLine = 4,
        Disconnect = 5,
    }

    private const float ConnectLimitSeconds = 3.0f;
    private const int SendTimeoutMs = 3000;

    private volatile ConnectState m_connectState = ConnectState.None;  // written under the status-list lock
    /// <summary>The connection's name, written into every status message.</summary>
    public string strSocketName = "";
    private Action<ushort, ByteReader>? m_onMessage;                   // receives every message
    private Socket? m_client;                                          // the current attempt's socket; null when none
    private SocketSendStream? m_sendStream;                            // exists while connected
    private SocketReceiveStream? m_receiveStream;                      // exists while connected
    private readonly List<SocketData> m_listThreadMsg = [];            // status messages for the main thread; its own lock
    private int m_intPort;                                             // port of the last connect
    private string m_strIp = "";                                       // host of the last connect
    private float m_fltConnectingTime;                                 // seconds of pump ticks spent connecting

    /// <summary>Creates a connection in state <see cref="ConnectState.None"/> with an empty status list.</summary>
    public TcpSocketClient() { }

    // ---- State ----

    /// <summary>Gets the host given to the last connect.</summary>
    public string strIp => m_strIp;
    /// <summary>Gets the port of the last connect.</summary>
    public int intPort => m_intPort;
    /// <summary>Gets the current state.</summary>
    public ConnectState connectState => m_connectState;
    /// <summary>Sets the callback that receives every message, on the main thread.</summary>
    public Action<ushort, ByteReader> onMessage { set => m_onMessage = value; }

    /// <summary>Gets whether the state is connected, a socket exists and it reports itself connected.</summary>
    public bool bConnected => m_connectState == ConnectState.Connected && m_client is { Connected: true };

    /// <summary>Gets or sets the largest server frame accepted (header included); a longer one drops the connection with 102.</summary>
    public int MaxFrameLength { get; set; } = DefaultMaxFrameLength;

    /// <summary>Gets or sets the most bytes one compressed body may inflate to; a larger body is dropped with an error log.</summary>
    public long MaxInflatedLength { get; set; } = DefaultMaxInflatedLength;

    // ---- Sending ----

    /// <summary>
    /// Sends one frame (length + 4 and id, both big-endian, then the payload) in one blocking send. Unless connected,
    /// or when the send fails, the connection is dropped with 102; a send while connecting abandons the attempt.
    /// A payload longer than <see cref="MaxPayloadLength"/> does not fit the 16-bit length and throws; nothing is sent.
    /// </summary>
    public void SendMessage(ushort cmd, byte[] bytes)
    {
        // A cut length would make the server read the rest of the payload as the next frames.
        if (bytes is not null && bytes.Length > MaxPayloadLength)
            throw new ArgumentOutOfRangeException(nameof(bytes), bytes.Length, $"message {cmd}: a payload holds at most {MaxPayloadLength} bytes.");
        Socket? client = m_client;
        SocketSendStream? send = m_sendStream;
        if (m_connectState == ConnectState.Connected && client is { Connected: true } && send is not null)
        {
            try
            {
                int n = bytes?.Length ?? 0;
                send.WriteUShort((ushort)(n + intHeadLen));
                send.WriteUShort(cmd);
                if (n > 0) send.Write(bytes!, 0, n);
                send.Flush();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
            {
                TearDown(client, ConnectState.OffLine, DisType.Exception, e.ToString());
            }
            return;
        }
        TearDown(null, ConnectState.OffLine, DisType.Exception, "error");
    }

    // ---- Pump ----

    /// <summary>
    /// Runs on the main thread once per fixed step: dispatches the complete frames received (connected), or counts
    /// <paramref name="tick"/> towards the 3-second connect limit (connecting), then the status messages queued.
    /// <paramref name="curTime"/> is not used.
    /// </summary>
    public void Update(float curTime, float tick)
    {
        if (DeviceInfo.Reachability == Reachability.NotReachable) CutByEmulatedNetwork();
        if (m_connectState == ConnectState.Connected && m_client is { Connected: true })
        {
            m_receiveStream?.Update();
        }
        else if (m_connectState == ConnectState.Connnecting)
        {
            if (m_fltConnectingTime >= ConnectLimitSeconds) OnConnectTimeout();
            m_fltConnectingTime += tick;
        }
        DispatchStatusMessages();
    }

    // Under the lock for the whole pass, so that a report from another thread waits; a message a handler queues
    // joins this pass. A handler that throws leaves the list as it is: the whole list comes again next pump.
    private void DispatchStatusMessages()
    {
        lock (m_listThreadMsg)
        {
            if (m_listThreadMsg.Count == 0) return;
            for (int i = 0; i < m_listThreadMsg.Count; i++)
            {
                SocketData d = m_listThreadMsg[i];
                m_onMessage?.Invoke(d.cmd, d.reader);
            }
            m_listThreadMsg.Clear();
        }
    }

    // ---- Status messages ----

    /// <summary>Queues a status message whose body is the connection's name and then <paramref name="text"/>; any thread.</summary>
    public void SendSelfReceiveMessage(ushort cmd, string text)
    {
        using var w = new ByteWriter();
        w.WriteString(strSocketName);
        w.WriteString(text);
        Queue(cmd, w.ToArray());
    }

    /// <summary>Queues a message whose body is the single byte <paramref name="value"/>, as if the server had sent it.</summary>
    public void SendSelfReceiveDebugByteMessage(ushort cmd, byte value) => Queue(cmd, [value]);

    private void Queue(ushort cmd, byte[] body)
    {
        lock (m_listThreadMsg) m_listThreadMsg.Add(new SocketData(cmd, new ByteReader(body)));
    }
}

using System.Globalization;
using System.Net.Sockets;
using Orvan.Engine;

namespace Orvan.Core;

public sealed partial class TcpSocketClient
{
    // ---- Connecting ----

    /// <summary>Starts a connect to <paramref name="ip"/>:<paramref name="port"/>; the outcome arrives as 101, 102 or 104.</summary>
    public void SendConnect(string ip, int port) => ConnectServer(ip, port);

    private void ConnectServer(string ip, int port)
    {
        m_intPort = port;
        m_strIp = ip;
        IPv6SupportMidleware.getIPType(ip, port.ToString(CultureInfo.InvariantCulture), out string dial, out AddressFamily family);
        ShellUtils.GameDebug(strSocketName + " Socket AddressFamily :" + family + "ServerIp:" + ip + ",ServerIp2:" + dial + ",port:" + port);

        Socket client;
        lock (m_listThreadMsg)
        {
            // An attempt still open (a caller that connects again without a close) is released quietly: its
            // socket and thread would otherwise outlive it, and its reports are ignored from now on.
            ReleaseAttempt();
            client = new Socket(family, SocketType.Stream, ProtocolType.Tcp)
            {
                SendTimeout = SendTimeoutMs,
                // No receive time-out: a quiet but healthy connection stays up; a close shows as a 0-byte read.
                ReceiveTimeout = 0,
                NoDelay = true,
                SendBufferSize = 10240,
                ReceiveBufferSize = 20480,
                Blocking = true,
            };
            m_client = client;
            m_fltConnectingTime = 0;
            m_connectState = ConnectState.Connnecting;
        }
        try
        {
            Task connect = DeviceInfo.Reachability == Reachability.NotReachable
                ? Task.FromException(new SocketException((int)SocketError.NetworkUnreachable))
                : (ConnectStarter ?? DefaultConnect)(client, dial, port);
            connect.ContinueWith(t => OnConnect(client, t), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
        catch (Exception e) when (e is SocketException or ArgumentException or ObjectDisposedException or NotSupportedException)
        {
            OnConnectTimeout();
            ShellUtils.GameDebug(e.Message, false);
        }
    }

    /// <summary>Starts the socket's connect; tests replace it to hold a completion back or fail it.</summary>
    internal Func<Socket, string, int, Task>? ConnectStarter;

    private static Task DefaultConnect(Socket client, string host, int port) => client.ConnectAsync(host, port);

    /// <summary>Gets the current attempt's receive stream, or null (tests).</summary>
    internal SocketReceiveStream? ReceiveStream => m_receiveStream;

    // The completion of one attempt, on a worker thread. Only the attempt that is still current may act.
    private void OnConnect(Socket client, Task connect)
    {
        lock (m_listThreadMsg)
        {
            if (!ReferenceEquals(m_client, client))
            {
                // Timed out, closed or replaced meanwhile: the late completion is ignored.
                client.Dispose();
                return;
            }
            try
            {
                connect.GetAwaiter().GetResult();
                if (DeviceInfo.Reachability == Reachability.NotReachable) throw new SocketException((int)SocketError.NetworkUnreachable);
                if (!client.Connected)
                {
                    TearDown(client, ConnectState.ConnectFail, DisType.ConnectTimeOut, "");
                    return;
                }
                client.NoDelay = true;
                var send = new SocketSendStream();
                send.SetSocket(client);
                var receive = new SocketReceiveStream { MaxFrameLength = MaxFrameLength, MaxInflatedLength = MaxInflatedLength };
                receive.onError = () => OnReceiveError(client);
                receive.onMessage = m_onMessage;
                receive.onProtocolError = text => TearDown(client, ConnectState.OffLine, DisType.Exception, text);
                m_sendStream = send;
                m_receiveStream = receive;
                // Started after the fields are set, so a receive that ends at once finds its own attempt.
                receive.SetSocket(client);
                SendSelfReceiveMessage(Protocal.Connect, "Sus");
                m_connectState = ConnectState.Connected;
                ShellUtils.GameDebug(string.Format(CultureInfo.InvariantCulture, "@net Connected ip={0},prot={1}", m_strIp, m_intPort));
            }
            catch (Exception e)
            {
                ShellUtils.GameDebug(strSocketName + ":connect error" + e.Message, false);
                TearDown(client, ConnectState.ConnectFail, DisType.Exception, e.ToString());
            }
        }
    }

    // The connect limit, or a connect that could not even begin.
    private void OnConnectTimeout()
    {
        lock (m_listThreadMsg)
        {
            if (m_client is null) return;
            TearDown(m_client, ConnectState.ConnectFail, DisType.ConnectTimeOut, "Timeout");
        }
    }

    // The receive thread of the attempt using client has stopped on its own.
    private void OnReceiveError(Socket client) => TearDown(client, ConnectState.OffLine, DisType.Exception, "receive error!");

    // ---- Closing ----

    /// <summary>Closes on request: state <see cref="ConnectState.Disconnect"/>, status 103 with an empty text.</summary>
    public void DoDisconnect() => TearDown(null, ConnectState.Disconnect, DisType.Disconnect, "");

    /// <summary>Drops the connection as if it had failed (102 "debug"), to try out reconnecting.</summary>
    public void DebugReconnect() => TearDown(null, ConnectState.OffLine, DisType.Exception, "debug");

    /// <summary>Runs the common teardown for <paramref name="type"/> with <paramref name="text"/>; any thread.</summary>
    public void OnDisconnected(DisType type, string text) => TearDown(null, m_connectState, type, text);

    // The emulated device lost its network: the socket goes, and the receive thread reports the loss as a real
    // network would make it (102 "receive error!").
    private void CutByEmulatedNetwork()
    {
        Socket? client = m_client;
        if (client is null || m_connectState != ConnectState.Connected || !client.Connected) return;
        ShellUtils.GameDebug("@net the emulated network is off; the connection drops", false);
        client.Dispose();
    }

    // The teardown of one attempt. With owner set it acts only while that socket is the current one, so a report
    // that belongs to an earlier attempt never touches a newer one; with null it acts on whatever is current.
    private void TearDown(Socket? owner, ConnectState state, DisType type, string text)
    {
        lock (m_listThreadMsg)
        {
            if (owner is not null && !ReferenceEquals(owner, m_client)) return;
            m_connectState = state;
            ReleaseAttempt();
            ushort id = type switch
            {
                DisType.Disconnect => Protocal.Disconnect,
                DisType.ConnectTimeOut => Protocal.ConnectTimeOut,
                _ => Protocal.Exception,
            };
            SendSelfReceiveMessage(id, text);
            if (type == DisType.Exception)
                ShellUtils.GameDebug(strSocketName + "\uFF1AConnection was closed by the server:>" + text + " Distype:>" + type, false);
            else if (type == DisType.Disconnect)
                ShellUtils.GameDebug("@net Connection was closed:>", false);
        }
    }

    // Send stream, receive stream (its loop stops when the closed socket wakes it), then the socket. Caller holds the lock.
    private void ReleaseAttempt()
    {
        m_sendStream?.Dispose();
        m_sendStream = null;
        m_receiveStream?.Dispose();
        m_receiveStream = null;
        Socket? client = m_client;
        m_client = null;
        if (client is null) return;
        try
        {
            if (client.Connected) client.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already reset or closed by the other side: closing is all that is left.
        }
        client.Dispose();
    }
}

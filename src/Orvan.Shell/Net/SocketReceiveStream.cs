using System.Net.Sockets;
using Orvan.Engine;

namespace Orvan.Core;

/// <summary>
/// The receive side of one connection: a background thread queues what the socket delivers, and
/// <see cref="Update"/> on the main thread cuts the queue into server frames (32-bit length including the
/// 7-byte header, 16-bit id, compression flag, body) and hands each to <see cref="onMessage"/>.
/// </summary>
public sealed partial class SocketReceiveStream : IDisposable
{
    /// <summary>Server header size: length (4), message id (2), compression flag (1).</summary>
    public const int m_intHeadLength = 7;
    /// <summary>Bytes asked of the socket per receive call.</summary>
    public const int m_intMaxReceiveSize = 1024;

    /// <summary>Called once by the receive thread when receiving ends on its own (not after <see cref="Dispose"/>).</summary>
    public Action? onError;
    /// <summary>Receives every complete frame on the main thread, in arrival order.</summary>
    public Action<ushort, ByteReader>? onMessage;
    /// <summary>
    /// Called on the main thread, inside <see cref="Update"/>, with a clear text when a frame's length is outside
    /// 7 to <see cref="MaxFrameLength"/>; parsing stops there, and the owner is expected to drop the connection.
    /// </summary>
    public Action<string>? onProtocolError;

    private Socket? m_client;                                    // the connected socket; null once disposed
    private Thread? m_receiveThread;                             // the receive thread
    private byte[] m_receiveBody = new byte[m_intMaxReceiveSize];          // body buffer, reused between messages
    private readonly byte[] m_receiveBytes = new byte[m_intMaxReceiveSize]; // the receive thread's chunk
    private readonly ByteQueue m_cacheBytes = new(4 * m_intMaxReceiveSize); // received, not yet parsed; guarded by itself
    private readonly ByteReader m_byteReader;                    // re-pointed at each body
    private bool m_isReadingBody;                                // a header is parsed and its body awaited
    private bool m_isZip;                                        // compression flag of the current header
    private int m_intBodyLen;                                    // body length of the current header
    private int m_intCurMaxReceiveSize = m_intMaxReceiveSize;    // length of m_receiveBody
    private ushort m_intCmd;                                     // message id of the current header
    private volatile bool m_isThreadWork = true;                 // the receive loop runs while set
    // Bytes at the front of m_receiveBody that the last message wrote; the rest is already zero, so only these are cleared.
    private int m_dirtyLength;

    /// <summary>Creates the stream with its buffers; <see cref="SetSocket"/> starts it.</summary>
    public SocketReceiveStream() => m_byteReader = new ByteReader(m_receiveBody);

    /// <summary>Gets or sets the largest frame length accepted (header included); a longer one is a protocol error.</summary>
    public int MaxFrameLength { get; set; } = TcpSocketClient.DefaultMaxFrameLength;

    /// <summary>Gets or sets the most bytes a compressed body may inflate to; a larger one is dropped.</summary>
    public long MaxInflatedLength { get; set; } = TcpSocketClient.DefaultMaxInflatedLength;

    // The receive thread stops reading while this much waits to be parsed, so a main thread that falls behind
    // slows the server down through TCP instead of letting the queue grow. Never below one whole frame.
    private int MaxQueuedBytes => Math.Max(MaxFrameLength, 32 * 1024) * 2;

    /// <summary>Gets the number of received bytes not yet parsed (a snapshot).</summary>
    public int QueuedBytes
    {
        get { lock (m_cacheBytes) return m_cacheBytes.Count; }
    }

    /// <summary>Stores the connected socket and starts the receive thread (a background thread).</summary>
    public void SetSocket(Socket socket)
    {
        m_client = socket;
        m_receiveThread = new Thread(ReceiveLoop) { IsBackground = true, Name = "Socket receive" };
        m_receiveThread.Start();
    }

    /// <summary>Does nothing; the socket belongs to the connection.</summary>
    public void Close() { }

    /// <summary>Stops the receive loop and forgets the socket; the owner closes the socket so a blocked receive returns.</summary>
    public void Dispose()
    {
        m_isThreadWork = false;
        m_client = null;
    }

    /// <summary>Appends bytes as if the socket had delivered them (tests and benchmarks feed the parser this way).</summary>
    internal void Enqueue(ReadOnlySpan<byte> bytes)
    {
        lock (m_cacheBytes) m_cacheBytes.Enqueue(bytes);
    }

    // ---- Receive thread ----

    private void ReceiveLoop()
    {
        Socket? socket = m_client;
        try
        {
            while (m_isThreadWork && socket is not null)
            {
                Thread.Sleep(1);
                if (!socket.Connected) break;
                while (m_isThreadWork && QueuedBytes >= MaxQueuedBytes) Thread.Sleep(1);
                Array.Clear(m_receiveBytes);
                int n = socket.Receive(m_receiveBytes, 0, m_intMaxReceiveSize, SocketFlags.None);
                if (n <= 0) break; // the peer closed
                lock (m_cacheBytes) m_cacheBytes.Enqueue(m_receiveBytes.AsSpan(0, n));
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // A reset, a socket closed by the teardown, or the network going away: receiving ends either way.
        }
        // A teardown cleared the flag and closed the socket itself: it needs no report.
        if (m_isThreadWork) onError?.Invoke();
    }
}

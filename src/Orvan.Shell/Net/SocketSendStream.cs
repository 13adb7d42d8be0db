using System.Net.Sockets;

namespace Orvan.Core;

/// <summary>
/// Builds one outgoing frame at a time in a reused buffer and sends it in one blocking send. Main thread only.
/// </summary>
public sealed class SocketSendStream : IDisposable
{
    private byte[] m_buffer = new byte[256]; // the frame being built; only grows
    private int m_position;                  // the write position
    private Socket? m_socket;                // the connected socket; null once disposed
    private int m_intLength;                 // bytes of the frame being built

    /// <summary>Stores the socket the frames go to and rewinds.</summary>
    public void SetSocket(Socket socket)
    {
        m_socket = socket;
        m_position = 0;
    }

    /// <summary>Appends one byte.</summary>
    public void WriteByte(byte value)
    {
        Reserve(1)[0] = value;
        m_intLength += 1;
    }

    /// <summary>Appends two bytes, high byte first.</summary>
    public void WriteUShort(ushort value)
    {
        Span<byte> s = Reserve(2);
        s[0] = (byte)(value >> 8);
        s[1] = (byte)value;
        m_intLength += 2;
    }

    /// <summary>Appends <paramref name="count"/> bytes of <paramref name="buffer"/> from <paramref name="offset"/>.</summary>
    public void Write(byte[] buffer, int offset, int count)
    {
        buffer.AsSpan(offset, count).CopyTo(Reserve(count));
        m_intLength += count;
    }

    /// <summary>
    /// Sends the frame built so far in one blocking send (bounded by the socket's send timeout) and starts the next.
    /// Throws the socket's error; the frame is dropped either way.
    /// </summary>
    public void Flush()
    {
        m_position = 0;
        byte[] frame = m_buffer.AsSpan(0, m_intLength).ToArray();
        try
        {
            Socket socket = m_socket ?? throw new ObjectDisposedException(nameof(SocketSendStream));
            int sent = 0;
            // A blocking send normally takes everything at once; the loop covers a partial send.
            while (sent < frame.Length) sent += socket.Send(frame, sent, frame.Length - sent, SocketFlags.None);
        }
        finally
        {
            m_position = 0;
            m_intLength = 0;
        }
    }

    /// <summary>Releases the buffer and forgets the socket (it is closed by its owner).</summary>
    public void Dispose()
    {
        m_socket = null;
        m_position = 0;
        m_intLength = 0;
    }

    private Span<byte> Reserve(int count)
    {
        int end = m_position + count;
        if (end > m_buffer.Length) Array.Resize(ref m_buffer, Math.Max(end, m_buffer.Length * 2));
        Span<byte> s = m_buffer.AsSpan(m_position, count);
        m_position = end;
        return s;
    }
}

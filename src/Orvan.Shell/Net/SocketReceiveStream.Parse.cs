using System.Buffers.Binary;
using Orvan.Resource;

namespace Orvan.Core;

public sealed partial class SocketReceiveStream
{
    /// <summary>
    /// Dispatches every complete frame queued, in arrival order, on the main thread. The queue lock is held for
    /// the whole pass, so the receive thread waits while handlers run; the lock is re-entrant, as handlers call
    /// back into the connection. A handler that throws loses only its own message.
    /// </summary>
    public void Update()
    {
        lock (m_cacheBytes)
        {
            while (true)
            {
                if (!m_isReadingBody)
                {
                    if (m_cacheBytes.Count < m_intHeadLength) return;
                    // The header is read where it lies in the queue: a copy per frame is a fair share of a small frame's cost.
                    ReadOnlySpan<byte> head = m_cacheBytes.Front(m_intHeadLength);
                    int length = BinaryPrimitives.ReadInt32BigEndian(head);
                    m_intCmd = BinaryPrimitives.ReadUInt16BigEndian(head[4..]);
                    m_isZip = head[6] != 0;
                    m_cacheBytes.Skip(m_intHeadLength);
                    if (length < m_intHeadLength || length > MaxFrameLength)
                    {
                        // A length outside the frame format is not a message: nothing after it can be trusted.
                        m_cacheBytes.Clear();
                        onProtocolError?.Invoke($"protocol error: frame length {length} (message id {m_intCmd}) is outside {m_intHeadLength} to {MaxFrameLength} bytes");
                        return;
                    }
                    m_intBodyLen = length - m_intHeadLength;
                    m_isReadingBody = true;
                }

                if (m_cacheBytes.Count < m_intBodyLen) return;
                m_isReadingBody = false;
                if (m_intBodyLen > m_intCurMaxReceiveSize)
                {
                    m_receiveBody = new byte[m_intBodyLen];
                    m_intCurMaxReceiveSize = m_intBodyLen;
                }
                else if (m_dirtyLength > m_intBodyLen)
                {
                    // Handlers read past their body into the rest of the buffer, which must read as zeros; the body
                    // itself is overwritten below, so only the previous message's bytes beyond it are cleared.
                    Array.Clear(m_receiveBody, m_intBodyLen, m_dirtyLength - m_intBodyLen);
                }
                m_cacheBytes.Dequeue(m_receiveBody.AsSpan(0, m_intBodyLen));
                m_dirtyLength = m_intBodyLen;

                if (m_isZip)
                {
                    byte[]? inflated = Inflate(m_receiveBody, m_intBodyLen, MaxInflatedLength);
                    if (inflated is null)
                    {
                        // The body buffer is kept, so the frames after this one parse as usual.
                        ShellUtils.GameError($"Socket: message {m_intCmd}: a compressed body of {m_intBodyLen} bytes does not inflate within {MaxInflatedLength} bytes; dropped.");
                        continue;
                    }
                    m_receiveBody = inflated;
                    m_intCurMaxReceiveSize = inflated.Length;
                    m_dirtyLength = inflated.Length;
                }

                m_byteReader.ReSet(m_receiveBody);
                onMessage?.Invoke(m_intCmd, m_byteReader);
            }
        }
    }

    /// <summary>Takes <paramref name="count"/> bytes from the front of the queue into the start of <paramref name="bytes"/>.</summary>
    public void Read(byte[] bytes, int count)
    {
        lock (m_cacheBytes) m_cacheBytes.Dequeue(bytes.AsSpan(0, count));
    }

    /// <summary>Returns the zlib inflation of <paramref name="bytes"/> (no size limit), or null when it does not inflate.</summary>
    public byte[]? DeComPress(byte[] bytes) => ZlibCompress.DecompressBytes(bytes);

    // The body alone is inflated: trailing zeros of a longer buffer would be ignored by the inflater anyway.
    private static byte[]? Inflate(byte[] buffer, int length, long limit)
    {
        using var source = new MemoryStream(buffer, 0, length, writable: false);
        using var result = ZlibCompress.DecompressStream(source, limit);
        return result?.ToArray();
    }
}

using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Orvan.Core;

/// <summary>
/// An append buffer in the game's wire encoding (big-endian, no tags). <see cref="ToArray"/> takes the content
/// and rewinds without shrinking, so one writer builds message after message without growing memory.
/// </summary>
public sealed class ByteWriter : IDisposable
{
    private const int InitialCapacity = 256;

    private byte[]? m_buffer = new byte[InitialCapacity]; // the stream; null once disposed
    private int m_intLength;                               // bytes written since construction or the last ToArray

    /// <summary>Creates an empty writer.</summary>
    public ByteWriter() { }

    // ---- Raw appends ----

    /// <summary>Appends one byte.</summary>
    public void WriteByte(byte value) => Next(1) = value;

    /// <summary>Appends <paramref name="count"/> bytes of <paramref name="buffer"/> from <paramref name="offset"/>.</summary>
    public void Write(byte[] buffer, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (buffer.Length - offset < count)
            throw new ArgumentOutOfRangeException(nameof(count), $"offset {offset} and count {count} run past the end of a {buffer.Length}-byte array.");
        buffer.AsSpan(offset, count).CopyTo(Reserve(count));
    }

    // ---- Fixed-width writes ----

    /// <summary>Appends 1 for true, 0 for false.</summary>
    public void WriteBoolean(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    /// <summary>Appends a signed 8-bit value.</summary>
    public void WriteSByte(sbyte value) => WriteByte((byte)value);

    /// <summary>Appends a signed 16-bit value, most significant byte first.</summary>
    public void WriteShort(short value) => WriteUShort((ushort)value);

    /// <summary>Appends an unsigned 16-bit value, most significant byte first.</summary>
    public void WriteUShort(ushort value)
        => Unsafe.WriteUnaligned(ref Next(2), BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value);

    /// <summary>Appends a signed 32-bit value, most significant byte first.</summary>
    public void WriteInt(int value) => WriteUInt((uint)value);

    /// <summary>Appends an unsigned 32-bit value, most significant byte first.</summary>
    public void WriteUInt(uint value) =>
        Unsafe.WriteUnaligned(ref Next(4), BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value);

    /// <summary>Appends a signed 64-bit value, most significant byte first.</summary>
    public void WriteLong(long value) => WriteULong((ulong)value);

    /// <summary>Appends an unsigned 64-bit value, most significant byte first.</summary>
    public void WriteULong(ulong value) =>
        Unsafe.WriteUnaligned(ref Next(8), BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value);

    // ---- Prefixed writes ----

    /// <summary>
    /// Appends a string as a 16-bit count of its UTF-8 bytes and the bytes; null and "" are 00 00. Only the count's
    /// low 16 bits are written, and a reader takes it as signed, so text to be read back stays within 32,767 bytes.
    /// </summary>
    public void WriteString(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            WriteUShort(0);
            return;
        }
        int n = Encoding.UTF8.GetByteCount(value);
        WriteUShort((ushort)n);
        Encoding.UTF8.GetBytes(value, Reserve(n));
    }

    /// <summary>Appends a byte array as an unsigned 16-bit count and the first count bytes (count = length mod 65,536); null is 00 00.</summary>
    public void WriteByteArr(byte[]? value)
    {
        if (value is null)
        {
            WriteUShort(0);
            return;
        }
        ushort n = (ushort)value.Length;
        WriteUShort(n);
        value.AsSpan(0, n).CopyTo(Reserve(n));
    }

    // ---- Taking the content ----

    /// <summary>Returns a copy of the content and empties the writer; its capacity stays for the next message.</summary>
    public byte[] ToArray()
    {
        byte[] buffer = Buffer();
        byte[] result = buffer.AsSpan(0, m_intLength).ToArray();
        m_intLength = 0;
        return result;
    }

    /// <summary>Releases the buffer; later writes fail.</summary>
    public void Dispose()
    {
        m_buffer = null;
        m_intLength = 0;
    }

    // ---- Helpers ----

    // Hands out the next count bytes and counts them as written. Bytes of an earlier, longer message may still sit
    // there; they are never returned and are overwritten here.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref byte Next(int count)
    {
        byte[]? buffer = m_buffer;
        int at = m_intLength;
        int end = at + count;
        // A negative end (past int.MaxValue) also lands here, as a huge unsigned value.
        if (buffer is null || (uint)end > (uint)buffer.Length) buffer = Grow(end);
        m_intLength = end;
        return ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), at);
    }

    private Span<byte> Reserve(int count) => MemoryMarshal.CreateSpan(ref Next(count), count);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private byte[] Grow(int needed)
    {
        Buffer();
        if (needed < 0) throw new OutOfMemoryException("The message is larger than an array can hold.");
        int size = (int)Math.Min(Math.Max((long)m_buffer!.Length * 2, needed), Array.MaxLength);
        if (size < needed) throw new OutOfMemoryException("The message is larger than an array can hold.");
        Array.Resize(ref m_buffer, size);
        return m_buffer;
    }

    private byte[] Buffer() => m_buffer ?? throw new ObjectDisposedException(nameof(ByteWriter));
}

using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Orvan.Core;

/// <summary>
/// A read cursor over a message body in the game's wire encoding (big-endian, no tags). The reader shares the
/// array it is given and spans all of it: a body in a longer buffer reads on into the rest, which the connection
/// layer relies on. One reader is reused for message after message through <see cref="ReSet"/>.
/// Reads allocate nothing except the results of <see cref="ReadString"/> and <see cref="ReadByteArr"/>.
/// </summary>
public sealed class ByteReader
{
    private byte[] m_data;      // the bytes being read; shared with the caller, never changed
    private uint m_readIndex;   // the next byte to read

    /// <summary>Creates a reader over <paramref name="data"/> at index 0; the array is not copied.</summary>
    public ByteReader(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        m_data = data;
    }

    /// <summary>Gets or sets the cursor. Setting is unchecked: scripts skip or re-read with it, and a read past the end then fails.</summary>
    public uint intReadIndex
    {
        get => m_readIndex;
        set => m_readIndex = value;
    }

    /// <summary>Gets the length of the whole array, not of any message inside it.</summary>
    public int intByteLen => m_data.Length;

    /// <summary>Gets whether the cursor is at or past the end of the array.</summary>
    public bool isReadEnd => m_readIndex >= (uint)m_data.Length;

    // ---- Reuse ----

    /// <summary>Points the reader at <paramref name="data"/> and rewinds it to index 0.</summary>
    public void ReSet(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        m_data = data;
        m_readIndex = 0;
    }

    /// <summary>Does nothing; the reader owns nothing to release.</summary>
    public void Close() { }

    // ---- Fixed-width reads (each fails before the cursor moves) ----

    /// <summary>Reads one byte as a flag (any non-zero byte is true); at or past the end gives false and does not move.</summary>
    public bool ReadBoolean()
    {
        if (isReadEnd) return false;
        return Field(1) != 0;
    }

    /// <summary>Reads an unsigned 8-bit value.</summary>
    public byte ReadByte() => Field(1);

    /// <summary>Reads a signed 8-bit value.</summary>
    public sbyte ReadSByte() => (sbyte)Field(1);

    /// <summary>Reads a big-endian signed 16-bit value.</summary>
    public short ReadShort() => BigEndian(Unsafe.ReadUnaligned<short>(ref Field(2)));

    /// <summary>Reads a big-endian unsigned 16-bit value.</summary>
    public ushort ReadUShort() => BigEndian(Unsafe.ReadUnaligned<ushort>(ref Field(2)));

    /// <summary>Reads a big-endian signed 32-bit value.</summary>
    public int ReadInt() => BigEndian(Unsafe.ReadUnaligned<int>(ref Field(4)));

    /// <summary>Reads a big-endian unsigned 32-bit value.</summary>
    public uint ReadUInt() => BigEndian(Unsafe.ReadUnaligned<uint>(ref Field(4)));

    /// <summary>Reads a big-endian signed 64-bit value.</summary>
    public long ReadLong() => BigEndian(Unsafe.ReadUnaligned<long>(ref Field(8)));

    /// <summary>Reads a big-endian unsigned 64-bit value.</summary>
    public ulong ReadULong() => BigEndian(Unsafe.ReadUnaligned<ulong>(ref Field(8)));

    // ---- Prefixed reads ----

    /// <summary>
    /// Reads a string: a 16-bit prefix taken as signed, then that many UTF-8 bytes. A prefix of 0 or below
    /// (32,768 and up on the wire) gives "" and consumes the prefix only; the peers' writers count on that.
    /// </summary>
    public string ReadString()
    {
        short n = ReadShort();
        if (n <= 0) return "";
        EnsureRemaining((uint)n);
        // Encoding.UTF8 replaces malformed sequences with U+FFFD rather than throwing, as the scripts expect.
        string s = Encoding.UTF8.GetString(m_data, (int)m_readIndex, n);
        m_readIndex += (uint)n;
        return s;
    }

    /// <summary>Reads a byte array: an unsigned 16-bit count, then that many bytes into a new array (empty, never null, for 0).</summary>
    public byte[] ReadByteArr()
    {
        ushort n = ReadUShort();
        if (n == 0) return [];
        // The count is checked before anything is allocated. A short array leaves the cursor at its end,
        // where a byte-by-byte copy would have stopped.
        if ((ulong)m_readIndex + n > (ulong)m_data.Length)
        {
            uint at = m_readIndex;
            m_readIndex = Math.Max(at, (uint)m_data.Length);
            ByteArrayHelper.ThrowOutOfRange(m_data.Length, at, n);
        }
        byte[] result = m_data.AsSpan((int)m_readIndex, n).ToArray();
        m_readIndex += n;
        return result;
    }

    private void EnsureRemaining(uint count) => ByteArrayHelper.Check(m_data, m_readIndex, count);

    // The converters' check and load, inlined here so that a read is one compare, one load and one store of the
    // cursor. The sum is taken in 64 bits so that a cursor set near the top of its range fails instead of wrapping.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref byte Field(uint width)
    {
        byte[] data = m_data;
        uint at = m_readIndex;
        if ((ulong)at + width > (ulong)(uint)data.Length) ByteArrayHelper.ThrowOutOfRange(data.Length, at, width);
        m_readIndex = at + width;
        return ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(data), (nint)at);
    }

    private static short BigEndian(short v) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(v) : v;
    private static ushort BigEndian(ushort v) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(v) : v;
    private static int BigEndian(int v) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(v) : v;
    private static uint BigEndian(uint v) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(v) : v;
    private static long BigEndian(long v) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(v) : v;
    private static ulong BigEndian(ulong v) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(v) : v;
}

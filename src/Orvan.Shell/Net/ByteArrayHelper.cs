using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

/// <summary>
/// Converts between big-endian bytes at an index and integers, for the wire codec and for native code that
/// reads a header in place. Every converter checks the whole field against the buffer first, so an index
/// near <see cref="uint.MaxValue"/> fails instead of wrapping.
/// </summary>
public static class ByteArrayHelper
{
    // ---- Reads ----

    /// <summary>Gets whether the byte at <paramref name="index"/> is non-zero.</summary>
    public static bool toBool(byte[] buffer, uint index) => At(buffer, index, 1) != 0;

    /// <summary>Gets the byte at <paramref name="index"/>.</summary>
    public static byte toByte(byte[] buffer, uint index) => At(buffer, index, 1);

    /// <summary>Gets the byte at <paramref name="index"/> as two's complement.</summary>
    public static sbyte toSByte(byte[] buffer, uint index) => (sbyte)At(buffer, index, 1);

    /// <summary>Gets the two bytes from <paramref name="index"/> as a big-endian signed 16-bit value.</summary>
    public static short toShort(byte[] buffer, uint index) => (short)Read<ushort>(buffer, index);

    /// <summary>Gets the two bytes from <paramref name="index"/> as a big-endian unsigned 16-bit value.</summary>
    public static ushort toUShort(byte[] buffer, uint index) => Read<ushort>(buffer, index);

    /// <summary>Gets the four bytes from <paramref name="index"/> as a big-endian signed 32-bit value.</summary>
    public static int toInt(byte[] buffer, uint index) => (int)Read<uint>(buffer, index);

    /// <summary>Gets the four bytes from <paramref name="index"/> as a big-endian unsigned 32-bit value.</summary>
    public static uint toUInt(byte[] buffer, uint index) => Read<uint>(buffer, index);

    /// <summary>Gets the eight bytes from <paramref name="index"/> as a big-endian signed 64-bit value.</summary>
    public static long toLong(byte[] buffer, uint index) => (long)Read<ulong>(buffer, index);

    /// <summary>Gets the eight bytes from <paramref name="index"/> as a big-endian unsigned 64-bit value.</summary>
    public static ulong toULong(byte[] buffer, uint index) => Read<ulong>(buffer, index);

    // ---- Writes (at the start of the buffer) ----

    /// <summary>Stores <paramref name="value"/> at index 0.</summary>
    public static void write(byte[] buffer, byte value) => Span(buffer, 1)[0] = value;

    /// <summary>Stores <paramref name="value"/> at index 0 as two's complement.</summary>
    public static void write(byte[] buffer, sbyte value) => Span(buffer, 1)[0] = (byte)value;

    /// <summary>Stores <paramref name="value"/> big-endian at indices 0 and 1.</summary>
    public static void write(byte[] buffer, short value) => BinaryPrimitives.WriteInt16BigEndian(Span(buffer, 2), value);

    /// <summary>Stores <paramref name="value"/> big-endian at indices 0 and 1.</summary>
    public static void write(byte[] buffer, ushort value) => BinaryPrimitives.WriteUInt16BigEndian(Span(buffer, 2), value);

    /// <summary>Stores <paramref name="value"/> big-endian at indices 0 to 3.</summary>
    public static void write(byte[] buffer, int value) => BinaryPrimitives.WriteInt32BigEndian(Span(buffer, 4), value);

    /// <summary>Stores <paramref name="value"/> big-endian at indices 0 to 3.</summary>
    public static void write(byte[] buffer, uint value) => BinaryPrimitives.WriteUInt32BigEndian(Span(buffer, 4), value);

    /// <summary>Stores <paramref name="value"/> big-endian at indices 0 to 7.</summary>
    public static void write(byte[] buffer, long value) => BinaryPrimitives.WriteInt64BigEndian(Span(buffer, 8), value);

    // ---- Logging ----

    /// <summary>Gets a hex dump for logs: each byte as two upper-case digits and a space ("0A FF "); "" for none.</summary>
    public static string ByteToString(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0) return "";
        return string.Create(bytes.Length * 3, bytes, static (chars, b) =>
        {
            for (int i = 0; i < b.Length; i++)
            {
                b[i].TryFormat(chars.Slice(i * 3, 2), out _, "X2");
                chars[i * 3 + 2] = ' ';
            }
        });
    }

    // ---- Helpers ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte At(byte[] buffer, uint index, uint width)
    {
        Check(buffer, index, width);
        return Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), (nint)index);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T Read<T>(byte[] buffer, uint index) where T : unmanaged
    {
        Check(buffer, index, (uint)Unsafe.SizeOf<T>());
        T raw = Unsafe.ReadUnaligned<T>(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), (nint)index));
        if (!BitConverter.IsLittleEndian) return raw;
        if (typeof(T) == typeof(ushort)) return (T)(object)BinaryPrimitives.ReverseEndianness((ushort)(object)raw);
        if (typeof(T) == typeof(uint)) return (T)(object)BinaryPrimitives.ReverseEndianness((uint)(object)raw);
        return (T)(object)BinaryPrimitives.ReverseEndianness((ulong)(object)raw);
    }

    // The sum is taken in 64 bits: index + width in 32 bits would wrap for an index set near the top of the range.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Check(byte[] buffer, uint index, uint width)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if ((ulong)index + width > (ulong)buffer.Length) ThrowOutOfRange(buffer.Length, index, width);
    }

    private static Span<byte> Span(byte[] buffer, int width)
    {
        Check(buffer, 0, (uint)width);
        return buffer.AsSpan(0, width);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static void ThrowOutOfRange(int length, ulong index, ulong width) =>
        throw new IndexOutOfRangeException(
            $"Read of {width} byte(s) at index {index} runs past the end of a {length}-byte buffer.");
}

using System.Buffers.Binary;

namespace Orvan.UI.Text;

/// <summary>Bounds-checked big-endian reads of font data; a read past the end is a broken font, not a crash.</summary>
internal static class BigEndian
{
    /// <summary>Reads an unsigned 16-bit value at a byte offset.</summary>
    public static ushort U16(ReadOnlySpan<byte> data, int offset, string what) =>
        BinaryPrimitives.ReadUInt16BigEndian(Slice(data, offset, 2, what));

    /// <summary>Reads a signed 16-bit value at a byte offset.</summary>
    public static short I16(ReadOnlySpan<byte> data, int offset, string what) =>
        BinaryPrimitives.ReadInt16BigEndian(Slice(data, offset, 2, what));

    /// <summary>Reads an unsigned 32-bit value at a byte offset.</summary>
    public static uint U32(ReadOnlySpan<byte> data, int offset, string what) =>
        BinaryPrimitives.ReadUInt32BigEndian(Slice(data, offset, 4, what));

    /// <summary>Gets a sub-span of a length at a byte offset, or throws a font error naming what was read.</summary>
    public static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> data, long offset, long length, string what)
    {
        if (offset < 0 || length < 0 || offset + length > data.Length)
            throw new InvalidDataException($"Font data is truncated or broken: {what} (bytes {offset}..{offset + length}) lies outside the {data.Length}-byte data.");
        return data.Slice((int)offset, (int)length);
    }
}

using System.Buffers.Binary;
using System.Text;

namespace Orvan.GameServer;

/// <summary>Builds a message body in the game's wire encoding: big-endian, strings as a 16-bit length and UTF-8.</summary>
public sealed class WireWriter
{
    private byte[] _buffer = new byte[128];
    private int _length;

    /// <summary>Gets the bytes written so far (valid until the next write).</summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    public WireWriter Byte(byte v) { Take(1)[0] = v; return this; }
    public WireWriter UShort(ushort v) { BinaryPrimitives.WriteUInt16BigEndian(Take(2), v); return this; }
    public WireWriter Int(int v) { BinaryPrimitives.WriteInt32BigEndian(Take(4), v); return this; }
    public WireWriter Long(long v) { BinaryPrimitives.WriteInt64BigEndian(Take(8), v); return this; }

    /// <summary>Writes a string; longer than 32,767 UTF-8 bytes is cut (the readers take the length as signed).</summary>
    public WireWriter String(string? v)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(v ?? "");
        int n = Math.Min(bytes.Length, short.MaxValue);
        UShort((ushort)n);
        bytes.AsSpan(0, n).CopyTo(Take(n));
        return this;
    }

    public WireWriter Bytes(ReadOnlySpan<byte> v) { v.CopyTo(Take(v.Length)); return this; }

    /// <summary>Gets a copy of the content.</summary>
    public byte[] ToArray() => Written.ToArray();

    private Span<byte> Take(int n)
    {
        if (_length + n > _buffer.Length) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + n));
        Span<byte> s = _buffer.AsSpan(_length, n);
        _length += n;
        return s;
    }
}

/// <summary>Reads a message body in the wire encoding; a read past the end throws <see cref="FormatException"/>.</summary>
public ref struct WireReader(ReadOnlySpan<byte> body)
{
    private readonly ReadOnlySpan<byte> _body = body;
    private int _at;

    public readonly int Remaining => _body.Length - _at;

    public byte Byte() => Take(1)[0];
    public ushort UShort() => BinaryPrimitives.ReadUInt16BigEndian(Take(2));
    public int Int() => BinaryPrimitives.ReadInt32BigEndian(Take(4));
    public long Long() => BinaryPrimitives.ReadInt64BigEndian(Take(8));

    /// <summary>Reads a string; a length of 32,768 and up counts as negative and gives "", as the client's reader does.</summary>
    public string String()
    {
        short n = (short)UShort();
        return n <= 0 ? "" : Encoding.UTF8.GetString(Take(n));
    }

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n > Remaining) throw new FormatException($"the body ends after {_body.Length} bytes; {n} more were expected at {_at}");
        ReadOnlySpan<byte> s = _body.Slice(_at, n);
        _at += n;
        return s;
    }
}

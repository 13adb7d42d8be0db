using System.Buffers.Binary;

namespace Orvan.Engine;

/// <summary>
/// The body layout of the kinds that carry binary data with a description (font, atlas):
/// a u32 little-endian length, that many bytes of UTF-8 JSON, then the payload to the end.
/// </summary>
internal static class MetaBody
{
    public static byte[] Join(byte[] json, ReadOnlySpan<byte> payload)
    {
        var body = new byte[4 + json.Length + payload.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(body, (uint)json.Length);
        json.CopyTo(body, 4);
        payload.CopyTo(body.AsSpan(4 + json.Length));
        return body;
    }

    public static (byte[] Json, byte[] Payload) Split(byte[] body, string what)
    {
        if (body.Length < 4) throw new InvalidDataException($"{what}: body too short");
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(body);
        if (length > body.Length - 4) throw new InvalidDataException($"{what}: description length {length} runs past the body");
        return (body.AsSpan(4, (int)length).ToArray(), body.AsSpan(4 + (int)length).ToArray());
    }
}

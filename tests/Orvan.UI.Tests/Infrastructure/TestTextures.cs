using System.Buffers.Binary;
using Orvan.Engine;

namespace Orvan.UI.Tests;

/// <summary>Texture assets for layout tests: a valid PNG header of the given size is all they need, nothing decodes them.</summary>
internal static class TestTextures
{
    public static TextureAsset Png(string name, int width, int height)
    {
        var bytes = new byte[33];
        ((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]).CopyTo(bytes);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(8), 13);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(16), (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20), (uint)height);
        return new TextureAsset(name, bytes);
    }
}

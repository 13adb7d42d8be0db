using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Orvan.Engine.Tests;

/// <summary>Small, header-correct media files and pack surgery helpers for the pack tests.</summary>
internal static class PackFixtures
{
    /// <summary>A PNG signature and IHDR chunk for an image of <paramref name="w"/> × <paramref name="h"/>, then filler.</summary>
    public static byte[] Png(int w, int h)
    {
        var b = new byte[64];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), (uint)w);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), (uint)h);
        b[24] = 8; b[25] = 6;
        return b;
    }

    /// <summary>A JPEG start with an APP0 segment, then a baseline frame header of <paramref name="w"/> × <paramref name="h"/>.</summary>
    public static byte[] Jpeg(int w, int h)
    {
        var ms = new MemoryStream();
        ms.Write([0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10]);
        ms.Write("JFIF\0"u8);
        ms.Write(new byte[9]);
        ms.Write([0xFF, 0xC0, 0x00, 0x11, 0x08, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, 0x03]);
        ms.Write(new byte[9]);
        ms.Write([0xFF, 0xD9]);
        return ms.ToArray();
    }

    /// <summary>A QOI header of <paramref name="w"/> × <paramref name="h"/> and the end marker.</summary>
    public static byte[] Qoi(int w, int h)
    {
        var b = new byte[22];
        "qoif"u8.CopyTo(b);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(4), (uint)w);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), (uint)h);
        b[12] = 4;
        b[21] = 1;
        return b;
    }

    /// <summary>A PCM WAV with a LIST chunk before the data, <paramref name="seconds"/> of 16-bit samples.</summary>
    public static byte[] Wav(int channels, int rate, double seconds)
    {
        int data = (int)(rate * seconds) * channels * 2;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate); w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("LIST"u8); w.Write(3); w.Write(new byte[4]); // odd size: padded to even
        w.Write("data"u8); w.Write(data); w.Write(new byte[data]);
        w.Flush();
        var b = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        return b;
    }

    /// <summary>An Ogg Vorbis identification page and a last page whose granule position is <paramref name="samples"/>.</summary>
    public static byte[] OggVorbis(int channels, int rate, long samples)
    {
        var ms = new MemoryStream();
        ms.Write(OggPage(0, [0x01, .. "vorbis"u8, 0, 0, 0, 0, (byte)channels, .. Le32(rate), 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0xB8, 0x01]));
        ms.Write(OggPage(samples, [0x05, 1, 2, 3]));
        return ms.ToArray();
    }

    private static byte[] OggPage(long granule, byte[] packet)
    {
        var b = new byte[27 + 1 + packet.Length];
        "OggS"u8.CopyTo(b);
        BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(6), granule);
        b[26] = 1;
        b[27] = (byte)packet.Length;
        packet.CopyTo(b, 28);
        return b;
    }

    private static byte[] Le32(int v)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        return b;
    }

    /// <summary>A TrueType-tagged font file body.</summary>
    public static byte[] Ttf(byte marker = 7) => [0x00, 0x01, 0x00, 0x00, 0x00, 0x0A, marker, marker, 0, 0, 0, 0];

    /// <summary>One asset of every kind, in a fixed order (the text first, so it is the main asset).</summary>
    public static PackedAsset[] EveryKind() =>
    [
        TextBlob.FromText("readme", "héllo, 世界"),
        new TextureAsset("icon", Png(48, 32)),
        new SoundAsset("click", Wav(2, 22050, 0.25)),
        new ShaderAsset("vx_clip", "Custom/UI/vx_clip", "void main(){gl_Position=vec4(0);}", "void main(){}", BlendMode.Alpha, 3100),
        new MaterialAsset("gray", "vx_ui_gray", [
            new("_Cut", MaterialValue.FromNumber(0.25f)),
            new("_Color", MaterialValue.FromVector(new Vector4(1, 0.5f, 0.25f, 1))),
            new("_Offset", MaterialValue.FromVector(new Vector4(2, 3, 0, 0), 2)),
            new("_MainTex", MaterialValue.FromTexture("icon")),
        ]),
        new FontAsset("heiti", Ttf(1), ["thai"]),
        new FontAsset("thai", Ttf(2)),
        new AtlasAsset("common", "icon", null, [
            new AtlasSprite("btn", 0, 0, 16, 16, 4, 4, 4, 4),
            new AtlasSprite("bar", 16, 0, 32, 8) { Pivot = new(0, 1) },
        ]),
        new AtlasAsset("emoji", null, new TextureAsset("emoji", Qoi(8, 8)), [new AtlasSprite("em01", 0, 0, 8, 8)]),
        Template.FromJson("panel", """{"name":"Panel","children":[{"name":"Label","active":false}]}"""),
        new PackManifest([new("ui/login", ["uiatlas/common"]), new("uiatlas/common", [])]),
    ];

    // ---- Pack surgery ----
    /// <summary>Recomputes the checksum so a change survives it and only the limits can catch it.</summary>
    public static byte[] Reseal(byte[] pack)
    {
        SHA256.HashData(pack.AsSpan(0, pack.Length - 32), pack.AsSpan(pack.Length - 32));
        return pack;
    }

    /// <summary>Gets the file offset of index entry <paramref name="i"/>'s fields after its name (kind byte first).</summary>
    public static int EntryFieldsAt(byte[] pack, int i)
    {
        int at = 24;
        for (int k = 0; ; k++)
        {
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(pack.AsSpan(at));
            if (k == i) return at + 2 + nameLength;
            at += 2 + nameLength + 26;
        }
    }

    public static string Utf8(byte[] b) => Encoding.UTF8.GetString(b);
}

using System.Buffers.Binary;

namespace Orvan.Engine;

/// <summary>
/// An encoded sound clip (WAV, OGG or MP3) with what its header tells: channels, sample rate and length.
/// Decoding to samples is the audio layer's job; the bytes are kept.
/// </summary>
public sealed class SoundAsset : PackedAsset
{
    private byte[] _bytes;

    /// <summary>Creates a clip over encoded bytes (kept, not copied); throws when they are not WAV, OGG or MP3.</summary>
    public SoundAsset(string name, byte[] bytes) : base(name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (!TryReadHeader(bytes, out var format, out int channels, out int rate, out double seconds))
            throw new ArgumentException($"Sound \"{name}\": the bytes are not a WAV, OGG or MP3 clip.", nameof(bytes));
        _bytes = bytes;
        Format = format;
        Channels = channels;
        SampleRate = rate;
        LengthSeconds = seconds;
    }

    // ---- Content ----
    /// <summary>Gets the encoded bytes (empty once released); callers must not change them.</summary>
    public byte[] Bytes => _bytes;
    /// <summary>Gets the encoding of <see cref="Bytes"/>.</summary>
    public SoundFormat Format { get; }
    /// <summary>Gets the channel count from the header (0 for MP3, which is not parsed).</summary>
    public int Channels { get; }
    /// <summary>Gets the sample rate in Hz from the header (0 for MP3).</summary>
    public int SampleRate { get; }
    /// <summary>Gets the length in seconds (WAV: data size; OGG: granule position of the last whole page; 0 when unknown).</summary>
    public double LengthSeconds { get; }

    public override AssetKind Kind => AssetKind.Sound;
    public override byte[] Encode() => _bytes;
    private protected override void OnReleased() => _bytes = [];

    /// <summary>Reads format, channels, sample rate and length from a clip header; false when it is none of the known formats (or an Ogg stream without one whole audio page).</summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> b, out SoundFormat format, out int channels, out int sampleRate, out double seconds)
    {
        format = default;
        channels = sampleRate = 0;
        seconds = 0;
        if (b.Length >= 12 && b.StartsWith("RIFF"u8) && b[8..12].SequenceEqual("WAVE"u8))
        {
            format = SoundFormat.Wav;
            return ReadWav(b, out channels, out sampleRate, out seconds);
        }
        if (b.Length >= 28 && b.StartsWith("OggS"u8))
        {
            format = SoundFormat.Ogg;
            return ReadOgg(b, out channels, out sampleRate, out seconds);
        }
        if (b.Length >= 3 && (b.StartsWith("ID3"u8) || (b[0] == 0xFF && (b[1] & 0xE0) == 0xE0)))
        {
            format = SoundFormat.Mp3;
            return true;
        }
        return false;
    }

    private static bool ReadWav(ReadOnlySpan<byte> b, out int channels, out int rate, out double seconds)
    {
        channels = rate = 0;
        seconds = 0;
        int byteRate = 0;
        int at = 12;
        while (at + 8 <= b.Length)
        {
            var id = b.Slice(at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 4)..]);
            int body = at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > b.Length) return false;
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 2)..]);
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(b[(body + 4)..]), int.MaxValue);
                byteRate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(b[(body + 8)..]), int.MaxValue);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A streamed WAV may claim more data than there is; count what is there.
                long data = Math.Min(size, (long)b.Length - body);
                if (byteRate > 0) seconds = (double)data / byteRate;
                return channels > 0 && rate > 0;
            }
            long next = body + (long)size + (size & 1);
            if (next > b.Length) break;
            at = (int)next;
        }
        return channels > 0 && rate > 0;
    }

    private static bool ReadOgg(ReadOnlySpan<byte> b, out int channels, out int rate, out double seconds)
    {
        channels = rate = 0;
        seconds = 0;
        int segments = b[26];
        int packet = 27 + segments;
        if (packet + 19 > b.Length) return false;
        var p = b[packet..];
        long preSkip = 0;
        bool opus = false;
        if (p[0] == 1 && p[1..7].SequenceEqual("vorbis"u8))
        {
            if (p.Length < 16) return false;
            channels = p[11];
            rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(p[12..]), int.MaxValue);
        }
        else if (p.StartsWith("OpusHead"u8))
        {
            opus = true;
            channels = p[9];
            preSkip = BinaryPrimitives.ReadUInt16LittleEndian(p[10..]);
            rate = 48_000; // Opus always plays at 48 kHz; the header's rate is only the input's
        }
        else
        {
            return false;
        }
        // The granule position of the last whole page counts samples from the start. Pages are walked rather than
        // the last "OggS" searched for: those bytes can occur inside packet data, and a cut file's partial last page
        // would claim samples that are not there.
        long granule = LastGranule(b);
        if (opus) granule -= preSkip;
        if (granule > 0 && rate > 0) seconds = (double)granule / rate;
        // No whole audio page (a file cut inside its headers): nothing would play, and raylib refuses it too, so the
        // clip is refused here on every path alike.
        return channels > 0 && rate > 0 && granule > 0;
    }

    // Walks whole Ogg pages from the start; returns the last page's granule position that is set (-1 means no packet
    // ends on that page), or 0 when there is none.
    private static long LastGranule(ReadOnlySpan<byte> b)
    {
        long granule = 0;
        int at = 0;
        while (at + 27 <= b.Length && b.Slice(at, 4).SequenceEqual("OggS"u8) && b[at + 4] == 0)
        {
            int segments = b[at + 26];
            if (at + 27 + segments > b.Length) break;
            int size = 27 + segments;
            foreach (byte lacing in b.Slice(at + 27, segments)) size += lacing;
            if (at + size > b.Length) break;
            long g = BinaryPrimitives.ReadInt64LittleEndian(b[(at + 6)..]);
            if (g >= 0) granule = g;
            at += size;
        }
        return granule;
    }
}

using System.Buffers.Binary;
using Orvan.Engine;

namespace Orvan.Engine.Tests;

// Lengths of real oggenc output read from the Ogg pages alone: what the silent path times clips by.
public class OggClipTests
{
    private static byte[] Media(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Media", name));

    private static byte[] Sample(string relative)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Orvan.slnx"))) return File.ReadAllBytes(Path.Combine(d.FullName, "samples", "content", relative));
        throw new InvalidOperationException("the repository root was not found");
    }

    public static TheoryData<string, string> SameClipTwice => new()
    {
        // OGG copy in the test media, WAV the sample ships
        { "ui_click.ogg", "Sound/Effect/ui_click.wav" },
        { "hello.ogg", "Sound/Voice/hello.wav" },
    };

    [Theory]
    [MemberData(nameof(SameClipTwice))]
    public void An_encoded_clip_is_as_long_as_the_wav_it_was_made_from(string ogg, string wav)
    {
        var o = new SoundAsset("o", Media(ogg));
        var w = new SoundAsset("w", Sample(wav));

        Assert.Equal((SoundFormat.Ogg, 1, 22050), (o.Format, o.Channels, o.SampleRate));
        Assert.Equal(w.LengthSeconds, o.LengthSeconds, 1.0 / 22050);
    }

    public static TheoryData<string, double> Music => new()
    {
        // 16 beats of 0.25 s and of 0.3 s, each a whole number of samples at 22.05 kHz
        { "Sound/Bgm/login.ogg", 16 * 5512 / 22050.0 },
        { "Sound/Bgm/town.ogg", 16 * 6615 / 22050.0 },
    };

    [Theory]
    [MemberData(nameof(Music))]
    public void The_sample_music_is_ogg_with_its_length_in_the_pages(string file, double seconds)
    {
        var clip = new SoundAsset("m", Sample(file));
        Assert.Equal(SoundFormat.Ogg, clip.Format);
        Assert.Equal(seconds, clip.LengthSeconds, 1.0 / 22050);
    }

    [Fact]
    public void A_cut_file_is_as_long_as_its_whole_pages_and_one_cut_inside_its_headers_is_refused()
    {
        byte[] full = Sample("Sound/Bgm/login.ogg");
        double whole = new SoundAsset("full", full).LengthSeconds;
        var pageEnds = PageEnds(full);
        Assert.True(pageEnds.Count >= 4, "the clip has header pages and more than one audio page");

        double previous = 0;
        for (int cut = 28; cut < full.Length; cut += 97)
        {
            if (SoundAsset.TryReadHeader(full.AsSpan(0, cut), out _, out _, out _, out double seconds))
            {
                Assert.InRange(seconds, previous, whole);
                previous = seconds;
            }
            else
            {
                Assert.True(previous == 0, $"a cut at {cut} was refused after a shorter cut was read");
            }
        }
        Assert.True(previous > 0 && previous < whole, "cuts inside the audio give part of the length");
        // The last whole page before the end gives its own granule, not the final one.
        Assert.True(SoundAsset.TryReadHeader(full.AsSpan(0, pageEnds[^1] - 1), out _, out _, out _, out double lessOne));
        Assert.True(lessOne < whole);
        // The identification page alone (cut before the setup header) has no audio to play.
        Assert.Throws<ArgumentException>(() => new SoundAsset("headers", full[..pageEnds[0]]));
    }

    [Fact]
    public void Page_bytes_inside_the_audio_do_not_set_the_length()
    {
        // A last packet that contains "OggS" and a large would-be granule position after it.
        byte[] decoy = [.. "OggS"u8, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0x00, 0x00, 0x00, 0x00, 1, 2, 3, 4, 5, 6, 7, 8];
        byte[] clip = [.. Page(0, [0x01, .. "vorbis"u8, 0, 0, 0, 0, 1, 0x22, 0x56, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0xB8, 0x01]),
            .. Page(22050, decoy)];

        Assert.Equal(1.0, new SoundAsset("decoy", clip).LengthSeconds, 6);
    }

    private static List<int> PageEnds(byte[] b)
    {
        var ends = new List<int>();
        int at = 0;
        while (at + 27 <= b.Length)
        {
            int segments = b[at + 26];
            int size = 27 + segments;
            for (int i = 0; i < segments; i++) size += b[at + 27 + i];
            at += size;
            ends.Add(at);
        }
        return ends;
    }

    private static byte[] Page(long granule, byte[] packet)
    {
        var b = new byte[27 + 1 + packet.Length];
        "OggS"u8.CopyTo(b);
        BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(6), granule);
        b[26] = 1;
        b[27] = (byte)packet.Length;
        packet.CopyTo(b, 28);
        return b;
    }
}

using BenchmarkDotNet.Attributes;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvan.Bench;

/// <summary>
/// Decoding one of the sample's clips whole to samples through raylib, WAV beside OGG Vorbis (CPU only, no device):
/// what a short clip costs on its first play and what a streamed one spends over its whole length. The effect and the
/// voice are the sample's WAV files and their OGG copies in the engine tests' media; the music is the sample's OGG
/// and a WAV written from its own decoded samples (the same length and format as the source it was encoded from).
/// </summary>
[MemoryDiagnoser]
public class ClipDecodeBenchmarks
{
    [Params("Effect/ui_click", "Voice/hello", "Bgm/login")]
    public string Clip = "";

    [Params(".wav", ".ogg")]
    public string Format = "";

    private byte[] _bytes = [];

    [GlobalSetup]
    public void Setup()
    {
        string root = Repo();
        string name = Clip[(Clip.IndexOf('/') + 1)..];
        string sample = Path.Combine(root, "samples", "content", "Sound", Clip);
        string copy = Path.Combine(root, "tests", "Orvan.Engine.Tests", "Media", name);
        _bytes = File.Exists(sample + Format) ? File.ReadAllBytes(sample + Format)
            : Format == ".ogg" ? File.ReadAllBytes(copy + ".ogg")
            : WavFrom(File.ReadAllBytes(sample + ".ogg"));
    }

    [Benchmark]
    public int Decode()
    {
        var wave = RL.LoadWaveFromMemory(Format, _bytes);
        int frames = (int)wave.SampleCount;
        RL.UnloadWave(wave);
        return frames;
    }

    // A 16-bit PCM WAV of what raylib decodes from the OGG (its wave frames are 16-bit).
    private static unsafe byte[] WavFrom(byte[] ogg)
    {
        var wave = RL.LoadWaveFromMemory(".ogg", ogg);
        try
        {
            int bytes = (int)(wave.SampleCount * wave.Channels * 2);
            var ms = new MemoryStream();
            var w = new BinaryWriter(ms);
            w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)wave.Channels); w.Write((int)wave.SampleRate);
            w.Write((int)(wave.SampleRate * wave.Channels * 2)); w.Write((short)(wave.Channels * 2)); w.Write((short)16);
            w.Write("data"u8); w.Write(bytes);
            w.Write(new ReadOnlySpan<byte>(wave.Data, bytes));
            return ms.ToArray();
        }
        finally
        {
            RL.UnloadWave(wave);
        }
    }

    private static string Repo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Orvan.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository root was not found");
    }
}

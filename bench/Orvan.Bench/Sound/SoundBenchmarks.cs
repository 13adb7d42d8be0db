/*
 * Times the sound manager's own step apart from the rest of the frame. Setup builds the engine
 * with a hand-driven clock, puts the items straight into the manager's three lists and runs one
 * frame; the benchmark then calls the manager directly with a tiny time step. All items share one
 * in-memory clip of silence.
 */
using BenchmarkDotNet.Attributes;
using Orvan.Core;
using Orvan.Engine;

namespace Orvan.Bench;

/// <summary>
/// The sound manager's per-frame step with 100 live items (effects, voices and a fading music track), headless with
/// no sound device. Goal: under 0.1 ms, no allocation.
/// </summary>
[MemoryDiagnoser]
public class SoundBenchmarks
{
    private SoundManager _sm = null!;

    [GlobalSetup]
    public void Setup()
    {
        StaticState.ResetAll();
        LogHub.EchoToConsole = false;
        EngineLoop.Initialize(new HeadlessBackend(new ManualClock { AutoStep = 1 / 60.0 }));
        _sm = SoundManager.Instance;
        var clip = new SoundAsset("long", Wav(600));
        for (int i = 0; i < 100; i++)
        {
            // Indexes 0–59 become effects over six names, 60–98 voices over three, and 99 the
            // single music track: 60 + 39 + 1 = 100.
            string name = i < 60 ? "Effect/e" + (i % 6) : i < 99 ? "Voice/v" + (i % 3) : "Bgm/m";
            var item = new SoundResItem(name) { oOppm_soundPool = GameSoundPool.Instance };
            item.SetAudioClip(clip);
            item.PlaySound(0.8f, true, 1, name.StartsWith("Bgm"));
            (i < 60 ? _sm.oOppmlistSound : i < 99 ? _sm.ListVoice : _sm.oOppmlistMusic).Add(item);
        }
        EngineLoop.RunFrame();
    }

    [Benchmark]
    public void Update() => _sm.Update(Clock.Time, 0.0001f);

    [GlobalCleanup]
    public void Cleanup() => StaticState.ResetAll();

    private static byte[] Wav(double seconds)
    {
        // Mono 16-bit at 8000 Hz takes two bytes a sample, so 600 seconds give 9,600,000 bytes of
        // zeros.
        int data = (int)(8000 * seconds) * 2;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data); w.Write(new byte[data]);
        return ms.ToArray();
    }
}

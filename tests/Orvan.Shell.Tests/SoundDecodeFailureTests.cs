using System.Runtime.InteropServices;
using Orvan.Core;
using Orvan.Engine;
using Orvan.Engine.Raylib;

namespace Orvan.Shell.Tests;

// Broken clips through the real resource manager, next to a good one, on the silent device and on raylib's device.
// The raylib device plays on ALSA's null output (a configuration of this test's own), so it is ready without a sound
// card and really decodes; the voices only finish at once there, and timing is ours either way.
public partial class SoundDecodeFailureTests : PackTestState
{
    private static SoundManager Sm => SoundManager.Instance;

    public enum Outcome
    {
        /// <summary>The pack's clip is refused: "Not Find Sound" with its name, the item dropped.</summary>
        Refused,
        /// <summary>The clip plays what its whole data holds.</summary>
        PlaysWhatIsThere,
        /// <summary>The header reads, the body does not decode: silent for its header length, logged by raylib's device.</summary>
        Silent,
    }

    public static TheoryData<string, bool, Outcome, double> Cases()
    {
        var data = new TheoryData<string, bool, Outcome, double>();
        foreach (bool raylib in new[] { false, true })
        {
            // what is wrong, raylib's device, what happens, the length the item plays for (0: not played)
            data.Add("random bytes", raylib, Outcome.Refused, 0);
            data.Add("WAV cut in its header", raylib, Outcome.Refused, 0);
            data.Add("OGG cut before its set-up header", raylib, Outcome.Refused, 0);
            data.Add("WAV cut in its audio", raylib, Outcome.PlaysWhatIsThere, 0.25);
            data.Add("long WAV cut in its audio (streamed)", raylib, Outcome.PlaysWhatIsThere, 12);
            data.Add("OGG cut in its audio", raylib, Outcome.PlaysWhatIsThere, 87936 / 22050.0);
            data.Add("OGG with a damaged set-up header", raylib, Outcome.Silent, 16 * 5512 / 22050.0);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_clip_is_logged_with_its_name_and_the_manager_goes_on(string what, bool raylib, Outcome outcome, double length)
    {
        if (raylib) UseRaylibOnNullOutput();
        SoundPack("sound/effect/bad", "bad", Broken(what));
        SoundPack("sound/effect/ok", "ok", SoundManagerTests.Wav(0.5));

        Sm.PlaySound("Effect/bad", false, 1);
        Sm.PlaySound("Effect/ok", false, 1);
        RunUntil(() =>
        {
            Sm.Update(Orvan.Engine.Clock.Time, 0.02f);
            return Sm.FFeeGetEffectSound("Effect/ok")?.hasLoadAudio == true &&
                (Sm.FFeeGetEffectSound("Effect/bad") is null || Sm.FFeeGetEffectSound("Effect/bad")!.hasLoadAudio);
        }, "both requests answered");

        Assert.True(Sm.FFeeGetEffectSound("Effect/ok")!.IsPlaying(), "the good clip plays");
        var bad = Sm.FFeeGetEffectSound("Effect/bad");
        bool notFound = Logs(LogKind.Error).Any(l => l.StartsWith(Masked("Not Find Sound ===Sound/Effect/bad")[..20], StringComparison.Ordinal));
        bool undecoded = Logs(LogKind.Warning).Any(l => l.Contains("\"bad\" does not decode", StringComparison.Ordinal));
        switch (outcome)
        {
            case Outcome.Refused:
                Assert.Null(bad);
                Assert.True(notFound, $"{what}: the refusal names the clip");
                break;
            case Outcome.PlaysWhatIsThere:
            case Outcome.Silent:
                Assert.NotNull(bad);
                Assert.True(bad.IsPlaying());
                Assert.Equal(length, bad.GetSoundLen(), 3);
                Assert.False(notFound);
                Assert.Equal(raylib && outcome == Outcome.Silent, undecoded);
                break;
        }
        Assert.Equal(raylib, AudioOutput.Device.IsReady);
    }

    private void SoundPack(string bundle, string asset, byte[] body) =>
        new PackWriter().Add(asset, AssetKind.Sound, body).WriteTo(Path.Combine(PackageFolder, bundle));

    private static byte[] Broken(string what)
    {
        byte[] ogg = SampleBytes("Sound/Bgm/login.ogg");
        switch (what)
        {
            case "random bytes":
                var noise = new byte[4096];
                new Random(7).NextBytes(noise);
                return noise;
            case "WAV cut in its header":
                return SoundManagerTests.Wav(0.5)[..30];
            case "WAV cut in its audio":
                byte[] wav = SoundManagerTests.Wav(0.5);
                return wav[..(44 + (wav.Length - 44) / 2)];
            case "long WAV cut in its audio (streamed)":
                byte[] longWav = SoundManagerTests.Wav(24);
                return longWav[..(44 + (longWav.Length - 44) / 2)];
            case "OGG cut before its set-up header":
                return ogg[..58];
            case "OGG cut in its audio":
                // Into the last audio page: the two whole audio pages before it count.
                return ogg[..(ogg.Length - 40)];
            case "OGG with a damaged set-up header":
                int setup = ogg.AsSpan().IndexOf((ReadOnlySpan<byte>)[0x05, .. "vorbis"u8]);
                Assert.True(setup > 0, "the set-up header is in the file");
                ogg[setup + 1] = (byte)'x';
                return ogg;
            default:
                throw new ArgumentOutOfRangeException(nameof(what), what, null);
        }
    }

    private static byte[] SampleBytes(string relative)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Orvan.slnx"))) return File.ReadAllBytes(Path.Combine(d.FullName, "samples", "content", relative));
        throw new InvalidOperationException("the repository root was not found");
    }

    // ALSA reads the configuration named by ALSA_CONFIG_PATH when raylib's audio opens; it has to be in the native
    // environment (Environment.SetEnvironmentVariable only changes .NET's copy). The system's own configuration comes
    // first, then the default output becomes the null device.
    private void UseRaylibOnNullOutput()
    {
        string config = Path.Combine(TempDir, "alsa-null.conf");
        File.WriteAllText(config, "</usr/share/alsa/alsa.conf>\npcm.!default { type null }\nctl.!default { type null }\n");
        Assert.Equal(0, SetEnv("ALSA_CONFIG_PATH", config, 1));
        try
        {
            AudioOutput.Install(RaylibAudioDevice.Open());
        }
        finally
        {
            UnsetEnv("ALSA_CONFIG_PATH");
        }
        Assert.True(AudioOutput.Device.IsReady, "raylib's audio opened on ALSA's null output (libasound2 installed?)");
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);
}

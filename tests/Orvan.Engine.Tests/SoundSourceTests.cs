/*
 * Checks how a SoundSource keeps its playback time and which calls it makes on its voice. Source
 * builds a component on a new holder, the test plays it, and Run or Frames moves the engine clock
 * in 0.1 s steps, so nothing waits for real sound. Tests that inspect voice calls install the
 * RecordingDevice before playing, because the voice has to come from its CreateVoice; they then
 * read the calls back from the RecordingVoice.
 */
using Orvan.Engine;

namespace Orvan.Engine.Tests;

public class SoundSourceTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly RecordingDevice _device = new();

    public void Dispose() => _engine.Dispose();

    private static SoundAsset Clip(double seconds, string name = "clip") => new(name, PackFixtures.Wav(1, 8000, seconds));

    private SoundSource Source(double seconds, bool loop = false, float pitch = 1f)
    {
        var s = new SceneObject("Holder").AddComponent<SoundSource>();
        s.PlayOnCreate = false;
        s.Clip = Clip(seconds);
        s.Loop = loop;
        s.Pitch = pitch;
        return s;
    }

    // Frames of 0.1 s; the first frame of the engine has no step.
    private void Run(double seconds)
    {
        _engine.Frames(1);
        // Rounded because 0.3 / 0.1 gives 2.9999999999999996 as a double, which a plain cast would
        // cut to 2 frames.
        int frames = (int)Math.Round(seconds / 0.1);
        _engine.Frames(frames, 0.1);
    }

    /// <summary>
    /// Clip time is the run time multiplied by pitch, wrapped by the length when looping: 0.4 s at
    /// pitch 2 is 0.8 s, and 0.8 - 0.5 leaves 0.3. A clip that has ended without looping reads 0
    /// again.
    /// </summary>
    public static TheoryData<double, bool, float, double, bool, double> Timings => new()
    {
        // clip length, loop, pitch, seconds run, still playing, time into the clip
        { 0.5, false, 1f, 0.3, true, 0.3 },
        { 0.5, false, 1f, 0.6, false, 0.0 },
        { 0.5, false, 2f, 0.3, false, 0.0 },
        { 0.5, false, 0.5f, 0.8, true, 0.4 },
        { 0.5, true, 1f, 1.2, true, 0.2 },
        { 0.5, true, 2f, 0.4, true, 0.3 },
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public void Playback_time_comes_from_the_engine_clock_without_a_sound_card(double length, bool loop, float pitch, double run, bool playing, double time)
    {
        // A ready device left installed would fail here, before the rows could pass for the wrong
        // reason.
        Assert.False(AudioOutput.Device.IsReady);
        var s = Source(length, loop, pitch);
        s.Play();

        Run(run);

        Assert.Equal(playing, s.IsPlaying);
        Assert.Equal(time, s.Time, 3);
    }

    [Fact]
    public void A_looping_voice_is_started_again_at_each_wrap_and_a_finished_one_is_stopped()
    {
        AudioOutput.Install(_device);
        var looping = Source(0.5, loop: true);
        var once = Source(0.5);
        looping.Play();
        once.Play();

        Run(1.2);

        // 1.2 s over a 0.5 s loop wraps at 0.5 and 1.0, so two more starts follow the first.
        // Voices are listed in creation order, and the looping source comes first.
        Assert.Equal(["start", "start", "start"], _device.Voices[0].Calls.Where(c => c == "start"));
        Assert.Equal(["start", "stop"], _device.Voices[1].Calls.Where(c => c is "start" or "stop"));
    }

    [Fact]
    public void A_paused_source_still_counts_as_playing_and_keeps_its_place()
    {
        AudioOutput.Install(_device);
        var s = Source(1.0);
        s.Play();
        Run(0.3);

        s.Pause();
        // Ten frames add 1.0 s, which would run past the clip's end if the pause did not hold the
        // time.
        _engine.Frames(10, 0.1);

        Assert.True(s.IsPlaying);
        Assert.True(s.IsPaused);
        Assert.Equal(0.3, s.Time, 3);

        s.Play(); // playing a paused source goes on from where it was
        _engine.Frames(2, 0.1);
        Assert.False(s.IsPaused);
        Assert.Equal(0.5, s.Time, 3);
        Assert.Equal(["start", "pause", "resume"], _device.Voices.Single().Calls.Where(c => c is "start" or "pause" or "resume"));
    }

    [Fact]
    public void Deactivating_the_holder_stops_the_source_and_destroying_it_frees_the_voice()
    {
        AudioOutput.Install(_device);
        var s = Source(1.0);
        s.Play();
        Run(0.2);

        s.Owner.SetActive(false);
        Assert.False(s.IsPlaying);

        SceneObject.Destroy(s.Owner);
        _engine.Frames(1);
        Assert.True(_device.Voices.Single().Disposed);
    }

    [Fact]
    public void Volume_and_mute_reach_the_voice_and_play_on_create_starts_at_once()
    {
        AudioOutput.Install(_device);
        var holder = new SceneObject("Holder");
        // Inactive during setup, so that clip and volume are in place before activation starts the
        // sound. PlayOnCreate is left at its default.
        holder.SetActive(false);
        var s = holder.AddComponent<SoundSource>();
        s.Clip = Clip(1.0);
        s.Volume = 0.5f;

        holder.SetActive(true);
        s.Mute = true;
        s.Mute = false;
        // Above the range: the value is held to 1, as the property and the last voice call both
        // show.
        s.Volume = 2f;

        Assert.True(s.IsPlaying);
        Assert.Equal(1f, s.Volume);
        Assert.Equal(["vol 0.5", "start", "vol 0", "vol 0.5", "vol 1"], _device.Voices.Single().Calls.Where(c => c.StartsWith("vol") || c == "start"));
    }

    [Fact]
    public void A_device_that_is_not_ready_is_installed_and_said_once()
    {
        AudioOutput.Install(new SilentAudioDevice());
        LogHub.DeliverPending();

        Assert.Single(_engine.Logs, l => l.Contains("no audio device"));
        var s = Source(0.2);
        s.Play();
        Assert.True(s.IsPlaying);
    }

    private sealed class RecordingDevice : IAudioDevice
    {
        public List<RecordingVoice> Voices { get; } = new();
        public string Name => "recording";
        public bool IsReady => true;
        public IAudioVoice CreateVoice(SoundAsset clip)
        {
            var v = new RecordingVoice();
            Voices.Add(v);
            return v;
        }
        public void SetMasterVolume(float volume) { }
        public void Dispose() { }
    }

    private sealed class RecordingVoice : IAudioVoice
    {
        /// <summary>
        /// One list for the different kinds of call keeps their order comparable; tests filter out
        /// the kinds they don't compare.
        /// </summary>
        public List<string> Calls { get; } = new();
        public bool Disposed { get; private set; }
        public void Start() => Calls.Add("start");
        public void Stop() => Calls.Add("stop");
        public void Pause() => Calls.Add("pause");
        public void Resume() => Calls.Add("resume");
        /// <summary>
        /// With the invariant culture 0.5 can't print as "0,5", which would break the expected
        /// strings.
        /// </summary>
        public void SetVolume(float volume) => Calls.Add("vol " + volume.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public void SetPitch(float pitch) => Calls.Add("pitch");
        public void Update() { }
        public void Dispose() => Disposed = true;
    }
}

/*
 * Plays sounds through SoundManager and GameSoundPool on a headless engine where the test decides
 * when clips arrive and how time passes. The constructor swaps the pool's loader for one that
 * notes each path and queues its callback; Arrive answers the queued callbacks, and Step moves the
 * clock, runs an engine frame and then updates the manager. Most tests follow that path: play,
 * deliver, step, then look at the manager's lists and the item's audio source. A stopped or
 * finished item leaves its list only during a later step, so checks on the lists depend on where
 * the steps stand.
 */
using Orvan.Core;
using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Shell.Tests;

public class SoundManagerTests : PackTestState
{
    /// <summary>
    /// Passed to the manager's update separately from the engine time: fades advance by this value,
    /// while playback follows the clock.
    /// </summary>
    private const float Tick = 0.02f;
    /// <summary>
    /// One path can hold several callbacks, because each copy of a sound that is started makes its
    /// own request.
    /// </summary>
    private readonly Dictionary<string, List<ResourceCallback>> _waiting = new();
    /// <summary>
    /// Grows with every load request and is not reduced by Arrive, so its count shows whether a
    /// play was served without loading.
    /// </summary>
    private readonly List<string> _requested = new();

    public SoundManagerTests()
    {
        // Clips arrive when a test says so.
        GameSoundPool.Instance.oOppLoadClip = (path, done) =>
        {
            _requested.Add(path);
            if (!_waiting.TryGetValue(path, out var list)) _waiting[path] = list = new();
            list.Add(done);
        };
    }

    private static SoundManager Sm => SoundManager.Instance;

    private static SoundAsset Clip(string name, double seconds) => new(name, Wav(seconds));

    /// <summary>
    /// Builds a silent mono 16-bit PCM file in memory. The cast comes before the doubling, so the
    /// data always holds whole two-byte samples: 0.1 s at 8000 Hz gives 800 samples and 1600 data
    /// bytes.
    /// </summary>
    internal static byte[] Wav(double seconds, int rate = 8000)
    {
        int data = (int)(rate * seconds) * 2;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The u8 literals write bare bytes, where a string would get a length prefix and spoil the
        // header. The size counts what follows it: 4 bytes for WAVE, 24 for the fmt chunk and 8
        // for the data chunk's header make 36, plus the samples.
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data); w.Write(new byte[data]);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Delivers every waiting request for the sound (null: the clip could not be loaded).</summary>
    private void Arrive(string soundName, double seconds = 5)
    {
        string path = "Sound/" + soundName;
        // The list is taken out before its callbacks run, so a request made from inside one starts
        // a new list instead of changing the one being walked. With nothing waiting, the call does
        // nothing.
        if (!_waiting.Remove(path, out var list)) return;
        // A negative length stands for a failed load and passes null instead of a clip.
        foreach (var done in list) done(seconds < 0 ? null : Clip(soundName, seconds), null);
    }

    /// <summary>Runs one engine frame of <paramref name="dt"/> seconds, then the manager's step with <paramref name="tick"/>.</summary>
    private void Step(double dt = 1.0 / 60, float tick = Tick)
    {
        // The clock must move first, so that the frame and the manager's update both see the new
        // time.
        Clock.Advance(dt);
        EngineLoop.RunFrame();
        Sm.Update(Orvan.Engine.Clock.Time, tick);
    }

    /// <summary>
    /// The audio source is null until the clip has arrived, so call this only after Arrive.
    /// </summary>
    private static float VolumeOf(SoundResItem item) => item.oOppm_audioSource!.Volume;

    // ---- Copy limits ----
    public static TheoryData<string, int, int, int> Limits => new()
    {
        // name, limit, calls in one frame, items started
        { "Effect/a", 2, 3, 2 },
        { "Effect/a", 0, 1, 0 },
        { "Effect/a", -1, 2, 0 },
        { "Effect/a", 1, 2, 1 },
        { "Voice/hello", 2, 3, 2 },
        { "Voice/hello", 0, 2, 0 },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void Each_name_plays_only_up_to_its_copy_limit(string name, int limit, int calls, int started)
    {
        for (int i = 0; i < calls; i++) Sm.PlaySound(name, false, limit);

        var list = name.StartsWith("Effect") ? Sm.oOppmlistSound : Sm.ListVoice;
        Assert.Equal(started, list.Count);
        // Calls over the limit are turned away before loading: three calls with a limit of 2 leave
        // two requests. A limit of 0 or below starts nothing.
        Assert.Equal(started, _requested.Count);
        Arrive(name);
        Assert.All(list, i => Assert.True(i.oOppm_audioSource!.IsPlaying));
    }

    [Fact]
    public void Copies_of_an_effect_become_free_again_once_one_has_finished()
    {
        Sm.PlaySound("Effect/a", false, 2);
        Sm.PlaySound("Effect/a", false, 2);
        Arrive("Effect/a", seconds: 0.1);
        // Ten frames of 1/60 s are about 0.17 s, enough to play out the 0.1 s clip and let the
        // manager drop both items.
        for (int i = 0; i < 10; i++) Step();

        Assert.Empty(Sm.oOppmlistSound);
        Sm.PlaySound("Effect/a", false, 2);
        Assert.Single(Sm.oOppmlistSound);
    }

    // ---- Music ----
    [Fact]
    public void New_music_fades_in_once_its_clip_arrives_and_the_old_one_stops_at_once_and_goes_next_frame()
    {
        Sm.PlaySound("Bgm/y", true);
        Arrive("Bgm/y");
        var y = Sm.oOppmlistMusic.Single();
        // Lets the first track finish its fade, so it stands at the full music volume of 0.8
        // before the second is asked for.
        for (int i = 0; i < 100; i++) Step(tick: 0.1f);
        Assert.Equal(0.8f, VolumeOf(y));

        Sm.PlaySound("Bgm/x", true);
        var x = Sm.oOppmlistMusic[^1];
        Assert.True(y.oOppm_audioSource!.IsPlaying); // nothing stops before the new clip is there
        Arrive("Bgm/x");

        Assert.Equal(0f, VolumeOf(x));
        Assert.True(x.bFadeIn);
        Assert.False(y.oOppm_audioSource.IsPlaying);
        // The old track is already silent but keeps its place ahead of the new one until the next
        // step removes it.
        Assert.Equal([y, x], Sm.oOppmlistMusic);

        Step(tick: 0.1f);
        Assert.Equal([x], Sm.oOppmlistMusic);
        // One tick of 0.1 brings the volume to a tenth of the way: 0.1 × 0.8 = 0.08. The frame
        // length of 1/60 s plays no part.
        Assert.Equal(0.08f, VolumeOf(x), 5);
        float last = VolumeOf(x);
        while (x.bFadeIn)
        {
            Step(tick: 0.1f);
            // The rise must be strict in every step, including the last one, which clears the flag
            // and lands on exactly 0.8.
            Assert.True(VolumeOf(x) > last);
            last = VolumeOf(x);
        }
        Assert.Equal(0.8f, VolumeOf(x));
    }

    [Fact]
    public void Asking_again_for_the_music_that_plays_reuses_its_item_without_a_restart()
    {
        Sm.PlaySound("Bgm/x", true);
        Arrive("Bgm/x");
        // Moves playback on by about half a second, so a restart would show as Time falling back.
        for (int i = 0; i < 30; i++) Step();
        var x = Sm.oOppmlistMusic.Single();
        float time = x.oOppm_audioSource!.Time;

        Sm.PlaySound("Bgm/x", true);

        Assert.Same(x, Sm.oOppmlistMusic.Single());
        Assert.Equal(time, x.oOppm_audioSource.Time);
        Assert.Single(_requested);
        Assert.False(x.bFadeIn); // the repeated request cleared the fade and did not start another
    }

    [Fact]
    public void Stop_acts_only_on_names_whose_first_part_is_a_channel_while_play_treats_any_other_name_as_music()
    {
        Sm.PlaySound("Music/x", true);
        Arrive("Music/x");
        var item = Sm.oOppmlistMusic.Single();

        // This item is in the music list only because play falls back to music for an unknown
        // first part. Stop has no such fallback, so the item plays on.
        Sm.StopSound("Music/x");
        Sm.StopSound("Effects/x");
        Step();
        Assert.True(item.oOppm_audioSource!.IsPlaying);

        Sm.PlaySound("Bgm/z", true);
        Arrive("Bgm/z");
        Sm.StopSound("Bgm/z");
        // The two are Music/x, stopped when Bgm/z arrived, and Bgm/z, stopped by name. A single
        // step then clears both.
        Assert.Equal(2, Sm.oOppmlistMusic.Count); // stopped at once, still listed
        Step();
        Assert.Empty(Sm.oOppmlistMusic);
    }

    // ---- Volumes ----
    [Fact]
    public void Disabling_twice_saves_zeros_so_enabling_restores_zeros()
    {
        Sm.EnableSound(false);
        // Each disable saves the current volumes before zeroing them, so this second call
        // overwrites the saved values with zeros. Calls must be paired for the volumes to come
        // back.
        Sm.EnableSound(false);
        Sm.EnableSound(true);

        Assert.Equal((0f, 0f, 0f), (Sm.fltSoundVolume, Sm.fltMusicVolume, Sm.fltVoiceVolume));
    }

    [Fact]
    public void Disabling_and_enabling_gives_each_channel_its_own_volume_back_and_applies_it_to_the_items()
    {
        // Three different values, so a volume restored to the wrong channel would show.
        Sm.fltSoundVolume = 0.5f;
        Sm.fltMusicVolume = 0.8f;
        Sm.fltVoiceVolume = 1.0f;
        Sm.PlaySound("Effect/a", true, 1);
        Sm.PlaySound("Voice/v", true, 1);
        Arrive("Effect/a");
        Arrive("Voice/v");
        var effect = Sm.oOppmlistSound.Single();
        var voice = Sm.ListVoice.Single();

        Sm.EnableSound(false);
        Assert.Equal((0f, 0f), (VolumeOf(effect), VolumeOf(voice)));
        Sm.EnableSound(true);

        Assert.Equal((0.5f, 0.8f, 1.0f), (Sm.fltSoundVolume, Sm.fltMusicVolume, Sm.fltVoiceVolume));
        Assert.Equal((0.5f, 1.0f), (VolumeOf(effect), VolumeOf(voice)));
    }

    [Fact]
    public void A_volume_set_while_the_clip_loads_is_used_when_it_arrives()
    {
        Sm.PlaySound("Effect/a", true, 1);
        // Changed between request and arrival: the item takes the channel's volume when its clip
        // comes in, not when it was asked for.
        Sm.fltSoundVolume = 0.25f;
        Arrive("Effect/a");

        Assert.Equal(0.25f, VolumeOf(Sm.oOppmlistSound.Single()));
    }

    [Fact]
    public void A_fade_out_keeps_98_percent_each_frame_of_20_ms_and_stops_at_or_below_0_005()
    {
        Sm.fltSoundVolume = 1f;
        // The sound must loop: the fade takes 263 frames of 0.02 s, about 5.26 s, and would
        // outlast the 5 s clip that Arrive delivers by default.
        Sm.PlaySound("Effect/long", true, 1);
        Arrive("Effect/long");
        var item = Sm.oOppmlistSound.Single();
        item.StopSound(true);

        int frames = 0;
        float expected = 1f;
        while (item.oOppm_audioSource!.IsPlaying)
        {
            Step(0.02, 0.02f);
            frames++;
            expected *= 0.98f;
            // The frame that stops the source is left out, because the volume then no longer
            // follows the 0.98 series.
            if (item.oOppm_audioSource.IsPlaying) Assert.Equal(expected, VolumeOf(item), 4);
        }

        // 0.98^262 is just above 0.005 and 0.98^263 just below.
        Assert.Equal(263, frames);
        Step();
        Assert.Empty(Sm.oOppmlistSound);
    }

    // ---- Loading grace ----
    [Fact]
    public void A_clip_still_loading_counts_as_playing_for_one_second_then_the_sound_is_dropped()
    {
        Sm.PlaySound("Effect/slow", false, 1);
        var item = Sm.oOppmlistSound.Single();

        // Nine steps of 0.1 s reach 0.9 s, still inside the one second of grace.
        for (int i = 0; i < 9; i++) Step(0.1);
        Assert.True(Sm.IsActiving("Effect/slow"));
        Sm.PlaySound("Effect/slow", false, 1); // the loading copy holds the only slot
        Assert.Single(Sm.oOppmlistSound);

        // Two steps take the wait to 1.1 s, clearly past the limit instead of on its edge, where
        // rounding of the summed times could decide.
        Step(0.1);
        Step(0.1);
        Assert.Empty(Sm.oOppmlistSound);
        Assert.True(item.hasDestroy);

        Arrive("Effect/slow"); // too late: only released
        Assert.Null(item.oOppm_audioSource);
        Assert.False(item.oOppm_soundObject!.IsAlive);
    }

    [Fact]
    public void A_clip_that_cannot_be_loaded_is_logged_masked_and_its_item_released()
    {
        Sm.PlaySound("Effect/none", false, 1);
        var item = Sm.oOppmlistSound.Single();
        Arrive("Effect/none", seconds: -1);
        Step();

        Assert.Empty(Sm.oOppmlistSound);
        Assert.False(item.oOppm_soundObject!.IsAlive);
        // The path in the message is the one given to the loader, with its Sound/ prefix. The line
        // is masked before comparing because that is how it is logged.
        string line = "Not Find Sound ===Sound/Effect/none Exists:False, location:0";
        Assert.Contains(Masked(line), Logs(LogKind.Error));
    }

    [Fact]
    public void A_load_that_fails_before_the_request_returns_releases_the_item_after_it_returns()
    {
        // Calls back from inside the request, so the failure is reported before FFeeGetSound has
        // returned its item.
        GameSoundPool.Instance.oOppLoadClip = (_, done) => done(null, null);

        var item = GameSoundPool.Instance.FFeeGetSound("Effect/gone", null, false, false);

        // The item is marked at once, while its scene object is checked only after the next step.
        Assert.True(item.hasDestroy);
        Step();
        Assert.False(item.oOppm_soundObject!.IsAlive);
        Assert.False(item.IsPlaying());
    }

    // ---- Pause and resume ----
    public static TheoryData<string> Channels => new() { "Effect/p", "Voice/p", "Bgm/p" };

    [Theory]
    [MemberData(nameof(Channels))]
    public void A_paused_sound_survives_the_frames_and_resumes_where_it_was(string name)
    {
        Sm.PlaySound(name, false, 1);
        Arrive(name, seconds: 2);
        for (int i = 0; i < 30; i++) Step();
        // The name sits in one channel's list only; the lookups for the other channels give null
        // and fall through.
        var item = Sm.FFeeGetEffectSound(name) ?? Sm.GetVoiceSound(name) ?? Sm.FFeeGetMusicSound(name)!;
        float time = item.oOppm_audioSource!.Time;

        Sm.PauseSound(name);
        // The 2 s clip had about 1.5 s left, and these 120 frames last 2 s. If paused time counted
        // as playback, the sound would have ended and left its list.
        for (int i = 0; i < 120; i++) Step();
        Assert.True(Sm.IsActiving(name));
        Assert.Equal(time, item.oOppm_audioSource.Time);

        Sm.ResumeSound(name);
        Step();
        Assert.False(item.oOppm_audioSource.IsPaused);
        Assert.True(item.oOppm_audioSource.Time > time);
    }

    // ---- Pool ----
    // Sounds are heard at the scene roots' sound root, the main camera's object; without a main camera (an inactive
    // one does not count) they wait under a kept "SoundRoot" of their own.
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void Holders_sit_under_the_scene_roots_sound_root_or_a_kept_one_of_their_own(bool withCamera, bool active)
    {
        var camera = withCamera ? new SceneObject(Camera.MainCameraName) : null;
        camera?.AddComponent<Camera>();
        camera?.SetActive(active);

        Sm.PlaySound("Effect/here", false, 1);
        Arrive("Effect/here");
        var parent = Sm.oOppmlistSound.Single().oOppm_soundObject!.Parent!;

        // Only an active camera serves as the parent; the inactive one and the missing one both go
        // on to the fallback checks.
        if (active)
        {
            Assert.Same(camera, parent);
            Assert.Same(LayerManager.Instance.SoundRoot, parent);
            return;
        }
        Assert.Equal((GameSoundPool.FallbackRootName, true), (parent.Name, parent.Persistent));
        // A second sound must find the same fallback root instead of making another.
        Sm.PlaySound("Effect/also", false, 1);
        Assert.Same(parent, Sm.oOppmlistSound.Last().oOppm_soundObject!.Parent);
    }

    [Fact]
    public void A_pooled_item_that_finishes_is_deactivated_and_reused_without_loading()
    {
        Sm.PlaySound("Effect/click", false, 1, isDontDestroy: true);
        Arrive("Effect/click", seconds: 0.1);
        var item = Sm.oOppmlistSound.Single();
        for (int i = 0; i < 10; i++) Step();

        Assert.Empty(Sm.oOppmlistSound);
        Assert.True(item.freeInPool);
        Assert.False(item.oOppm_soundObject!.ActiveSelf);
        // The pool is keyed by the sound name without the Sound/ prefix that the loader sees.
        Assert.Same(item, GameSoundPool.Instance.oOppm_pooledObjects["Effect/click"].Single());

        // No Arrive follows: the pooled item still has its clip, so it plays straight away and the
        // request count stays at one.
        Sm.PlaySound("Effect/click", false, 1, isDontDestroy: true);

        Assert.Same(item, Sm.oOppmlistSound.Single());
        Assert.Single(_requested);
        Assert.True(item.oOppm_soundObject.ActiveSelf);
        Assert.True(item.oOppm_audioSource!.IsPlaying);
        Assert.False(item.freeInPool);
        Assert.False(item.hasDestroy);
    }

    [Fact]
    public void Items_not_kept_are_destroyed_and_the_pool_empties_on_the_way_back_to_login()
    {
        Sm.PlaySound("Effect/once", false, 1);
        Sm.PlaySound("Effect/kept", false, 1, isDontDestroy: true);
        Sm.PlaySound("Bgm/m", true);
        Arrive("Effect/once");
        Arrive("Effect/kept");
        Arrive("Bgm/m");
        var once = Sm.oOppmlistSound[0];
        var kept = Sm.oOppmlistSound[1];

        // With -1 the pool is emptied as well, so the kept effect is destroyed along with the
        // ordinary one.
        Sm.ClearSoundAndMusic(-1);
        Step();

        Assert.Empty(Sm.oOppmlistSound);
        Assert.Empty(Sm.oOppmlistMusic);
        Assert.Empty(GameSoundPool.Instance.oOppm_pooledObjects);
        Assert.False(once.oOppm_soundObject!.IsAlive);
        Assert.False(kept.oOppm_soundObject!.IsAlive);
        Assert.Empty(GameSoundPool.SoundRoot().Children);
    }

    [Fact]
    public void An_item_released_after_its_name_was_cleared_from_the_pool_is_destroyed_not_left_behind()
    {
        Sm.PlaySound("Effect/k", false, 1, isDontDestroy: true);
        Arrive("Effect/k", seconds: 0.1);
        var item = Sm.oOppmlistSound.Single();
        // Clears the name while its item is still playing. When the clip ends there is no pool
        // entry to return to, so the item is destroyed even though it was started as a kept one.
        GameSoundPool.Instance.FFeeClearPool("Effect/k");

        for (int i = 0; i < 10; i++) Step();

        Assert.Empty(Sm.oOppmlistSound);
        Assert.False(item.oOppm_soundObject!.IsAlive);
    }
}

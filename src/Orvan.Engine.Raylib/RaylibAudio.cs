// The sound card through raylib's audio (miniaudio). Short clips are decoded once and played through one alias per
// voice, so copies of an effect overlap; long clips (music, voice lines) are streamed, one stream per voice, from the
// clip's bytes pinned for the stream's life. Looping and ending are decided by SoundSource's own clock: a voice never
// loops by itself, it is started again.
//
// Limits: without a sound card InitAudioDevice fails quickly and every voice is null (the sources run silently); a
// clip that does not decode is logged once and plays silently.

using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvan.Engine.Raylib;

/// <summary>An <see cref="IAudioDevice"/> on raylib's audio device.</summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Clips at most this long (seconds) are decoded whole; longer ones are streamed.</summary>
    public const double StreamAbove = 10.0;

    // Decoded short clips by clip, with the number of live aliases on each.
    private readonly Dictionary<SoundAsset, (Sound Sound, int Users)> _decoded = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _reportedClips = new(StringComparer.Ordinal);
    // Every voice not yet disposed: the device releases them before the sounds under them.
    private readonly HashSet<IAudioVoice> _voices = new(ReferenceEqualityComparer.Instance);
    private bool _disposed;

    private RaylibAudioDevice(bool ready) => IsReady = ready;

    /// <summary>Opens raylib's audio device; the device is not ready (silent) when the machine has no sound card.</summary>
    public static RaylibAudioDevice Open()
    {
        RL.InitAudioDevice();
        return new RaylibAudioDevice(RL.IsAudioDeviceReady());
    }

    public string Name => "raylib";
    public bool IsReady { get; }

    public void SetMasterVolume(float volume)
    {
        if (IsReady && !_disposed) RL.SetMasterVolume(volume);
    }

    public IAudioVoice? CreateVoice(SoundAsset clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsReady || _disposed || clip.Bytes.Length == 0) return null;
        string ext = clip.Format switch { SoundFormat.Wav => ".wav", SoundFormat.Ogg => ".ogg", _ => ".mp3" };
        if (clip.LengthSeconds > StreamAbove || clip.LengthSeconds <= 0)
        {
            var stream = StreamVoice.TryOpen(this, clip, ext);
            if (stream is null) ReportOnce(clip);
            else _voices.Add(stream);
            return stream;
        }
        if (!_decoded.TryGetValue(clip, out var entry))
        {
            var wave = RL.LoadWaveFromMemory(ext, clip.Bytes);
            if (!RL.IsWaveValid(wave))
            {
                ReportOnce(clip);
                return null;
            }
            var sound = RL.LoadSoundFromWave(wave);
            RL.UnloadWave(wave);
            if (!RL.IsSoundValid(sound))
            {
                ReportOnce(clip);
                return null;
            }
            entry = (sound, 0);
        }
        _decoded[clip] = (entry.Sound, entry.Users + 1);
        var voice = new AliasVoice(this, clip, RL.LoadSoundAlias(entry.Sound));
        _voices.Add(voice);
        return voice;
    }

    private void Release(SoundAsset clip)
    {
        if (_disposed || !_decoded.TryGetValue(clip, out var entry)) return;
        if (entry.Users > 1)
        {
            _decoded[clip] = (entry.Sound, entry.Users - 1);
            return;
        }
        _decoded.Remove(clip);
        RL.UnloadSound(entry.Sound);
    }

    private void ReportOnce(SoundAsset clip)
    {
        if (_reportedClips.Add(clip.Name)) LogHub.Warning($"Audio: the clip \"{clip.Name}\" does not decode; it plays silently.");
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Voices first, while the device still runs: an alias still playing over a sound unloaded under it reads the
        // freed samples on the mixing thread (a crash, seen in the decode tests); a stream closed after the device
        // locks the device's released mutex. Their owners' later Dispose calls do nothing.
        foreach (var voice in _voices.ToArray()) voice.Dispose();
        _voices.Clear();
        _disposed = true;
        foreach (var (sound, _) in _decoded.Values) RL.UnloadSound(sound);
        _decoded.Clear();
        if (IsReady) RL.CloseAudioDevice();
    }

    private bool Disposed => _disposed;

    // One alias of a decoded short clip.
    private sealed class AliasVoice(RaylibAudioDevice device, SoundAsset clip, Sound alias) : IAudioVoice
    {
        private bool _gone;
        private bool Live => !_gone && !device.Disposed;

        public void Start()
        {
            if (!Live) return;
            RL.StopSound(alias);
            RL.PlaySound(alias);
        }

        public void Stop() { if (Live) RL.StopSound(alias); }
        public void Pause() { if (Live) RL.PauseSound(alias); }
        public void Resume() { if (Live) RL.ResumeSound(alias); }
        public void SetVolume(float volume) { if (Live) RL.SetSoundVolume(alias, volume); }
        public void SetPitch(float pitch) { if (Live) RL.SetSoundPitch(alias, pitch); }
        public void Update() { }

        public void Dispose()
        {
            if (_gone) return;
            _gone = true;
            if (device.Disposed) return;
            RL.StopSound(alias);
            RL.UnloadSoundAlias(alias);
            device._voices.Remove(this);
            device.Release(clip);
        }
    }

    // A music stream over the clip's bytes, pinned while the stream reads them.
    private sealed class StreamVoice : IAudioVoice
    {
        private readonly RaylibAudioDevice _device;
        private Music _music;
        private GCHandle _pin;
        private bool _gone;

        private StreamVoice(RaylibAudioDevice device, Music music, GCHandle pin)
        {
            _device = device;
            _music = music;
            _pin = pin;
        }

        public static unsafe StreamVoice? TryOpen(RaylibAudioDevice device, SoundAsset clip, string ext)
        {
            var pin = GCHandle.Alloc(clip.Bytes, GCHandleType.Pinned);
            byte[] extBytes = Encoding.ASCII.GetBytes(ext + "\0");
            Music music;
            fixed (byte* e = extBytes)
            {
                music = RL.LoadMusicStreamFromMemory((sbyte*)e, (byte*)pin.AddrOfPinnedObject(), clip.Bytes.Length);
            }
            if (!RL.IsMusicValid(music))
            {
                pin.Free();
                return null;
            }
            music.Looping = false;
            return new StreamVoice(device, music, pin);
        }

        public void Start()
        {
            if (_gone) return;
            RL.StopMusicStream(_music);
            RL.PlayMusicStream(_music);
        }

        public void Stop() { if (!_gone) RL.StopMusicStream(_music); }
        public void Pause() { if (!_gone) RL.PauseMusicStream(_music); }
        public void Resume() { if (!_gone) RL.ResumeMusicStream(_music); }
        public void SetVolume(float volume) { if (!_gone) RL.SetMusicVolume(_music, volume); }
        public void SetPitch(float pitch) { if (!_gone) RL.SetMusicPitch(_music, pitch); }
        public void Update() { if (!_gone) RL.UpdateMusicStream(_music); }

        public void Dispose()
        {
            if (_gone) return;
            _gone = true;
            if (!_device.Disposed) RL.UnloadMusicStream(_music);
            _device._voices.Remove(this);
            _pin.Free();
        }
    }
}

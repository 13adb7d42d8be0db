namespace Orvan.Engine;

/// <summary>
/// Plays one clip on the object: volume, pitch, loop, pause. The playback time is the engine's own, advanced by the
/// unscaled frame time times <see cref="Pitch"/>, so a clip ends after its length whether or not a sound card plays
/// it; the device's voice only follows. Disabling the component (or deactivating its object) stops it.
/// </summary>
/// <remarks>
/// <see cref="IsPlaying"/> stays true while the source is paused: a paused sound has not finished, and callers that
/// release every source that is not playing must not release a paused one (<see cref="IsPaused"/> tells the two apart).
/// A clip whose length is unknown (an MP3 header) ends at once unless it loops.
/// </remarks>
public sealed class SoundSource : Component
{
    private SoundAsset? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _mute;
    private IAudioVoice? _voice;           // made on the first play of the current clip; null without a device
    private IAudioDevice? _voiceDevice;    // the device the voice belongs to (a new device makes a new voice)
    private bool _playing;                 // started and not ended or stopped (paused included)
    private bool _paused;
    private double _time;                  // seconds into the clip

    // ---- Clip ----
    /// <summary>Gets or sets the clip; changing it stops the source.</summary>
    public SoundAsset? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            Stop();
            DropVoice();
            _clip = value;
        }
    }

    /// <summary>Gets the clip's length in seconds (0 without a clip or when its header does not tell).</summary>
    public float Length => _clip is { } c ? (float)c.LengthSeconds : 0f;

    // ---- Settings ----
    /// <summary>Gets or sets the volume, clamped to 0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            _voice?.SetVolume(HeardVolume);
        }
    }

    /// <summary>Gets or sets the speed factor (1 normal; at least 0.01): it scales both the sound and the playback time.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsFinite(value) ? Math.Max(0.01f, value) : 1f;
            _voice?.SetPitch(_pitch);
        }
    }

    /// <summary>Gets or sets whether the clip starts again when it ends.</summary>
    public bool Loop { get; set; }
    /// <summary>Gets or sets whether the source plays as soon as it is created (when it has a clip by then).</summary>
    public bool PlayOnCreate { get; set; } = true;

    /// <summary>Gets or sets whether the source is silent while its time runs on.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            _voice?.SetVolume(HeardVolume);
        }
    }

    private float HeardVolume => _mute ? 0f : _volume;

    // ---- State ----
    /// <summary>Gets whether the clip is playing or paused (see the remarks).</summary>
    public bool IsPlaying => _playing;
    /// <summary>Gets whether the clip is held by <see cref="Pause"/>.</summary>
    public bool IsPaused => _playing && _paused;
    /// <summary>Gets the playback time in seconds into the clip.</summary>
    public float Time => (float)_time;

    // ---- Control ----
    /// <summary>Starts the clip from the beginning, or goes on when it is paused. Without a clip nothing happens.</summary>
    public void Play()
    {
        if (_clip is null) return;
        if (IsPaused)
        {
            Resume();
            return;
        }
        _time = 0;
        _playing = true;
        _paused = false;
        if (EnsureVoice() is { } v) v.Start();
    }

    /// <summary>Stops the clip; the time goes back to 0.</summary>
    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        _paused = false;
        _time = 0;
        _voice?.Stop();
    }

    /// <summary>Holds a playing clip where it is (<see cref="IsPlaying"/> stays true).</summary>
    public void Pause()
    {
        if (!_playing || _paused) return;
        _paused = true;
        _voice?.Pause();
    }

    /// <summary>Goes on after <see cref="Pause"/>; does nothing otherwise.</summary>
    public void Resume()
    {
        if (!IsPaused) return;
        _paused = false;
        _voice?.Resume();
    }

    /// <summary>Moves the playback time on by <paramref name="seconds"/> of real time (the frame step does this every frame).</summary>
    internal void Advance(double seconds)
    {
        if (!_playing || _paused) return;
        _voice?.Update();
        _time += seconds * _pitch;
        double length = _clip?.LengthSeconds ?? 0;
        if (_time < length) return;
        if (Loop && length > 0)
        {
            _time %= length;
            _voice?.Start();
        }
        else if (Loop)
        {
            _time = 0;
        }
        else
        {
            _playing = false;
            _time = 0;
            _voice?.Stop();
        }
    }

    private IAudioVoice? EnsureVoice()
    {
        var device = AudioOutput.Device;
        if (_voice is not null && ReferenceEquals(_voiceDevice, device)) return _voice;
        DropVoice();
        if (_clip is null) return null;
        _voice = device.CreateVoice(_clip);
        _voiceDevice = device;
        if (_voice is null) return null;
        _voice.SetVolume(HeardVolume);
        _voice.SetPitch(_pitch);
        return _voice;
    }

    private void DropVoice()
    {
        _voice?.Dispose();
        _voice = null;
        _voiceDevice = null;
    }

    // ---- Life cycle ----
    protected override void OnCreate()
    {
        if (PlayOnCreate && _clip is not null) Play();
    }

    protected override void OnFrame() => Advance(Clock.UnscaledDeltaTime);

    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed() => DropVoice();
}

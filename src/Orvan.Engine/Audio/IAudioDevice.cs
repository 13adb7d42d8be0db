namespace Orvan.Engine;

/// <summary>
/// Where sound sources make their noise: a sound card through the window backend, or nothing at all. The engine
/// keeps every source's playback time itself (<see cref="SoundSource.Time"/>), so a device only follows orders and
/// timing is the same with and without one. Main thread.
/// </summary>
public interface IAudioDevice : IDisposable
{
    // ---- Identity ----
    /// <summary>Gets a short name for logs ("none", "raylib").</summary>
    string Name { get; }
    /// <summary>Gets whether sound really comes out (false for the silent device and a failed sound card).</summary>
    bool IsReady { get; }

    // ---- Voices ----
    /// <summary>
    /// Makes a voice that plays <paramref name="clip"/>, or returns null when nothing can be heard (no device, or the
    /// clip does not decode; the device logs the latter once per clip). The caller disposes the voice.
    /// </summary>
    IAudioVoice? CreateVoice(SoundAsset clip);

    /// <summary>Sets the volume every voice is multiplied by (0..1).</summary>
    void SetMasterVolume(float volume);
}

/// <summary>One playing copy of a clip on an <see cref="IAudioDevice"/>; driven by a <see cref="SoundSource"/>.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Starts the clip from its beginning (also after it ended or was stopped).</summary>
    void Start();
    /// <summary>Stops the clip; <see cref="Start"/> plays it from the beginning again.</summary>
    void Stop();
    /// <summary>Holds the clip where it is.</summary>
    void Pause();
    /// <summary>Goes on from where <see cref="Pause"/> held it.</summary>
    void Resume();
    /// <summary>Sets the volume (0..1, before the master volume).</summary>
    void SetVolume(float volume);
    /// <summary>Sets the playback speed factor (1 is normal).</summary>
    void SetPitch(float pitch);
    /// <summary>Feeds streamed clips; called once per frame while the voice lives.</summary>
    void Update();
}

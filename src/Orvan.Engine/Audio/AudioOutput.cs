namespace Orvan.Engine;

/// <summary>
/// The audio device sound sources play on (the silent one until a backend installs another) and the master volume.
/// Main thread.
/// </summary>
public static class AudioOutput
{
    private static IAudioDevice _device = new SilentAudioDevice();
    private static float _masterVolume = 1f;

    // ---- Device ----
    /// <summary>Gets the device in use (never null).</summary>
    public static IAudioDevice Device => _device;

    /// <summary>
    /// Makes <paramref name="device"/> the one new voices play on (the old one is disposed). A device that is not ready
    /// is kept, not refused: sources then run silently, and one line says so.
    /// </summary>
    public static void Install(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (ReferenceEquals(device, _device)) return;
        var old = _device;
        _device = device;
        old.Dispose();
        device.SetMasterVolume(_masterVolume);
        if (device.IsReady) LogHub.Info($"Audio: playing through the {device.Name} device.");
        else LogHub.Info($"Audio: no audio device ({device.Name}); sounds run silently with the same timing.");
    }

    // ---- Volume ----
    /// <summary>Gets or sets the volume every source is multiplied by, clamped to 0..1.</summary>
    public static float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            _device.SetMasterVolume(_masterVolume);
        }
    }

    [StaticReset]
    internal static void ResetForTests()
    {
        var old = _device;
        _device = new SilentAudioDevice();
        _masterVolume = 1f;
        try { old.Dispose(); } catch (ObjectDisposedException) { }
    }
}

namespace Orvan.Engine;

/// <summary>The device of machines without sound (tests, servers, CI): no voice is ever made, timing goes on as usual.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    /// <summary>Gets "none".</summary>
    public string Name => "none";
    /// <summary>Gets false: nothing is heard.</summary>
    public bool IsReady => false;
    /// <summary>Returns null: sources keep their own time without a voice.</summary>
    public IAudioVoice? CreateVoice(SoundAsset clip) => null;
    /// <summary>Does nothing.</summary>
    public void SetMasterVolume(float volume) { }
    /// <summary>Does nothing.</summary>
    public void Dispose() { }
}

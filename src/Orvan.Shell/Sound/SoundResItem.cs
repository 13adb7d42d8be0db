using Orvan.Engine;

namespace Orvan.Core;

/// <summary>
/// One sound instance: a holder object under the sound root with an audio source once the clip has arrived. While
/// the clip loads, play, volume and pause requests are recorded and carried out when it arrives, and the item counts
/// as playing for <see cref="LoadingGrace"/> seconds of game time. Main thread only.
/// </summary>
public class SoundResItem
{
    /// <summary>How long (seconds of game time) an item whose clip is still loading counts as playing.</summary>
    public const float LoadingGrace = 1.0f;
    // Fades end within this distance of their target.
    private const float FadeEnd = 0.005f;

    /// <summary>The sound name.</summary>
    public string oOppm_soundUrl;
    /// <summary>The holder of the audio source, a child of the sound root named after the sound.</summary>
    public SceneObject? oOppm_soundObject;
    /// <summary>The audio source, made when the clip arrives; null while loading.</summary>
    public SoundSource? oOppm_audioSource;
    /// <summary>The pool that made the item.</summary>
    public GameSoundPool? oOppm_soundPool;
    /// <summary>When released, the item goes back to the pool instead of being destroyed.</summary>
    public bool isDontDestroy;
    /// <summary>The item sits in the pool.</summary>
    public bool oOppm_freeInPool;
    /// <summary>A fade-out is in progress.</summary>
    public bool bFadeOut;
    /// <summary>A fade-in is in progress.</summary>
    public bool bFadeIn;
    /// <summary>The volume a fade-in ends at.</summary>
    public float fDefaultVolume;
    /// <summary>The clip has been attached.</summary>
    public bool m_hasInit;
    /// <summary>The item has been released.</summary>
    public bool m_hasDestroy;
    /// <summary>Volume of a play request made while loading (-1: none).</summary>
    public float m_fltVolumeTemp = -1;
    /// <summary>A play request waits for the clip.</summary>
    public bool m_playTemp;
    /// <summary>Loop flag of the waiting play request.</summary>
    public bool m_loopTemp;
    /// <summary>Pitch of the waiting play request.</summary>
    public float m_fltPitchTemp = 1;
    /// <summary>Game time (seconds) when the item was last taken from or returned to the pool.</summary>
    public float m_fltInitTime;
    // Counts clip requests, so a completion for an earlier request (the item went through the pool meanwhile) is ignored.
    internal int m_loadSerial;

    /// <summary>Creates an item for <paramref name="soundUrl"/> with an empty holder object under the sound root.</summary>
    public SoundResItem(string soundUrl)
    {
        ArgumentNullException.ThrowIfNull(soundUrl);
        oOppm_soundUrl = soundUrl;
        oOppm_soundObject = new SceneObject(soundUrl, GameSoundPool.SoundRoot());
    }

    // ---- Properties ----
    /// <summary>Gets the sound name.</summary>
    public string soundUrl => oOppm_soundUrl;
    /// <summary>Gets whether the clip has been attached.</summary>
    public bool hasLoadAudio => m_hasInit;
    /// <summary>Gets whether the item has been released.</summary>
    public bool hasDestroy => m_hasDestroy;

    /// <summary>
    /// Gets or sets whether the item sits in the pool; setting it stamps <see cref="m_fltInitTime"/> with the game time
    /// and clears <see cref="m_hasDestroy"/> (an item returned to the pool, or taken out of it again, is live).
    /// </summary>
    public bool freeInPool
    {
        get => oOppm_freeInPool;
        set
        {
            oOppm_freeInPool = value;
            m_hasDestroy = false;
            m_fltInitTime = Clock.Time;
        }
    }

    private SoundSource? Source => oOppm_audioSource is { IsAlive: true } s ? s : null;

    // ---- Playing ----
    /// <summary>Plays the clip with the given settings (recorded while the clip loads); with <paramref name="enableFade"/> it fades in from 0 to <paramref name="fltVolume"/>.</summary>
    public void PlaySound(float fltVolume, bool bLoop, float fltPitch, bool enableFade)
    {
        if (Source is { } source)
        {
            oOppm_soundObject?.SetActive(true);
            source.Volume = fltVolume;
            source.Loop = bLoop;
            source.Pitch = fltPitch;
            source.Play();
        }
        else
        {
            m_fltVolumeTemp = fltVolume;
            m_playTemp = true;
            m_loopTemp = bLoop;
            m_fltPitchTemp = fltPitch;
        }
        if (!enableFade) return;
        fDefaultVolume = fltVolume;
        // A fade that starts while loading starts from silence when the clip arrives.
        if (Source is { } s) s.Volume = 0;
        else m_fltVolumeTemp = 0;
        bFadeOut = false;
        bFadeIn = true;
    }

    /// <summary>Stops the sound: with <paramref name="enableFade"/> it fades out first (the per-frame step stops it once quiet).</summary>
    public void StopSound(bool enableFade)
    {
        if (enableFade)
        {
            bFadeOut = true;
            bFadeIn = false;
            return;
        }
        _StopSound();
    }

    /// <summary>Stops the sound at once and deactivates its holder (or drops a waiting play request).</summary>
    public void _StopSound()
    {
        bFadeIn = false;
        bFadeOut = false;
        if (Source is { } source)
        {
            source.Stop();
            if (oOppm_soundObject is { IsAlive: true } holder) holder.SetActive(false);
        }
        else
        {
            m_playTemp = false;
        }
    }

    /// <summary>Sets the volume (recorded while loading); 0 or below ends any fade.</summary>
    public void SetVolume(float fltVolume)
    {
        if (Source is { } source) source.Volume = fltVolume;
        else m_fltVolumeTemp = fltVolume;
        if (fltVolume <= 0) StopFade();
    }

    /// <summary>
    /// Gets whether the sound is playing. A paused source counts as playing, so the per-frame step keeps it for a later
    /// resume. While the clip loads: true for <see cref="LoadingGrace"/> seconds after the item was taken, unless released.
    /// </summary>
    public bool IsPlaying()
    {
        if (Source is { } source) return source.IsPlaying;
        if (m_hasInit || m_hasDestroy) return false;
        return Clock.Time - m_fltInitTime < LoadingGrace;
    }

    /// <summary>Gets whether the sound is held by <see cref="Pause"/> (while loading: no play request waits).</summary>
    public bool IsPaused() => Source is { } source ? source.IsPaused : !m_hasInit && !m_playTemp;

    /// <summary>Pauses the source, or drops the waiting play request while loading.</summary>
    public void Pause()
    {
        if (Source is { } source) source.Pause();
        else m_playTemp = false;
    }

    /// <summary>Plays the source again (from where it was paused), or records a play request while loading.</summary>
    public void Resume()
    {
        if (Source is { } source) source.Play();
        else m_playTemp = true;
    }

    // ---- Fades ----
    /// <summary>Starts a fade-out.</summary>
    public void FadeOut()
    {
        bFadeOut = true;
        bFadeIn = false;
    }

    /// <summary>Starts a fade-in towards <see cref="fDefaultVolume"/>.</summary>
    public void FadeIn()
    {
        bFadeIn = true;
        bFadeOut = false;
    }

    /// <summary>Ends both fades.</summary>
    public void StopFade()
    {
        bFadeIn = false;
        bFadeOut = false;
    }

    /// <summary>
    /// Moves a fade on by one frame: the volume goes the fraction <paramref name="tick"/> (clamped to 0..1) of the way
    /// to its target. A fade-out stops the sound at 0.005 or below; a fade-in ends within 0.005 of its target.
    /// </summary>
    public void Update(float curTime, float tick)
    {
        if (Source is not { } source) return;
        float t = Math.Clamp(tick, 0f, 1f);
        if (bFadeOut)
        {
            float v = Lerp(source.Volume, 0f, t);
            source.Volume = v;
            if (v <= FadeEnd) _StopSound();
        }
        else if (bFadeIn)
        {
            float v = Lerp(source.Volume, fDefaultVolume, t);
            if (v >= fDefaultVolume - FadeEnd)
            {
                v = fDefaultVolume;
                bFadeIn = false;
            }
            source.Volume = v;
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    // ---- Release ----
    /// <summary>
    /// Releases the item once its clip is attached (or when <paramref name="isForce"/>): back to the pool when
    /// <see cref="isDontDestroy"/>, else destroyed. Always marks it released; a loading item is released by its load.
    /// </summary>
    public void Free(bool isForce)
    {
        if (m_hasInit || isForce)
        {
            if (isDontDestroy)
            {
                oOppm_soundPool?.FFeeFreeSound(this);
            }
            else
            {
                m_hasInit = false;
                oOppm_soundPool?.FFeeDestroySound(this);
            }
        }
        m_hasDestroy = true;
    }

    /// <summary>Attaches the clip: an audio source that does not play on creation, then any waiting play request.</summary>
    public void SetAudioClip(SoundAsset clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        m_hasInit = true;
        if (oOppm_soundObject is not { IsAlive: true } holder) return;
        var source = Source ?? holder.AddComponent<SoundSource>();
        source.PlayOnCreate = false;
        source.Clip = clip;
        oOppm_audioSource = source;
        if (!m_playTemp) return;
        m_playTemp = false;
        PlaySound(m_fltVolumeTemp < 0 ? 1f : m_fltVolumeTemp, m_loopTemp, m_fltPitchTemp, false);
    }

    /// <summary>Gets the clip's length in seconds, or 0 without a source or clip.</summary>
    public float GetSoundLen() => Source?.Clip is { } c ? (float)c.LengthSeconds : 0f;

    public override string ToString() => $"SoundResItem \"{oOppm_soundUrl}\"";
}

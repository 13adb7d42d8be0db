using Orvan.Engine;

namespace Orvan.Core;

/// <summary>
/// The game's sounds on three channels chosen by name: "Effect…" names are effects, "Voice…" names voices, any other
/// name music. Effects and voices play side by side, each name up to a per-call count of copies; music is exclusive and
/// fades in. The shell pumps <see cref="Update"/> every frame, which releases the items that stopped playing.
/// Main thread only.
/// </summary>
public partial class SoundManager
{
    /// <summary>The prefix of effect names.</summary>
    public const string oOppmEFFECT = "Effect";
    /// <summary>The prefix of voice names.</summary>
    public const string VOICE = "Voice";
    /// <summary>The first part of music names that <see cref="StopSound"/> acts on.</summary>
    public const string oOppmMUSIC = "Bgm";

    private static SoundManager? _instance;

    /// <summary>The effects in use.</summary>
    public List<SoundResItem> oOppmlistSound = new();
    /// <summary>The music items in use.</summary>
    public List<SoundResItem> oOppmlistMusic = new();
    /// <summary>The voices in use.</summary>
    public List<SoundResItem> ListVoice = new();
    /// <summary>The effects volume saved by <see cref="EnableSound"/>(false).</summary>
    public float oOppmoldSoundVolume = 1.0f;
    /// <summary>The music volume saved by <see cref="EnableSound"/>(false).</summary>
    public float oOppmoldMusicVolume = 1.0f;
    /// <summary>The voice volume saved by <see cref="EnableSound"/>(false).</summary>
    public float fOldVoiceVolume = 1.0f;
    /// <summary>The item of the current music request has been added to the music list.</summary>
    public bool m_hasMusicAdd;
    /// <summary>The current volumes.</summary>
    public SoundConfiger oOppmm_soundConfig = new();

    /// <summary>Gets the single manager, created on first use.</summary>
    public static SoundManager Instance => _instance ??= new SoundManager();

    private static GameSoundPool Pool => GameSoundPool.Instance;

    // ---- Volumes ----
    /// <summary>Gets or sets the effects volume (applied to every effect in use).</summary>
    public float fltSoundVolume { get => oOppmm_soundConfig.soundVolume; set => FFeeSetSoundVolume(value); }
    /// <summary>Gets or sets the music volume (applied to every music item in use).</summary>
    public float fltMusicVolume { get => oOppmm_soundConfig.musicVolume; set => FFeeSetMusicVolume(value); }
    /// <summary>Gets or sets the voice volume (applied to every voice in use).</summary>
    public float fltVoiceVolume { get => oOppmm_soundConfig.voiceVolume; set => SetVoiceVolume(value); }

    /// <summary>Stores the effects volume and applies it to every effect in use.</summary>
    public void FFeeSetSoundVolume(float volume)
    {
        oOppmm_soundConfig.soundVolume = volume;
        ApplyVolume(oOppmlistSound, volume);
    }

    /// <summary>Stores the music volume and applies it to every music item in use.</summary>
    public void FFeeSetMusicVolume(float volume)
    {
        oOppmm_soundConfig.musicVolume = volume;
        ApplyVolume(oOppmlistMusic, volume);
    }

    /// <summary>Stores the voice volume and applies it to every voice in use.</summary>
    public void SetVoiceVolume(float volume)
    {
        oOppmm_soundConfig.voiceVolume = volume;
        ApplyVolume(ListVoice, volume);
    }

    private static void ApplyVolume(List<SoundResItem> list, float volume)
    {
        for (int i = list.Count - 1; i >= 0; i--) list[i].SetVolume(volume);
    }

    /// <summary>Mutes every channel (saving the volumes) or gives each its saved volume back.</summary>
    public void EnableSound(bool enable)
    {
        if (!enable)
        {
            oOppmoldSoundVolume = fltSoundVolume;
            oOppmoldMusicVolume = fltMusicVolume;
            fOldVoiceVolume = fltVoiceVolume;
            fltSoundVolume = 0;
            fltMusicVolume = 0;
            fltVoiceVolume = 0;
            return;
        }
        fltSoundVolume = oOppmoldSoundVolume;
        fltMusicVolume = oOppmoldMusicVolume;
        fltVoiceVolume = fOldVoiceVolume;
    }

    // ---- Per frame ----
    /// <summary>
    /// Runs the fades of the items that play and releases the others (effects, then voices, then music, each list from
    /// the last item to the first). <paramref name="tick"/> is the smoothed frame time.
    /// </summary>
    public void Update(float curTime, float tick)
    {
        UpdateList(oOppmlistSound, curTime, tick);
        UpdateList(ListVoice, curTime, tick);
        UpdateList(oOppmlistMusic, curTime, tick);
    }

    private static void UpdateList(List<SoundResItem> list, float curTime, float tick)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            // A release may empty the list below us (a callback); stay inside it.
            if (i >= list.Count) continue;
            var item = list[i];
            if (item.IsPlaying())
            {
                item.Update(curTime, tick);
                continue;
            }
            item._StopSound();
            item.Free(false);
            list.RemoveAt(i);
        }
    }

    // ---- Playing ----
    /// <summary>
    /// Plays a sound by name: an effect or voice only while fewer than <paramref name="intLimit"/> copies of that name
    /// are in use (0 or less never plays); music stops every other music and fades in (the limit is not used).
    /// </summary>
    public void PlaySound(string strSoundName, bool isLoop = false, int intLimit = 1, bool isDontDestroy = false)
    {
        if (string.IsNullOrEmpty(strSoundName)) return;
        if (IsEffect(strSoundName))
        {
            if (CountOf(oOppmlistSound, strSoundName) < intLimit) PlayEffect(strSoundName, isLoop, isDontDestroy);
        }
        else if (IsVoice(strSoundName))
        {
            if (CountOf(ListVoice, strSoundName) < intLimit) PlayVoice(strSoundName, isLoop, isDontDestroy);
        }
        else
        {
            PlayMusic(strSoundName, isLoop, isDontDestroy);
        }
    }

    private void PlayEffect(string name, bool isLoop, bool isDontDestroy) =>
        PlayConcurrent(oOppmlistSound, name, fltSoundVolume, isLoop, isDontDestroy);

    private void PlayVoice(string name, bool isLoop, bool isDontDestroy) =>
        PlayConcurrent(ListVoice, name, fltVoiceVolume, isLoop, isDontDestroy);

    private static void PlayConcurrent(List<SoundResItem> list, string name, float volume, bool isLoop, bool isDontDestroy)
    {
        var item = Pool.FFeeGetSound(name, null, isLoop, isDontDestroy);
        item.PlaySound(volume, isLoop, 1, false);
        list.Add(item);
    }

    private void PlayMusic(string name, bool isLoop, bool isDontDestroy)
    {
        m_hasMusicAdd = false;
        int at = oOppmlistMusic.FindIndex(i => i.soundUrl == name);
        if (at >= 0)
        {
            var known = oOppmlistMusic[at];
            oOppmlistMusic.RemoveAt(at);
            OnLoadMusicBack(known, isLoop);
            return;
        }
        var item = Pool.FFeeGetSound(name, OnLoadMusicBack, isLoop, isDontDestroy);
        if (m_hasMusicAdd) return;
        oOppmlistMusic.Add(item);
        m_hasMusicAdd = true;
    }

    /// <summary>Starts a music item that has its clip (fading in unless it plays already) and stops every other music at once.</summary>
    public void OnLoadMusicBack(SoundResItem? item, bool isLoop)
    {
        if (item is null) return;
        item.StopFade();
        if (!item.IsPlaying()) item.PlaySound(fltMusicVolume, isLoop, 1, true);
        if (!m_hasMusicAdd)
        {
            m_hasMusicAdd = true;
            oOppmlistMusic.Add(item);
        }
        // Stopped items stay listed; the next per-frame step releases them.
        foreach (var other in oOppmlistMusic)
            if (!ReferenceEquals(other, item)) other._StopSound();
    }

    // ---- Channels ----
    private static bool IsEffect(string name) => name.StartsWith(oOppmEFFECT, StringComparison.Ordinal);
    private static bool IsVoice(string name) => name.StartsWith(VOICE, StringComparison.Ordinal);

    private List<SoundResItem> ListOf(string name) => IsEffect(name) ? oOppmlistSound : IsVoice(name) ? ListVoice : oOppmlistMusic;

    private static int CountOf(List<SoundResItem> list, string name)
    {
        int n = 0;
        foreach (var item in list)
            if (item.soundUrl == name) n++;
        return n;
    }

    // Searches from the last item to the first.
    private static SoundResItem? Find(List<SoundResItem> list, string name)
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].soundUrl == name) return list[i];
        return null;
    }

    /// <summary>Gets the newest effect item of that name, or null.</summary>
    public SoundResItem? FFeeGetEffectSound(string name) => Find(oOppmlistSound, name);
    /// <summary>Gets the newest voice item of that name, or null.</summary>
    public SoundResItem? GetVoiceSound(string name) => Find(ListVoice, name);
    /// <summary>Gets the newest music item of that name, or null.</summary>
    public SoundResItem? FFeeGetMusicSound(string name) => Find(oOppmlistMusic, name);

    [StaticReset]
    internal static void ResetForTests() => _instance = null;
}

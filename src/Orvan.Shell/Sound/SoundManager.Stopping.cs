namespace Orvan.Core;

// Stopping, pausing and clearing by name and by channel.
public partial class SoundManager
{
    /// <summary>
    /// Stops a sound by name when the part before the first "/" is exactly "Effect", "Voice" or "Bgm"; any other name
    /// is ignored. Effects and voices are released at once; music stops at once and is released by the next frame.
    /// </summary>
    public void StopSound(string strSoundName)
    {
        if (string.IsNullOrEmpty(strSoundName)) return;
        int slash = strSoundName.IndexOf('/');
        string head = slash >= 0 ? strSoundName[..slash] : strSoundName;
        switch (head)
        {
            case oOppmEFFECT: StopEffect(strSoundName); break;
            case VOICE: StopVoice(strSoundName); break;
            case oOppmMUSIC: StopMusic(strSoundName); break;
        }
    }

    /// <summary>Stops and releases every effect item of that name.</summary>
    public void StopEffect(string strSoundName) => StopAndRelease(oOppmlistSound, strSoundName);

    /// <summary>Stops and releases every voice item of that name.</summary>
    public void StopVoice(string strSoundName) => StopAndRelease(ListVoice, strSoundName);

    /// <summary>Stops every music item of that name at once; they stay listed until the next per-frame step releases them.</summary>
    public void StopMusic(string strSoundName)
    {
        foreach (var item in oOppmlistMusic)
            if (item.soundUrl == strSoundName) item._StopSound();
    }

    private static void StopAndRelease(List<SoundResItem> list, string name)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count || list[i].soundUrl != name) continue;
            var item = list[i];
            item._StopSound();
            item.Free(false);
            list.RemoveAt(i);
        }
    }

    /// <summary>Pauses the newest item of that name when it plays.</summary>
    public void PauseSound(string strSoundName)
    {
        if (string.IsNullOrEmpty(strSoundName)) return;
        var item = Find(ListOf(strSoundName), strSoundName);
        if (item is not null && item.IsPlaying()) item.Pause();
    }

    /// <summary>
    /// Resumes the newest item of that name when it is paused or not playing. A paused item counts as playing (so the
    /// per-frame step keeps it), hence the pause test.
    /// </summary>
    public void ResumeSound(string strSoundName)
    {
        if (string.IsNullOrEmpty(strSoundName)) return;
        var item = Find(ListOf(strSoundName), strSoundName);
        if (item is not null && (!item.IsPlaying() || item.IsPaused())) item.Resume();
    }

    /// <summary>Gets whether the newest item of that name exists and plays (a paused one counts).</summary>
    public bool IsActiving(string strSoundName)
    {
        if (string.IsNullOrEmpty(strSoundName)) return false;
        return Find(ListOf(strSoundName), strSoundName)?.IsPlaying() ?? false;
    }

    /// <summary>Stops a sound by name on its channel and empties its pool.</summary>
    public void ClearSound(string strSoundName)
    {
        if (string.IsNullOrEmpty(strSoundName)) return;
        if (IsEffect(strSoundName)) ClearEffect(strSoundName);
        else if (IsVoice(strSoundName)) ClearVoice(strSoundName);
        else FFeeClearMusic(strSoundName);
    }

    /// <summary>Stops and releases the effects of that name and empties its pool.</summary>
    public void ClearEffect(string strSoundName)
    {
        StopEffect(strSoundName);
        Pool.FFeeClearPool(strSoundName);
    }

    /// <summary>Stops and releases the voices of that name and empties its pool.</summary>
    public void ClearVoice(string strSoundName)
    {
        StopVoice(strSoundName);
        Pool.FFeeClearPool(strSoundName);
    }

    /// <summary>Stops the music of that name and empties its pool.</summary>
    public void FFeeClearMusic(string strSoundName)
    {
        StopMusic(strSoundName);
        Pool.FFeeClearPool(strSoundName);
    }

    /// <summary>Stops and releases every effect.</summary>
    public void StopAllEffect() => StopAll(oOppmlistSound);
    /// <summary>Stops and releases every music item.</summary>
    public void StopAllMusic() => StopAll(oOppmlistMusic);
    /// <summary>Stops and releases every voice.</summary>
    public void StopAllVoice() => StopAll(ListVoice);

    /// <summary>Stops and releases every item: effects, then music, then voices.</summary>
    public void StopAllSound()
    {
        StopAllEffect();
        StopAllMusic();
        StopAllVoice();
    }

    /// <summary>Stops every item and empties the pool (the shell calls it with -1 on the way back to login).</summary>
    public void ClearSoundAndMusic(int intId)
    {
        StopAllSound();
        Pool.FFeeClearAllPool(intId);
    }

    private static void StopAll(List<SoundResItem> list)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count) continue;
            list[i]._StopSound();
            list[i].Free(false);
        }
        list.Clear();
    }
}

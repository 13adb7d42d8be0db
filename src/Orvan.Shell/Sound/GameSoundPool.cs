using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Core;

/// <summary>
/// Makes sound items and keeps released ones that should not be destroyed, free lists by sound name. Items in use are
/// not tracked here. Clips load through the resource manager from "Sound/" + the sound name, pinned. Main thread only.
/// </summary>
public class GameSoundPool : Singleton<GameSoundPool>
{
    /// <summary>Receives an item whose clip is ready (or was ready at once) and the loop flag of the request.</summary>
    public delegate void oOppGetSoundFinish(SoundResItem soundItem, bool isLoop);

    /// <summary>The object sound holders sit under when the scene has no main camera to hear them at.</summary>
    public const string FallbackRootName = "SoundRoot";

    /// <summary>The free items, by sound name.</summary>
    public Dictionary<string, List<SoundResItem>> oOppm_pooledObjects = new(StringComparer.Ordinal);

    // Requests a clip; the completion gets the asset or null, possibly before the call returns. Tests replace it to
    // decide when a clip arrives.
    internal Action<string, ResourceCallback> oOppLoadClip = static (path, done) => ResourceManager.Instance.Load(path, done, null, false);

    /// <summary>Gets the resource path of a sound's clip.</summary>
    public static string GetSoundPath(string soundUrl) => "Sound/" + soundUrl;

    /// <summary>
    /// Gets the object the sound holders sit under: the scene roots' sound root (the main camera's object), else a
    /// kept "SoundRoot" made on first use.
    /// </summary>
    public static SceneObject SoundRoot()
    {
        if (LayerManager.Instance.SoundRoot is { IsAlive: true } camera) return camera;
        if (SceneObject.Find(FallbackRootName) is { IsAlive: true } root) return root;
        root = new SceneObject(FallbackRootName);
        root.KeepAcrossScenes();
        return root;
    }

    // ---- Taking ----
    /// <summary>
    /// Takes a free item of <paramref name="soundUrl"/> or makes one, and calls <paramref name="callBack"/> once its clip
    /// is there (at once for a pooled item that has one). A clip that cannot be loaded is logged and the item released.
    /// </summary>
    public SoundResItem FFeeGetSound(string soundUrl, oOppGetSoundFinish? callBack, bool isLoop, bool isDontDestroy)
    {
        ArgumentNullException.ThrowIfNull(soundUrl);
        if (!oOppm_pooledObjects.TryGetValue(soundUrl, out var free))
        {
            free = new List<SoundResItem>();
            oOppm_pooledObjects[soundUrl] = free;
        }
        // A holder destroyed with its parent (a scene change) cannot be used again.
        free.RemoveAll(static i => i.oOppm_soundObject is not { IsAlive: true });
        SoundResItem item;
        if (free.Count == 0)
        {
            item = new SoundResItem(soundUrl) { oOppm_soundPool = this, isDontDestroy = isDontDestroy };
            item.freeInPool = false;
        }
        else
        {
            item = free[0];
            free.RemoveAt(0);
            item.freeInPool = false;
        }

        if (item.hasLoadAudio)
        {
            item.oOppm_soundObject?.SetActive(true);
            callBack?.Invoke(item, isLoop);
            return item;
        }

        string path = GetSoundPath(soundUrl);
        int serial = ++item.m_loadSerial;
        bool returned = false, ranEarly = false;
        oOppLoadClip(path, (asset, _) =>
        {
            if (serial != item.m_loadSerial) return; // the item was released and taken again meanwhile
            if (!item.hasDestroy && asset is SoundAsset clip)
            {
                item.SetAudioClip(clip);
                callBack?.Invoke(item, isLoop);
                return;
            }
            if (!item.hasDestroy)
            {
                string lower = path.ToLowerInvariant();
                ShellUtils.GameError("Not Find Sound ===" + path + " Exists:" + (ResourcePath.ExitsLocalFile(lower) ? "True" : "False")
                    + ", location:" + UpdateManager.Instance.FFeeGetResLocation(lower), true);
            }
            if (returned) item.Free(true);
            else ranEarly = true;
        });
        returned = true;
        if (ranEarly) item.Free(true);
        return item;
    }

    // ---- Releasing ----
    /// <summary>Stops an item and returns it to the free list of its name, deactivated (destroyed when the name's list was cleared meanwhile).</summary>
    public void FFeeFreeSound(SoundResItem soundObject)
    {
        ArgumentNullException.ThrowIfNull(soundObject);
        if (soundObject.freeInPool) return;
        soundObject._StopSound();
        if (!oOppm_pooledObjects.TryGetValue(soundObject.soundUrl, out var free))
        {
            // Kept nowhere, the holder would stay under the sound root for good.
            soundObject.m_hasInit = false;
            FFeeDestroySound(soundObject);
            return;
        }
        free.Add(soundObject);
        soundObject.freeInPool = true;
        if (soundObject.oOppm_soundObject is { IsAlive: true } holder) holder.SetActive(false);
    }

    /// <summary>Destroys an item's holder and releases one reference to its clip's pack.</summary>
    public void FFeeDestroySound(SoundResItem soundObject)
    {
        ArgumentNullException.ThrowIfNull(soundObject);
        SceneObject.Destroy(soundObject.oOppm_soundObject);
        ResourceManager.Instance.Unload(string.Format("Sound/{0}", soundObject.soundUrl), true, false);
    }

    /// <summary>Destroys the free items of <paramref name="soundName"/>, releasing one clip reference each, and forgets the name.</summary>
    public void FFeeClearPool(string soundName)
    {
        ArgumentNullException.ThrowIfNull(soundName);
        if (!oOppm_pooledObjects.Remove(soundName, out var free)) return;
        foreach (var item in free)
        {
            SceneObject.Destroy(item.oOppm_soundObject);
            ResourceManager.Instance.Unload(GetSoundPath(soundName), true, false);
        }
    }

    /// <summary>Destroys every free item of every name and empties the pool; the clips' packs stay referenced.</summary>
    public void FFeeClearAllPool(int intId)
    {
        foreach (var free in oOppm_pooledObjects.Values)
            foreach (var item in free) SceneObject.Destroy(item.oOppm_soundObject);
        oOppm_pooledObjects.Clear();
    }
}

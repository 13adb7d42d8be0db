using System.Collections.Frozen;
using System.Numerics;
using Orvan.Core;
using Orvan.Engine;
using Orvan.Resource;

/// <summary>
/// Hands out instances of world models (sprites, effects, skeletons, plain model templates) by model name and pool
/// type, reuses the ones given back, and destroys the pool wholesale on scene changes while keeping each group's
/// live-across paths. Instances live under "ModelRoot"; each new one holds one reference on its bundle, a reused
/// one takes none. Main thread only.
/// </summary>
public sealed class GameModelPool : Singleton<GameModelPool>
{
    /// <summary>Receives a model instance, or null when it could not be made.</summary>
    public delegate void GetModeFinish(GameModelItem? modeItem);
    /// <summary>Receives whether a seed instance exists now.</summary>
    public delegate void GetSeedFinish(bool bSucess);

    /// <summary>One row of the pool-type table: the path format ({0} is the model name) and descriptive flags.</summary>
    public sealed class PoolTypeVo
    {
        /// <summary>The path format.</summary>
        public readonly string oOppstrPath;
        /// <summary>Whether the pool keeps such models.</summary>
        public readonly bool oOppbContain;
        /// <summary>Whether the model has animation.</summary>
        public readonly bool oOppbContainAnim;
        /// <summary>Whether the model is a character.</summary>
        public readonly bool oOppbCharacter;
        /// <summary>Whether the model's effects are put back to their start when it is reused.</summary>
        public readonly bool oOppbEffectReset;
        /// <summary>A count kept with the row.</summary>
        public readonly int oOppintCount;

        /// <summary>Creates a row.</summary>
        public PoolTypeVo(string path, bool anim, bool character, bool effect, bool contain, int count)
        {
            oOppstrPath = path ?? throw new ArgumentNullException(nameof(path));
            oOppbContainAnim = anim;
            oOppbCharacter = character;
            oOppbEffectReset = effect;
            oOppbContain = contain;
            oOppintCount = count;
        }
    }

    /// <summary>The pool types by number.</summary>
    public static readonly FrozenDictionary<int, PoolTypeVo> oOppm_dicPoolType = new Dictionary<int, PoolTypeVo>
    {
        [-1] = new("{0}", true, true, false, true, 0),
        [0] = new("Prefabs/{0}", true, false, true, true, 0),
        [1] = new("Prefabs/Sprite/{0}", true, true, false, true, 0),
        [2] = new("Prefabs/Effect/{0}", true, false, true, true, 0),
        [3] = new("Prefabs/SpinePb/{0}", true, false, false, true, 0),
    }.ToFrozenDictionary();

    /// <summary>Seconds the scripts use for their own clearing; the pool does not read it.</summary>
    public static float fltAutoClearTime = 10;

    /// <summary>Group id → resource paths whose instances <see cref="DestroyAll"/> keeps for that group (filled by the scripts).</summary>
    public Dictionary<int, List<string>?> oOppdicLiveAcross = new();
    /// <summary>Resource path → every instance made for it, free or in use.</summary>
    public Dictionary<string, List<GameModelItem>> oOppm_pooledObjects = new();

    // ---- Paths ----
    /// <summary>Gets the row of <paramref name="itemPoolType"/>; an unknown type throws.</summary>
    public PoolTypeVo FFeeGetPoolType(int itemPoolType) =>
        oOppm_dicPoolType.TryGetValue(itemPoolType, out var vo) ? vo
            : throw new ArgumentOutOfRangeException(nameof(itemPoolType), itemPoolType, "Unknown model pool type.");

    /// <summary>Gets the resource path of a model: the type's format with {0} replaced; an unknown type leaves the name as it is.</summary>
    public string FFeeGetPath(string modelUrl, int itemPoolType) =>
        oOppm_dicPoolType.TryGetValue(itemPoolType, out var vo) ? vo.oOppstrPath.Replace("{0}", modelUrl, StringComparison.Ordinal) : modelUrl;

    // ---- Handing out ----
    /// <summary>Gets whether the model's path has at least one instance (free or in use).</summary>
    public bool HaveSeed(string modelUrl, int itemPoolType) => ListOf(FFeeGetPath(modelUrl, itemPoolType)).Count > 0;

    /// <summary>
    /// Makes sure one instance of the model exists (made and given back to the pool when none does), then calls
    /// back with true; with false when the model cannot be made.
    /// </summary>
    public void SeedModel(string modelUrl, int itemPoolType, GetSeedFinish? callBack)
    {
        if (HaveSeed(modelUrl, itemPoolType))
        {
            callBack?.Invoke(true);
            return;
        }
        bool started = GetModel(modelUrl, itemPoolType, item =>
        {
            if (item is not null) FreeModel(item);
            callBack?.Invoke(item is not null);
        });
        if (!started) callBack?.Invoke(false);
    }

    /// <summary>
    /// Hands out an instance of the model through <paramref name="callBack"/>: the first free one at once, else a new
    /// one once its template is loaded (null when it cannot be). With <paramref name="intMaxPool"/> above 0 and that
    /// many in use, nothing is handed out. Returns whether an instance is on its way.
    /// </summary>
    public bool GetModel(string? modelUrl, int itemPoolType, GetModeFinish? callBack, int intMaxPool = 0)
    {
        if (modelUrl is null)
        {
            ShellUtils.GameDebug("Path is null modelUrl=" + modelUrl + " itemPoolType=" + itemPoolType, true);
            return false;
        }
        string path = FFeeGetPath(modelUrl, itemPoolType);
        var list = ListOf(path);
        // An instance whose object went with its scene (or its parent) can never be handed out again.
        list.RemoveAll(static i => !i.IsAlive);
        if (intMaxPool > 0)
        {
            int used = 0;
            foreach (var i in list) if (!i.m_freeInPool) used++;
            if (used >= intMaxPool) return false;
        }
        foreach (var item in list)
        {
            if (!item.m_freeInPool) continue;
            item.Owner.SetActive(true);
            item.m_freeInPool = false;
            if (oOppm_dicPoolType.TryGetValue(item.m_itemPoolType, out var vo) && vo.oOppbEffectReset) SparkReset.ResetAll(item.Owner);
            callBack?.Invoke(item);
            return true;
        }
        ResourceManager.Instance.Load(path, (asset, _) =>
        {
            if (asset is not Template template)
            {
                ShellUtils.GameError("Not Find Obj: " + path, true);
                // The request's bundle reference has no instance to hold it.
                ResourceManager.Instance.Unload(path);
                callBack?.Invoke(null);
                return;
            }
            var made = FFeeInstantiateObject(template, modelUrl, itemPoolType);
            if (made is null)
            {
                ResourceManager.Instance.Unload(path);
                callBack?.Invoke(null);
                return;
            }
            ListOf(path).Add(made);
            callBack?.Invoke(made);
        }, null, isUnload: true);
        return true;
    }

    /// <summary>
    /// Makes one in-use instance of a loaded model template under "ModelRoot", carrying a <see cref="GameModelItem"/>
    /// with its name, type and owner. An unknown pool type makes nothing: logged, and null.
    /// </summary>
    public GameModelItem? FFeeInstantiateObject(Template template, string modelUrl, int poolType)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(modelUrl);
        if (!oOppm_dicPoolType.ContainsKey(poolType))
        {
            ShellUtils.GameError("GameModelPool: unknown pool type " + poolType + " for \"" + modelUrl + "\"; no instance made");
            return null;
        }
        var obj = TemplateAssets.AddChild(LayerManager.Instance.ModelRoot, template, FFeeGetPath(modelUrl, poolType));
        var item = obj.GetOrAdd<GameModelItem>();
        obj.SetActive(true);
        item.m_itemPoolType = poolType;
        item.m_modelUrl = modelUrl;
        item.m_modelPool = this;
        item.m_freeInPool = false;
        return item;
    }

    // ---- Giving back ----
    /// <summary>Parks an in-use instance: free, inactive, under "ModelRoot" at the world origin with no rotation (its scale stays).</summary>
    public void FreeModel(GameModelItem? model)
    {
        if (model is null || !model.IsAlive || model.m_freeInPool) return;
        model.m_freeInPool = true;
        var obj = model.Owner;
        obj.SetActive(false);
        obj.SetParent(LayerManager.Instance.ModelRoot, keepWorld: false);
        obj.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
    }

    /// <summary>Destroys one instance and gives back its bundle reference; nothing when the pool has no list for its path.</summary>
    public void DestroyModel(GameModelItem? model)
    {
        if (model is null) return;
        string path = FFeeGetPath(model.m_modelUrl, model.m_itemPoolType);
        if (!oOppm_pooledObjects.TryGetValue(path, out var list)) return;
        if (model.IsAlive) SceneObject.Destroy(model.Owner);
        list.Remove(model);
        UnLoad(model.m_modelUrl, model.m_itemPoolType);
    }

    /// <summary>Releases one reference on the model's bundle (<see cref="ResourceManager.Unload"/>, all assets).</summary>
    public void UnLoad(string modelUrl, int itemPoolType) => ResourceManager.Instance.Unload(FFeeGetPath(modelUrl, itemPoolType), true);

    /// <summary>
    /// Destroys every pooled instance except those of the group's live-across paths, whose bundles are protected
    /// against the next unload. Bundle references of the destroyed instances stay: the scripts follow with
    /// <see cref="ResourceManager.UnloadUnusedAssets"/>.
    /// </summary>
    public void DestroyAll(int intIconId = -1)
    {
        var keep = oOppdicLiveAcross.TryGetValue(intIconId, out var listed) && listed is not null ? listed : [];
        var kept = new Dictionary<string, List<GameModelItem>>();
        foreach (string path in keep)
        {
            ResourceManager.Instance.Cache(path);
            if (oOppm_pooledObjects.TryGetValue(path, out var list)) kept[path] = list;
        }
        foreach (var (path, list) in oOppm_pooledObjects)
        {
            if (kept.ContainsKey(path)) continue;
            foreach (var item in list)
                if (item.IsAlive) SceneObject.Destroy(item.Owner);
            list.Clear();
        }
        oOppm_pooledObjects = kept;
    }

    private List<GameModelItem> ListOf(string path)
    {
        if (!oOppm_pooledObjects.TryGetValue(path, out var list))
        {
            list = new List<GameModelItem>();
            oOppm_pooledObjects[path] = list;
        }
        return list;
    }

    [StaticReset]
    internal static void ResetAutoClearTime() => fltAutoClearTime = 10;
}

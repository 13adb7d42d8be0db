using Orvan.Engine;

/// <summary>The component every pooled model instance carries: what it was made from, its pool and whether it waits there.</summary>
public sealed class GameModelItem : Component
{
    /// <summary>The model name as requested.</summary>
    public string m_modelUrl = "";
    /// <summary>The pool type it was made with.</summary>
    public int m_itemPoolType;
    /// <summary>The pool that owns it.</summary>
    public GameModelPool? m_modelPool;
    /// <summary>True while it waits in the pool.</summary>
    public bool m_freeInPool;

    /// <summary>Gets or sets the model name as requested.</summary>
    public string modelUrl { get => m_modelUrl; set => m_modelUrl = value ?? ""; }
    /// <summary>Gets or sets the pool type.</summary>
    public int itemPoolType { get => m_itemPoolType; set => m_itemPoolType = value; }
    /// <summary>Gets or sets whether it waits in the pool.</summary>
    public bool freeInPool { get => m_freeInPool; set => m_freeInPool = value; }
    /// <summary>Sets the owning pool.</summary>
    public GameModelPool? modelPool { set => m_modelPool = value; }

    /// <summary>Deactivates its object.</summary>
    public void HideItem() => Owner.SetActive(false);
    /// <summary>Activates its object.</summary>
    public void ShowItem() => Owner.SetActive(true);
    /// <summary>Gets its object's own active flag.</summary>
    public bool IsShow() => Owner.ActiveSelf;
    /// <summary>Gives it back to its pool (<see cref="GameModelPool.FreeModel"/>).</summary>
    public void Release() => (m_modelPool ?? GameModelPool.Instance).FreeModel(this);
    /// <summary>Destroys it through its pool (<see cref="GameModelPool.DestroyModel"/>).</summary>
    public void Destroy() => (m_modelPool ?? GameModelPool.Instance).DestroyModel(this);
}

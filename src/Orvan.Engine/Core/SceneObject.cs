using System.Diagnostics.CodeAnalysis;

namespace Orvan.Engine;

/// <summary>
/// A node of the scene: a name, a layer, an activation flag, a place in the hierarchy, a placement
/// (local position, rotation and scale) and a list of components. There is no separate transform class.
/// Main thread only.
/// </summary>
public sealed partial class SceneObject
{
    private string _name;
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    private SceneObject? _parent;
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    internal bool DestroyRequested; // Destroy was called (the object counts as gone from then on)
    internal bool Destroyed;        // the deferred destroy has run

    /// <summary>Creates an active object, as a root or under <paramref name="parent"/> (keeping local values at zero).</summary>
    public SceneObject(string name = "Object", SceneObject? parent = null)
    {
        _name = name ?? throw new ArgumentNullException(nameof(name));
        if (parent is not null)
        {
            EnsureUsable(parent, nameof(parent));
            _parent = parent;
            parent._children.Add(this);
            _activeInHierarchy = parent._activeInHierarchy;
            Layer = parent.Layer;
        }
        else
        {
            World.Roots.Add(this);
        }
    }

    // ---- Identity ----
    /// <summary>Gets or sets the object's name (not unique).</summary>
    public string Name { get => _name; set => _name = value ?? throw new ArgumentNullException(nameof(value)); }
    /// <summary>Gets or sets the layer number (see <see cref="Layers"/>).</summary>
    public int Layer { get; set; }
    /// <summary>Gets whether the object exists: false from the <see cref="Destroy(SceneObject)"/> call on.</summary>
    public bool IsAlive => !DestroyRequested && !Destroyed;
    /// <summary>Gets whether the object (through its root) survives <see cref="Stage.Load"/>.</summary>
    public bool Persistent => Root._persistent;
    private bool _persistent;

    /// <summary>Marks the object's root to survive scene changes.</summary>
    public void KeepAcrossScenes() => Root._persistent = true;

    /// <summary>Gives this object and its whole subtree one layer.</summary>
    public void SetLayerRecursively(int layer)
    {
        foreach (var o in Descendants()) o.Layer = layer;
    }

    // ---- Activation ----
    /// <summary>Gets the object's own activation flag.</summary>
    public bool ActiveSelf => _activeSelf;
    /// <summary>Gets whether the object and all its ancestors are active; inactive objects get no callbacks.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy && IsAlive;

    /// <summary>Sets the own activation flag; enable and disable callbacks run for the subtree at once.</summary>
    public void SetActive(bool on)
    {
        if (_activeSelf == on) return;
        _activeSelf = on;
        World.RefreshActivation(this);
    }

    internal bool ActiveFlagInternal { get => _activeInHierarchy; set => _activeInHierarchy = value; }

    // ---- Hierarchy ----
    /// <summary>Gets the parent, or null for a root.</summary>
    public SceneObject? Parent => _parent;
    /// <summary>Gets the topmost ancestor (this object when it is a root).</summary>
    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o._parent is not null) o = o._parent;
            return o;
        }
    }
    /// <summary>Gets the number of direct children.</summary>
    public int ChildCount => _children.Count;
    /// <summary>Gets the direct children in order (read-only view).</summary>
    public IReadOnlyList<SceneObject> Children => _children;

    /// <summary>Gets the direct child at <paramref name="index"/>.</summary>
    public SceneObject GetChild(int index) =>
        (uint)index < (uint)_children.Count
            ? _children[index]
            : throw new ArgumentOutOfRangeException(nameof(index), index, $"\"{_name}\" has {_children.Count} children.");

    /// <summary>Gets the index of this object among its parent's children (or among the roots).</summary>
    public int SiblingIndex => _parent is null ? World.Roots.IndexOf(this) : _parent._children.IndexOf(this);

    /// <summary>Moves this object to a position among its siblings (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        var list = _parent is null ? World.Roots : _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null makes it a root), last among the children.
    /// With <paramref name="keepWorld"/> the world placement stays and local values are recomputed;
    /// otherwise the local values stay.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        if (parent is not null)
        {
            EnsureUsable(parent, nameof(parent));
            if (parent == this || parent.IsUnder(this))
                throw new InvalidOperationException($"Cannot put \"{_name}\" under \"{parent._name}\": that would make a cycle.");
        }
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        if (_parent is null) World.Roots.Remove(this); else _parent._children.Remove(this);
        _parent = parent;
        if (parent is null) World.Roots.Add(this); else parent._children.Add(this);

        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? System.Numerics.Vector3.One;
            LocalScale = new(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
        }
        World.RefreshActivation(this);
    }

    private static float SafeDiv(float a, float b) => b == 0 ? a : a / b;

    /// <summary>
    /// Finds a descendant by a slash path of direct-child names ("BtnLeft/Label"); inactive objects count.
    /// Returns null when any step is missing.
    /// </summary>
    public SceneObject? FindChild(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            SceneObject? next = null;
            foreach (var c in current._children)
            {
                if (c.IsAlive && c._name == part) { next = c; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Gets whether <paramref name="ancestor"/> is a strict ancestor of this object.</summary>
    public bool IsUnder(SceneObject ancestor)
    {
        for (var p = _parent; p is not null; p = p._parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>Walks this object's subtree depth-first, parents before children, inactive objects included.</summary>
    public IEnumerable<SceneObject> Descendants(bool includeSelf = true)
    {
        if (includeSelf) yield return this;
        // A stack over a snapshot of each child list: callers may re-parent while walking.
        var stack = new Stack<SceneObject>();
        for (int i = _children.Count - 1; i >= 0; i--) stack.Push(_children[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (!o.IsAlive) continue;
            yield return o;
            for (int i = o._children.Count - 1; i >= 0; i--) stack.Push(o._children[i]);
        }
    }

    /// <summary>Walks the ancestors, nearest first (the object itself first when asked).</summary>
    public IEnumerable<SceneObject> Ancestors(bool includeSelf = false)
    {
        for (var o = includeSelf ? this : _parent; o is not null; o = o._parent) yield return o;
    }

    /// <summary>Gets the slash path from the root to this object ("UI Root/Camera").</summary>
    public string Path => _parent is null ? _name : _parent.Path + "/" + _name;

    internal List<SceneObject> ChildList => _children;
    internal List<Component> ComponentList => _components;
    internal void DetachFromParentInternal()
    {
        if (_parent is null) World.Roots.Remove(this); else _parent._children.Remove(this);
        _parent = null;
    }

    // ---- Statics ----
    /// <summary>
    /// Finds an active, alive object: by name anywhere (first in hierarchy order), or by a slash path whose
    /// first part names a root ("UI Root/Camera"). Returns null when none matches.
    /// </summary>
    public static SceneObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        if (nameOrPath.Contains('/'))
        {
            var trimmed = nameOrPath.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            string rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var r in World.Roots)
            {
                if (!r.ActiveInHierarchy || r._name != rootName) continue;
                var hit = slash < 0 ? r : r.FindChild(trimmed[(slash + 1)..]);
                if (hit is not null && hit.ActiveInHierarchy) return hit;
            }
            return null;
        }
        foreach (var r in World.Roots)
        {
            if (!r.ActiveInHierarchy) continue;
            foreach (var o in r.Descendants())
                if (o.ActiveInHierarchy && o._name == nameOrPath) return o;
        }
        return null;
    }

    /// <summary>Gets whether <paramref name="o"/> is not null and not destroyed.</summary>
    public static bool Exists([NotNullWhen(true)] SceneObject? o) => o is not null && o.IsAlive;

    /// <summary>Destroys an object and its subtree at the end of the frame (children first); it counts as gone at once.</summary>
    public static void Destroy(SceneObject? o)
    {
        if (o is null || !o.IsAlive) return;
        World.RequestDestroy(o);
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c is null || !c.IsAlive) return;
        World.RequestDestroy(c);
    }

    private static void EnsureUsable(SceneObject o, string param)
    {
        if (!o.IsAlive) throw new ArgumentException($"\"{o._name}\" has been destroyed.", param);
    }

    public override string ToString() => IsAlive ? $"SceneObject \"{_name}\"" : $"SceneObject \"{_name}\" (destroyed)";
}

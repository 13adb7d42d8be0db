namespace Orvan.Engine;

/// <summary>
/// Something drawn into the cameras' draw lists: the enabled renderers on active objects whose layer a camera's
/// culling mask holds emit their geometry through <see cref="Emit"/> for that camera, each batch at its material's
/// render queue and the renderer's <see cref="SortingOrder"/>; equal queue and order draw in creation order.
/// </summary>
/// <remarks>
/// Materials, one per slot: <see cref="SharedMaterials"/> are the assigned ones, possibly shared with other renderers.
/// The first read of <see cref="Material"/> (or <see cref="Materials"/>) replaces the slot with a clone the renderer
/// owns, made once; from then on the shared getters return that instance too. Assigning through
/// <see cref="Material"/> or <see cref="Materials"/> installs the given materials as the renderer's own (no clone).
/// A copy of the object (<see cref="SceneObject.Clone"/>) makes instances of its own from what the original draws.
/// Subclasses that override <see cref="Component"/>'s enable or disable callbacks call the base ones.
/// </remarks>
public abstract class Renderer : Component
{
    // Enabled renderers on active objects, in creation order.
    private static readonly List<Renderer> EnabledList = new();

    private Material?[] _materials = [];
    // Which slots hold the renderer's own instance; a copy of the object starts with none.
    [NonSerialized] private bool[] _owned = [];
    [Setting] private int _sortingOrder;
    [NonSerialized] private bool _emitFailed;

    // ---- Ordering ----
    /// <summary>Gets or sets the order within a render queue: lower draws first.</summary>
    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }
    /// <summary>Gets the layer cameras cull by (the object's).</summary>
    public int Layer => Owner.Layer;

    // ---- Materials ----
    /// <summary>Gets or sets the first slot's material (the instance once one was made); setting it makes it a shared one.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => SetSlot(0, value, owned: false);
    }

    /// <summary>
    /// Gets the first slot's instance, cloning the shared material on the first read (null while the slot is empty);
    /// setting it installs the given material as the renderer's own.
    /// </summary>
    public Material? Material
    {
        get => _materials.Length > 0 ? InstanceOf(0) : null;
        set => SetSlot(0, value, owned: true);
    }

    /// <summary>Gets a copy of the slots' materials as they are; setting replaces every slot with shared materials.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _materials = (Material?[])value.Clone();
            _owned = new bool[_materials.Length];
        }
    }

    /// <summary>Gets the instances of every slot (made where still shared); setting installs the given materials as the renderer's own.</summary>
    public Material?[] Materials
    {
        get
        {
            var all = new Material?[_materials.Length];
            for (int i = 0; i < all.Length; i++) all[i] = InstanceOf(i);
            return all;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _materials = (Material?[])value.Clone();
            _owned = new bool[_materials.Length];
            Array.Fill(_owned, true);
        }
    }

    /// <summary>Gets the number of material slots.</summary>
    public int MaterialCount => _materials.Length;

    /// <summary>Gets the material a slot draws with now (no instance is made), or null.</summary>
    public Material? MaterialAt(int slot) => (uint)slot < (uint)_materials.Length ? _materials[slot] : null;

    internal Material? FirstMaterial => MaterialAt(0);

    private Material? InstanceOf(int slot)
    {
        var m = _materials[slot];
        if (m is null || IsOwned(slot)) return m;
        var instance = m.Clone();
        _materials[slot] = instance;
        if (_owned.Length < _materials.Length) Array.Resize(ref _owned, _materials.Length);
        _owned[slot] = true;
        return instance;
    }

    private bool IsOwned(int slot) => slot < _owned.Length && _owned[slot];

    private void SetSlot(int slot, Material? value, bool owned)
    {
        if (_materials.Length <= slot)
        {
            if (value is null) return;
            Array.Resize(ref _materials, slot + 1);
        }
        if (_owned.Length < _materials.Length) Array.Resize(ref _owned, _materials.Length);
        _materials[slot] = value;
        _owned[slot] = owned && value is not null;
    }

    // ---- Geometry ----
    /// <summary>
    /// Adds this frame's geometry for <see cref="RenderSink.Camera"/> to <paramref name="sink"/>, in world space. Called
    /// once per camera that sees the renderer, in the draw phase; the default adds nothing.
    /// </summary>
    protected virtual void Emit(RenderSink sink) { }

    internal void EmitInto(DrawList list, RenderSink sink, in Camera.Frame frame)
    {
        int items = list.ItemCount, vertices = list.VertexCount;
        try
        {
            sink.Start(list, frame, this);
            Emit(sink);
            _emitFailed = false;
        }
        catch (Exception e)
        {
            // Whatever it emitted before the failure is dropped; the failure is logged once until it draws again.
            list.Truncate(items, vertices);
            if (!_emitFailed) LogHub.Exception(e);
            _emitFailed = true;
        }
    }

    // ---- Registry ----
    /// <summary>Gets the renderers that are enabled on active objects, in creation order.</summary>
    public static IReadOnlyList<Renderer> AllEnabled => EnabledList;

    protected override void OnEnabled()
    {
        int i = EnabledList.Count;
        while (i > 0 && EnabledList[i - 1].Serial > Serial) i--;
        EnabledList.Insert(i, this);
    }

    protected override void OnDisabled() => EnabledList.Remove(this);

    [StaticReset]
    internal static void ResetForTests() => EnabledList.Clear();
}

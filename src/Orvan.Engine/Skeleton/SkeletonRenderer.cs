using System.Numerics;

namespace Orvan.Engine;

/// <summary>
/// A skeletal animation on its object: skeleton data (a text asset in our skeleton JSON form), the atlas its region
/// attachments cut sprites from, the pose, the animation state, and the drawing of every slot's attachment as a
/// textured quad in the object's local x-y plane (<see cref="Scale"/> local units per skeleton unit).
/// </summary>
/// <remarks>
/// It draws with <see cref="AtlasMaterial"/> (the first material slot: the atlas's texture, plain quads unless a shader
/// is set) or, where <see cref="MaterialOverrides"/> maps that material to another, with the other one; so
/// <c>MaterialOverrides[AtlasMaterial] = Material</c> makes it draw with the renderer's own instance. A material's
/// "_Color" tints the vertices (alpha included); "_AddPower" and other values reach the material's shader.
/// The pose follows the state every frame in the per-frame phase, by the scaled frame time times <see cref="TimeScale"/>.
/// </remarks>
public sealed class SkeletonRenderer : Renderer, ITemplateLoaded
{
    [Setting] private TextBlob? _skeletonData;
    [Setting] private AtlasAsset? _atlas;
    [Setting] private string _skin = "default";
    [Setting] private string? _startAnimation;
    [Setting] private bool _startLoop = true;
    [Setting] private float _timeScale = 1f;
    [Setting] private float _scale = 1f;
    [Setting] private int _renderQueue = -1;
    [NonSerialized] private TextureAsset? _texture;
    [NonSerialized] private SkeletonData? _data;
    [NonSerialized] private SkeletonPose? _pose;
    [NonSerialized] private SkeletonAnimationState? _state;
    [NonSerialized] private Material? _atlasMaterial;
    [NonSerialized] private string? _reported;
    private readonly Dictionary<Material, Material> _overrides = new(ReferenceEqualityComparer.Instance);

    // ---- Content ----
    /// <summary>Gets the skeleton data, or null until set or loaded from the template's text asset.</summary>
    public SkeletonData? Data => _data ?? Load();

    /// <summary>Gets or sets the text asset the data is read from (setting it drops the data read so far).</summary>
    public TextBlob? SkeletonDataAsset
    {
        get => _skeletonData;
        set
        {
            _skeletonData = value;
            _data = null;
        }
    }

    /// <summary>Gets the atlas the attachments' sprites come from, or null.</summary>
    public AtlasAsset? Atlas => _atlas;

    /// <summary>Gets whether data, pose and state are there (a renderer whose data failed to load draws nothing).</summary>
    public bool IsValid => Data is not null;

    /// <summary>Gets the pose (null without data).</summary>
    public SkeletonPose? Pose => Data is null ? null : _pose;

    /// <summary>Gets the animation state (null without data).</summary>
    public SkeletonAnimationState? State => Data is null ? null : _state;

    /// <summary>Makes <paramref name="data"/> the skeleton drawn, in its setup pose with an empty state.</summary>
    public void SetData(SkeletonData data, AtlasAsset? atlas = null, TextureAsset? texture = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        _atlas = atlas ?? _atlas;
        _texture = texture ?? _atlas?.EmbeddedTexture ?? _texture;
        Build(data);
    }

    // ---- Settings ----
    /// <summary>Gets or sets the skin attachments are looked up in first (a change rebuilds the pose).</summary>
    public string Skin
    {
        get => _skin;
        set
        {
            _skin = value ?? "default";
            if (_data is not null) Build(_data);
        }
    }

    /// <summary>Gets or sets the animation set on track 0 at creation, or null.</summary>
    public string? StartAnimation { get => _startAnimation; set => _startAnimation = value; }
    /// <summary>Gets or sets whether the start animation loops.</summary>
    public bool StartLoop { get => _startLoop; set => _startLoop = value; }
    /// <summary>Gets or sets the speed factor of the animations.</summary>
    public float TimeScale { get => _timeScale; set => _timeScale = float.IsFinite(value) ? value : 1f; }
    /// <summary>Gets or sets the local units per skeleton unit.</summary>
    public float Scale { get => _scale; set => _scale = float.IsFinite(value) ? value : 1f; }

    // ---- Materials ----
    /// <summary>Gets the atlas material: the first material slot, made (the atlas's texture, plain quads) when empty.</summary>
    public Material AtlasMaterial
    {
        get
        {
            if (SharedMaterial is { } shared)
            {
                // A clone made by reading Material replaced the slot; the atlas material stays the one first seen.
                return _atlasMaterial ??= shared;
            }
            _atlasMaterial ??= new Material(null);
            if (_texture is not null && _atlasMaterial.GetTexture("_MainTex") is null) _atlasMaterial.SetTexture("_MainTex", _texture);
            if (_renderQueue >= 0) _atlasMaterial.RenderQueue = _renderQueue;
            SharedMaterial = _atlasMaterial;
            return _atlasMaterial;
        }
    }

    /// <summary>Gets the materials drawn instead of others (key: the material the renderer would draw with).</summary>
    public Dictionary<Material, Material> MaterialOverrides => _overrides;

    // ---- Script-facing operations ----
    /// <summary>Plays an animation on track 0 now (see <see cref="SkeletonAnimationState.SetAnimation"/>).</summary>
    public SkeletonTrackEntry? SetAnimation(string animationName, bool loop, int track = 0) => State?.SetAnimation(track, animationName, loop);

    /// <summary>Queues an animation (see <see cref="SkeletonAnimationState.AddAnimation"/>).</summary>
    public SkeletonTrackEntry? AddAnimation(string animationName, bool loop, float delay, int track = 0) => State?.AddAnimation(track, animationName, loop, delay);

    /// <summary>Empties every track and puts the pose back to the setup pose.</summary>
    public void ClearState()
    {
        State?.ClearTracks();
        Pose?.SetToSetupPose();
    }

    /// <summary>Shows an attachment in a slot (see <see cref="SkeletonPose.SetAttachment(string, string?)"/>).</summary>
    public bool SetAttachment(string slotName, string? attachmentName) => Pose?.SetAttachment(slotName, attachmentName) ?? false;

    /// <summary>Gets the world position (of the scene) of a bone's origin, or null when there is no such bone.</summary>
    public Vector3? BoneWorldPosition(string boneName)
    {
        if (Pose?.FindBone(boneName) is not { } bone) return null;
        return Vector3.Transform(new Vector3(bone.World * _scale, 0), Owner.LocalToWorld);
    }

    // ---- Life cycle ----
    void ITemplateLoaded.OnTemplateLoaded(TemplateLoadContext context)
    {
        _data = null;
        _texture = _atlas?.EmbeddedTexture;
        if (_texture is null && _atlas?.TextureName is { } name)
        {
            _texture = context.Assets?.FindNamed(_atlas, name, typeof(TextureAsset)) as TextureAsset;
            if (_texture is null) context.Warn($"SkeletonRenderer: atlas \"{_atlas.Name}\" names the texture \"{name}\", which is in none of its packs");
        }
        Load();
    }

    protected override void OnCreate()
    {
        if (Data is null || string.IsNullOrEmpty(_startAnimation)) return;
        _state!.SetAnimation(0, _startAnimation, _startLoop);
        _state.Apply(_pose!);
    }

    protected override void OnFrame()
    {
        if (Data is null) return;
        _state!.Update(Clock.DeltaTime * _timeScale);
        _state.Apply(_pose!);
    }

    private SkeletonData? Load()
    {
        if (_data is not null || _skeletonData is null) return _data;
        try
        {
            Build(SkeletonData.FromBlob(_skeletonData));
        }
        catch (InvalidDataException e)
        {
            if (_reported != e.Message) LogHub.Warning($"Skeleton: \"{_skeletonData.Name}\" is not drawn: {e.Message}");
            _reported = e.Message;
        }
        return _data;
    }

    private void Build(SkeletonData data)
    {
        _data = data;
        _pose = new SkeletonPose(data, _skin);
        _state = new SkeletonAnimationState(data);
    }

    // ---- Drawing ----
    protected override void Emit(RenderSink sink)
    {
        if (Data is null || _pose is not { } pose) return;
        var atlasMaterial = AtlasMaterial;
        var material = _overrides.TryGetValue(atlasMaterial, out var o) ? o : atlasMaterial;
        var tint = material.HasProperty("_Color") ? material.GetColor("_Color") : ColorF.White;
        var texture = (ITexture?)material.GetTexture("_MainTex") ?? _texture;
        sink.Begin(material, texture);
        var m = Owner.LocalToWorld;
        foreach (var slot in pose.Slots)
        {
            if (slot.Attachment is not { } a) continue;
            var (u0, v0, u1, v1) = UvOf(a, texture);
            var c = Multiply(Multiply(slot.Color, a.Color), tint);
            if (c.A <= 0) continue;
            // The attachment's rectangle in bone space: its own rotation and scale about its centre.
            float r = a.Rotation * MathF.PI / 180f;
            var ax = new Vector2(MathF.Cos(r), MathF.Sin(r)) * (a.Width * 0.5f * a.ScaleX);
            var ay = new Vector2(-MathF.Sin(r), MathF.Cos(r)) * (a.Height * 0.5f * a.ScaleY);
            var centre = new Vector2(a.X, a.Y);
            sink.Quad(
                Corner(slot.Bone, centre - ax + ay, m, new Vector2(u0, v0), c),
                Corner(slot.Bone, centre - ax - ay, m, new Vector2(u0, v1), c),
                Corner(slot.Bone, centre + ax - ay, m, new Vector2(u1, v1), c),
                Corner(slot.Bone, centre + ax + ay, m, new Vector2(u1, v0), c));
        }
    }

    private WorldVertex Corner(SkeletonBone bone, Vector2 p, in Matrix4x4 m, Vector2 uv, ColorF c) =>
        new(Vector3.Transform(new Vector3(bone.LocalToWorld(p) * _scale, 0), m), uv, c);

    private (float U0, float V0, float U1, float V1) UvOf(RegionAttachment a, ITexture? texture)
    {
        if (texture is not { Width: > 0, Height: > 0 } t || _atlas is null || !_atlas.TryGetSprite(a.Sprite, out var s)) return (0, 0, 1, 1);
        return (s.X / (float)t.Width, s.Y / (float)t.Height, (s.X + s.Width) / (float)t.Width, (s.Y + s.Height) / (float)t.Height);
    }

    private static ColorF Multiply(ColorF a, ColorF b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}

using System.Numerics;

namespace Orvan.Engine;

/// <summary>
/// A shader with named values for it (numbers, vectors, colours, textures) and a render queue. Renderers and UI
/// widgets draw with one; <see cref="Clone"/> makes an instance whose values can change alone.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TextureAsset?> _textures = new(StringComparer.Ordinal);
    // Names set through SetFloat: shaders declare them as float, not vec4.
    private readonly HashSet<string> _numbers = new(StringComparer.Ordinal);
    private ShaderAsset? _shader;
    private int? _renderQueue;

    /// <summary>Creates a material drawing with <paramref name="shader"/> (null: the backend's plain textured quads).</summary>
    public Material(ShaderAsset? shader) => _shader = shader;

    // ---- Shader ----
    /// <summary>Gets or sets the shader; null draws plain textured quads.</summary>
    public ShaderAsset? Shader { get => _shader; set { _shader = value; Version++; } }
    /// <summary>Gets or sets the render queue; it follows the shader's until set.</summary>
    public int RenderQueue { get => _renderQueue ?? _shader?.Queue ?? ShaderAsset.DefaultQueue; set => _renderQueue = value; }
    /// <summary>Gets the packed material this one was made from by <see cref="FromAsset"/> (templates store it), or null; copies have none.</summary>
    public MaterialAsset? Asset { get; private set; }
    /// <summary>Gets a counter that grows with every change (drawing layers compare it to know when to re-read values).</summary>
    public int Version { get; private set; }

    // ---- Values ----
    /// <summary>Sets a number (shaders read it as a float uniform).</summary>
    public void SetFloat(string name, float value)
    {
        SetVector(name, new Vector4(value, 0, 0, 0));
        _numbers.Add(name);
    }

    /// <summary>Gets whether the value of that name was set as a number.</summary>
    public bool IsNumber(string name) => _numbers.Contains(name);
    /// <summary>Gets a number, or 0 when there is none of that name.</summary>
    public float GetFloat(string name) => _vectors.TryGetValue(name, out var v) ? v.X : 0f;
    /// <summary>Sets a vector (a vec4 uniform).</summary>
    public void SetVector(string name, Vector4 value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _vectors[name] = value;
        _numbers.Remove(name);
        Version++;
    }
    /// <summary>Gets a vector, or zero when there is none of that name.</summary>
    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);
    /// <summary>Sets a colour (a vec4 uniform, r g b a).</summary>
    public void SetColor(string name, ColorF value) => SetVector(name, value.ToVector4());
    /// <summary>Gets a colour, or transparent black when there is none of that name.</summary>
    public ColorF GetColor(string name) => _vectors.TryGetValue(name, out var v) ? new ColorF(v.X, v.Y, v.Z, v.W) : ColorF.Clear;
    /// <summary>Sets a texture (a sampler uniform); null clears it.</summary>
    public void SetTexture(string name, TextureAsset? texture)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _textures[name] = texture;
        Version++;
    }
    /// <summary>Gets a texture, or null.</summary>
    public TextureAsset? GetTexture(string name) => _textures.GetValueOrDefault(name);
    /// <summary>Gets whether a value of that name is set.</summary>
    public bool HasProperty(string name) => _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    /// <summary>Gets the number and vector values, by name.</summary>
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
    /// <summary>Gets the texture values, by name.</summary>
    public IReadOnlyDictionary<string, TextureAsset?> Textures => _textures;

    // ---- Copies ----
    /// <summary>Makes an independent copy: same shader, queue and values.</summary>
    public Material Clone()
    {
        var copy = new Material(_shader) { _renderQueue = _renderQueue };
        foreach (var (k, v) in _vectors) copy._vectors[k] = v;
        copy._numbers.UnionWith(_numbers);
        foreach (var (k, v) in _textures) copy._textures[k] = v;
        return copy;
    }

    /// <summary>
    /// Makes this material's shader, queue and values those of <paramref name="source"/> (a per-draw copy refreshed
    /// every frame without allocating once warm).
    /// </summary>
    public void CopyFrom(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, this)) return;
        _shader = source._shader;
        _renderQueue = source._renderQueue;
        _vectors.Clear();
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        _numbers.Clear();
        _numbers.UnionWith(source._numbers);
        _textures.Clear();
        foreach (var (k, v) in source._textures) _textures[k] = v;
        Version++;
    }

    /// <summary>
    /// Makes a material from a packed one: its shader found by name through <paramref name="findShader"/> (none found:
    /// plain quads, logged), its values copied, texture names resolved through <paramref name="findTexture"/>.
    /// </summary>
    public static Material FromAsset(MaterialAsset asset, Func<string, ShaderAsset?> findShader, Func<string, TextureAsset?> findTexture)
    {
        ArgumentNullException.ThrowIfNull(asset);
        ArgumentNullException.ThrowIfNull(findShader);
        ArgumentNullException.ThrowIfNull(findTexture);
        var shader = findShader(asset.ShaderName);
        if (shader is null) LogHub.Warning($"Material \"{asset.Name}\": no shader \"{asset.ShaderName}\"; it draws as plain quads.");
        var m = new Material(shader) { Asset = asset };
        foreach (var (name, value) in asset.Properties)
        {
            if (value.Kind == MaterialValueKind.Texture) m.SetTexture(name, value.Texture is { } t ? findTexture(t) : null);
            else if (value.Kind == MaterialValueKind.Number) m.SetFloat(name, value.Number);
            else m.SetVector(name, value.Vector);
        }
        return m;
    }
}

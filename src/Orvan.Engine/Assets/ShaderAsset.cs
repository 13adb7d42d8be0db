using System.Text;

namespace Orvan.Engine;

/// <summary>
/// A shader program as GLSL sources with its blend mode and draw queue. JSON:
/// <c>{"name": "Custom/UI/vx_clip", "vertex": "…", "fragment": "…", "blend": "alpha", "queue": 3000}</c>.
/// Compiling is the rendering layer's job.
/// </summary>
public sealed class ShaderAsset : PackedAsset
{
    /// <summary>The draw queue when none is written (opaque geometry).</summary>
    public const int DefaultQueue = 2000;

    private string _vertex;
    private string _fragment;

    /// <summary>Creates a shader; <paramref name="shaderName"/> is the name materials refer to.</summary>
    public ShaderAsset(string name, string shaderName, string vertex, string fragment, BlendMode blend = BlendMode.Opaque, int queue = DefaultQueue)
        : base(name)
    {
        ShaderName = shaderName ?? throw new ArgumentNullException(nameof(shaderName));
        _vertex = vertex ?? throw new ArgumentNullException(nameof(vertex));
        _fragment = fragment ?? throw new ArgumentNullException(nameof(fragment));
        if (!Enum.IsDefined(blend)) throw new ArgumentOutOfRangeException(nameof(blend), blend, "Unknown blend mode.");
        Blend = blend;
        Queue = queue;
    }

    // ---- Content ----
    /// <summary>Gets the shader's own name ("Custom/UI/vx_clip"), which may differ from the asset name.</summary>
    public string ShaderName { get; }
    /// <summary>Gets the vertex stage GLSL source (empty once released).</summary>
    public string VertexSource => _vertex;
    /// <summary>Gets the fragment stage GLSL source (empty once released).</summary>
    public string FragmentSource => _fragment;
    /// <summary>Gets the blend mode.</summary>
    public BlendMode Blend { get; }
    /// <summary>Gets the draw queue; lower queues draw first.</summary>
    public int Queue { get; }

    public override AssetKind Kind => AssetKind.Shader;

    public override byte[] Encode() => AssetJson.Write(w =>
    {
        w.WriteStartObject();
        w.WriteString("name", ShaderName);
        w.WriteString("vertex", _vertex);
        w.WriteString("fragment", _fragment);
        w.WriteString("blend", Blend.ToString().ToLowerInvariant());
        w.WriteNumber("queue", Queue);
        w.WriteEndObject();
    });

    /// <summary>Parses shader JSON; throws <see cref="InvalidDataException"/> on a bad document.</summary>
    public static ShaderAsset Parse(string name, byte[] json)
    {
        string what = $"shader \"{name}\"";
        using var doc = AssetJson.Parse(json, what);
        var o = doc.RootElement;
        string blendText = AssetJson.OptString(o, "blend", what) ?? "opaque";
        BlendMode blend = default;
        if (blendText.Length == 0 || char.IsAsciiDigit(blendText[0]) || !Enum.TryParse(blendText, ignoreCase: true, out blend) || !Enum.IsDefined(blend))
            throw new InvalidDataException($"{what}: unknown blend \"{blendText}\"");
        return new ShaderAsset(name, AssetJson.OptString(o, "name", what) ?? name,
            AssetJson.ReqString(o, "vertex", what), AssetJson.ReqString(o, "fragment", what),
            blend, AssetJson.OptInt(o, "queue", DefaultQueue, what));
    }

    private protected override void OnReleased()
    {
        _vertex = "";
        _fragment = "";
    }

    /// <summary>Gets the shader JSON as text.</summary>
    public string ToJson() => Encoding.UTF8.GetString(Encode());
}

namespace Orvan.Engine;

/// <summary>
/// Shaders by their own name ("Custom/UI/vx_clip"): the engine's built-in ones and those registered by loaded
/// content (a shader pack), the latter winning, so content can replace a built-in by shipping one of the same name.
/// Main thread.
/// </summary>
public static class ShaderLibrary
{
    /// <summary>The built-in clipping shader: discards fragments outside "_Area" (world x min, y min, x max, y max) and keeps "_MainTex", "_Color" and "_AddPower".</summary>
    public const string Clip = "Custom/UI/vx_clip";
    /// <summary>The built-in UI shader: texture times vertex colour, alpha blended, UI queue.</summary>
    public const string Ui = "Orvan/UI";
    /// <summary>The built-in sprite shader for world sprites: as the UI one in the transparent queue.</summary>
    public const string Sprite = "Orvan/Sprite";
    /// <summary>The built-in particle shader: texture times vertex colour, added to what is below.</summary>
    public const string Particle = "Orvan/Particle";

    /// <summary>
    /// The uniform the window backend fills with the draw target's size in pixels (vec2) when a shader declares it;
    /// UI world space is pixels from the target's centre, so a fragment's world point is gl_FragCoord.xy minus half of it.
    /// </summary>
    public const string TargetSizeUniform = "orvan_TargetSize";

    private static readonly Dictionary<string, ShaderAsset> Registered = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, ShaderAsset> Builtin = new(StringComparer.Ordinal);

    /// <summary>Gets the shader named <paramref name="shaderName"/>: a registered one, else a built-in one, else null.</summary>
    public static ShaderAsset? Find(string shaderName)
    {
        ArgumentNullException.ThrowIfNull(shaderName);
        if (Registered.TryGetValue(shaderName, out var found) || Builtin.TryGetValue(shaderName, out found)) return found;
        found = MakeBuiltin(shaderName);
        if (found is not null) Builtin[shaderName] = found;
        return found;
    }

    /// <summary>Gets the names of the built-in shaders.</summary>
    public static IReadOnlyList<string> BuiltinNames { get; } = [Clip, Ui, Sprite, Particle];

    /// <summary>Registers <paramref name="shader"/> under its shader name, replacing an earlier one of that name.</summary>
    public static void Register(ShaderAsset shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        Registered[shader.ShaderName] = shader;
    }

    /// <summary>Removes <paramref name="shader"/> when it is the one registered under its name (a later replacement stays).</summary>
    public static bool Unregister(ShaderAsset shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        return Registered.TryGetValue(shader.ShaderName, out var current) && ReferenceEquals(current, shader) && Registered.Remove(shader.ShaderName);
    }

    /// <summary>Registers every shader of <paramref name="pack"/>; returns how many.</summary>
    public static int RegisterAll(AssetPack pack)
    {
        ArgumentNullException.ThrowIfNull(pack);
        var shaders = pack.LoadAllAssets<ShaderAsset>();
        foreach (var s in shaders) Register(s);
        return shaders.Length;
    }

    [StaticReset]
    internal static void ResetForTests() => Registered.Clear();

    private static ShaderAsset? MakeBuiltin(string name) => name switch
    {
        // An empty vertex stage is the backend's default one (position, texture coordinate, colour; mvp).
        Clip => new ShaderAsset("builtin/vx_clip", Clip, "", ClipFragment, BlendMode.Alpha, 3000),
        Ui => new ShaderAsset("builtin/ui", Ui, "", PlainFragment, BlendMode.Alpha, 3000),
        Sprite => new ShaderAsset("builtin/sprite", Sprite, "", PlainFragment, BlendMode.Alpha, 3000),
        Particle => new ShaderAsset("builtin/particle", Particle, "", PlainFragment, BlendMode.Additive, 3000),
        _ => null,
    };

    private const string PlainFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    // "_AddPower" scales the colour (1 = unchanged). The initialisers keep a material that lacks a value drawing
    // as if it had the neutral one.
    private const string ClipFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 orvan_TargetSize;
        uniform vec4 _Area = vec4(-1.0e9, -1.0e9, 1.0e9, 1.0e9);
        uniform vec4 _Color = vec4(1.0);
        uniform float _AddPower = 1.0;
        out vec4 finalColor;
        void main()
        {
            vec2 world = gl_FragCoord.xy - orvan_TargetSize * 0.5;
            if (world.x < _Area.x || world.y < _Area.y || world.x > _Area.z || world.y > _Area.w) discard;
            vec4 c = texture(texture0, fragTexCoord) * fragColor * _Color;
            finalColor = vec4(c.rgb * _AddPower, c.a);
        }
        """;
}

using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvan.Engine.Raylib;

/// <summary>
/// Compiled shaders: the materials' shaders, compiled on first use, and the built-in soft-clip shader for draws
/// without a material in a soft clip.
/// </summary>
internal sealed class ShaderCache
{
    // One that does not compile is kept as null so it is tried (and logged) once.
    private readonly Dictionary<ShaderAsset, Shader?> _compiled = new(ReferenceEqualityComparer.Instance);
    private Shader? _softClip;                  // compiled on first use
    private bool _softClipTried;                // _softClip was compiled (or failed) once
    private int _softClipRectLoc, _softClipSoftnessLoc;

    /// <summary>Gets the compiled <paramref name="asset"/>, or null when it does not compile (logged once).</summary>
    public Shader? Compiled(ShaderAsset asset)
    {
        if (_compiled.TryGetValue(asset, out var known)) return known;
        // An empty stage takes raylib's default one (attributes vertexPosition, vertexTexCoord, vertexColor; mvp).
        string? vs = string.IsNullOrWhiteSpace(asset.VertexSource) ? null : asset.VertexSource;
        string? fs = string.IsNullOrWhiteSpace(asset.FragmentSource) ? null : asset.FragmentSource;
        var shader = RL.LoadShaderFromMemory(vs, fs);
        Shader? made = RL.IsShaderValid(shader) ? shader : null;
        if (made is null) LogHub.Error($"Raylib: the shader \"{asset.ShaderName}\" did not compile; its materials draw as plain quads.");
        _compiled[asset] = made;
        return made;
    }

    // raylib's default stage plus a fade toward the clip edges. The position passes through in target pixels, so the
    // fade needs no knowledge of the target's flip.
    /// <summary>Gets the soft-clip shader, compiled on first use; null when it does not compile (logged once).</summary>
    public Shader? SoftClip()
    {
        if (_softClipTried) return _softClip;
        _softClipTried = true;
        var shader = RL.LoadShaderFromMemory(SoftClipVertex, SoftClipFragment);
        if (!RL.IsShaderValid(shader))
        {
            LogHub.Error("Raylib: the soft clip shader did not compile; soft clipping draws hard edges.");
            return null;
        }
        _softClipRectLoc = RL.GetShaderLocation(shader, "clipRect");
        _softClipSoftnessLoc = RL.GetShaderLocation(shader, "clipSoftness");
        _softClip = shader;
        return shader;
    }

    /// <summary>Sets the clip rectangle and softness of the soft-clip shader <paramref name="softClip"/>, once it is the active shader.</summary>
    public void SetClip(Shader softClip, ClipRegion clip)
    {
        RL.SetShaderValue(softClip, _softClipRectLoc, new Vector4(clip.MinX, clip.MinY, clip.MaxX, clip.MaxY), ShaderUniformDataType.Vec4);
        RL.SetShaderValue(softClip, _softClipSoftnessLoc, new Vector4(Math.Max(0, clip.SoftnessX), Math.Max(0, clip.SoftnessY), 0, 0), ShaderUniformDataType.Vec4);
    }

    /// <summary>Frees every compiled shader.</summary>
    public void UnloadAll()
    {
        if (_softClip is { } soft) RL.UnloadShader(soft);
        foreach (var compiled in _compiled.Values)
            if (compiled is { } sh) RL.UnloadShader(sh);
        _compiled.Clear();
    }

    private const string SoftClipVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 fragPixel;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragPixel = vertexPosition.xy;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Alpha goes from 0 at a clip edge to full at the softness inside it, on each axis with a softness.
    private const string SoftClipFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 fragPixel;
        uniform sampler2D texture0;
        uniform vec4 clipRect;
        uniform vec4 clipSoftness;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            vec2 inside = min(fragPixel - clipRect.xy, clipRect.zw - fragPixel);
            float fade = 1.0;
            if (clipSoftness.x > 0.0) fade *= clamp(inside.x / clipSoftness.x, 0.0, 1.0);
            if (clipSoftness.y > 0.0) fade *= clamp(inside.y / clipSoftness.y, 0.0, 1.0);
            finalColor = vec4(c.rgb, c.a * fade);
        }
        """;
}

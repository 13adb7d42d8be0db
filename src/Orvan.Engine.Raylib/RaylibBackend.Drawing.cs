// Drawing: the state of one DrawQuads call (texture, shader and material values, blend, clip) around the quads.

using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvan.Engine.Raylib;

public sealed partial class RaylibBackend
{
    // ---- Quads ----
    /// <summary>Draws quads into the frame target (or the open render target), with the texture uploaded on first use.</summary>
    public void DrawQuads(ITexture? texture, Material? material, ReadOnlySpan<QuadVertex> vertices, ClipRegion? clip)
    {
        EnsureOpen();
        if (!_frame.IsOpen || _renderTargets.Dropping || vertices.Length < 4) return;
        uint textureId = Rlgl.GetTextureIdDefault();
        if (texture is not null)
        {
            // A render texture cannot sample itself while it is being drawn into.
            if (ReferenceEquals(texture, _renderTargets.Current) || GpuTexture(texture) is not { } gpu) return;
            textureId = gpu.Id;
        }
        // Render textures are stored bottom-up: v turns so they show the right way up like every other texture.
        bool flipV = texture is RenderTexture;
        Shader? shader = material?.Shader is { } asset ? _shaders.Compiled(asset) : null;
        Shader? softClip = null;
        if (shader is { } sh)
        {
            RL.BeginShaderMode(sh);
            ApplyValues(sh, material!);
            Blending.Use(material!.Shader!.Blend);
        }
        else if (material?.Shader is null && clip is { IsSoft: true } c && _shaders.SoftClip() is { } soft)
        {
            softClip = soft;
            RL.BeginShaderMode(soft);
            _shaders.SetClip(soft, c);
        }
        if (clip is { } region)
        {
            var s = region.Scissor;
            RL.BeginScissorMode(s.X, s.Y, s.Width, s.Height);
        }
        int count = vertices.Length - vertices.Length % 4;
        _quads.Draw(textureId, shader ?? softClip, vertices[..count], flipV);
        if (clip is not null) RL.EndScissorMode();
        if (shader is not null)
        {
            Blending.UseOver();
            RL.EndShaderMode();
        }
        else if (softClip is not null) RL.EndShaderMode();
    }

    // The material's values as uniforms of the same names; names the shader does not declare are skipped.
    private void ApplyValues(Shader shader, Material material)
    {
        int size = RL.GetShaderLocation(shader, ShaderLibrary.TargetSizeUniform);
        if (size >= 0)
        {
            var drawn = _renderTargets.Current is { } rt ? new Vector2(rt.Width, rt.Height) : new Vector2(_frame.Width, _frame.Height);
            RL.SetShaderValue(shader, size, drawn, ShaderUniformDataType.Vec2);
        }
        foreach (var (name, value) in material.Vectors)
        {
            int loc = RL.GetShaderLocation(shader, name);
            if (loc < 0) continue;
            if (material.IsNumber(name)) RL.SetShaderValue(shader, loc, value.X, ShaderUniformDataType.Float);
            else RL.SetShaderValue(shader, loc, value, ShaderUniformDataType.Vec4);
        }
        foreach (var (name, value) in material.Textures)
        {
            int loc = RL.GetShaderLocation(shader, name);
            if (loc < 0 || value is null || GpuTexture(value) is not { } gpu) continue;
            RL.SetShaderValueTexture(shader, loc, gpu);
        }
    }

    private Texture2D? GpuTexture(ITexture texture) => texture switch
    {
        TextureAsset asset => _textures.Get(asset),
        PixelTexture pixels => _textures.Get(pixels),
        RenderTexture target => _renderTargets.Gpu(target)?.Texture,
        _ => null,
    };
}

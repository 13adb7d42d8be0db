/*
 * Checks that Material stores values by name along with their kind, and that copies are
 * independent. Materials are built directly, by Clone, from a MaterialAsset through lookup
 * delegates, or filled by CopyFrom, then read back through the getters. They share one static
 * shader, whose queue of 3100 is what RenderQueue returns until a material sets its own.
 */
using System.Numerics;
using Orvan.Engine;

namespace Orvan.Engine.Tests;

public sealed class MaterialTests
{
    private static readonly ShaderAsset Shader = new("s", "Custom/UI/Test", "", "void main() {}", BlendMode.Alpha, 3100);

    [Fact]
    public void Values_are_kept_by_name_and_a_clone_changes_alone()
    {
        var m = new Material(Shader);
        m.SetFloat("_Radius", 2.5f);
        m.SetColor("_Color", new ColorF(1, 0.5f, 0, 1));
        m.SetVector("_Area", new Vector4(1, 2, 3, 4));

        var copy = m.Clone();
        copy.SetFloat("_Radius", 9f);
        copy.RenderQueue = 2999;

        Assert.Equal(2.5f, m.GetFloat("_Radius"));
        Assert.True(m.IsNumber("_Radius"));
        Assert.False(m.IsNumber("_Area"));
        Assert.Equal(new ColorF(1, 0.5f, 0, 1), m.GetColor("_Color"));
        Assert.Equal(9f, copy.GetFloat("_Radius"));
        Assert.Equal(new Vector4(1, 2, 3, 4), copy.GetVector("_Area"));
        Assert.True(m.HasProperty("_Area"));
        Assert.False(m.HasProperty("_AddPower"));
        // The queue follows the shader's until set.
        Assert.Equal(3100, m.RenderQueue);
        Assert.Equal(2999, copy.RenderQueue);
    }

    [Fact]
    public void A_packed_material_finds_its_shader_and_textures_by_name_and_a_missing_shader_draws_plain()
    {
        var asset = new MaterialAsset("m", "Custom/UI/Test", [
            new("_Radius", MaterialValue.FromNumber(3)),
            new("_Region", MaterialValue.FromVector(new Vector4(1, 2, 0, 0), 2)),
            new("_MainTex", MaterialValue.FromTexture("missing_tex")),
        ]);

        // The first delegate resolves shaders by name and the second textures; returning null
        // means not found.
        var m = Material.FromAsset(asset, name => name == Shader.ShaderName ? Shader : null, _ => null);
        var plain = Material.FromAsset(new MaterialAsset("p", "No/Such"), _ => null, _ => null);

        Assert.Same(Shader, m.Shader);
        Assert.Equal(3f, m.GetFloat("_Radius"));
        Assert.True(m.IsNumber("_Radius"));
        Assert.Equal(new Vector4(1, 2, 0, 0), m.GetVector("_Region"));
        Assert.True(m.HasProperty("_MainTex"));
        // The texture lookup failed, yet the property still counts as present; only its value is
        // null.
        Assert.Null(m.GetTexture("_MainTex"));
        Assert.Null(plain.Shader);
    }

    [Fact]
    public void Copying_values_in_replaces_everything_the_target_had()
    {
        var source = new Material(Shader);
        source.SetVector("_Area", new Vector4(1, 2, 3, 4));
        source.SetFloat("_Radius", 2f);
        var target = new Material(null) { RenderQueue = 10 };
        // The source holds "_Area" as a vector, so the copy must change the kind as well as the
        // value.
        target.SetFloat("_Area", 9f);
        target.SetVector("_Stale", Vector4.One);
        target.SetTexture("_Mask", null);
        int version = target.Version;

        target.CopyFrom(source);

        Assert.Same(Shader, target.Shader);
        // The source never set a queue, so the target's own 10 is cleared and the shader's 3100
        // shows through.
        Assert.Equal(3100, target.RenderQueue);
        Assert.Equal(new Vector4(1, 2, 3, 4), target.GetVector("_Area"));
        Assert.False(target.IsNumber("_Area"));
        Assert.True(target.IsNumber("_Radius"));
        Assert.False(target.HasProperty("_Stale"));
        Assert.False(target.HasProperty("_Mask"));
        // Copying has to change Version, so a reader that remembers the old number can tell the
        // values are new.
        Assert.NotEqual(version, target.Version);
    }
}

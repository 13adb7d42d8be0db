/*
 * Checks how ShaderLibrary resolves a shader name to a built-in shader or to one registered from
 * content. A registered shader hides the built-in of the same name until that very instance is
 * unregistered, and a pack can register all its shaders in one call. The library is static, so
 * state is reset before and after each test to keep registrations from leaking into the next.
 */
using Orvan.Engine;

namespace Orvan.Engine.Tests;

public sealed class ShaderLibraryTests : IDisposable
{
    public ShaderLibraryTests() => StaticState.ResetAll();

    public void Dispose() => StaticState.ResetAll();

    [Theory]
    [InlineData(ShaderLibrary.Clip, BlendMode.Alpha)]
    [InlineData(ShaderLibrary.Ui, BlendMode.Alpha)]
    [InlineData(ShaderLibrary.Sprite, BlendMode.Alpha)]
    [InlineData(ShaderLibrary.Particle, BlendMode.Additive)]
    public void Built_in_shaders_are_found_by_name_once(string name, BlendMode blend)
    {
        var shader = ShaderLibrary.Find(name);

        Assert.NotNull(shader);
        Assert.Equal(name, shader.ShaderName);
        Assert.Equal(blend, shader.Blend);
        Assert.Contains("#version 330", shader.FragmentSource);
        // One instance per name, so the backend compiles it once.
        Assert.Same(shader, ShaderLibrary.Find(name));
    }

    [Fact]
    public void Content_replaces_a_built_in_until_it_is_unregistered_and_only_the_current_one_is_removed()
    {
        // Fetched before anything is registered, because afterwards the same lookup returns the
        // content shader.
        var builtin = ShaderLibrary.Find(ShaderLibrary.Clip)!;
        var first = new ShaderAsset("shader/vx_clip", ShaderLibrary.Clip, "", "void main() {}", BlendMode.Alpha, 3000);
        var second = new ShaderAsset("shader/vx_clip2", ShaderLibrary.Clip, "", "void main() {}", BlendMode.Additive, 3000);

        ShaderLibrary.Register(first);
        Assert.Same(first, ShaderLibrary.Find(ShaderLibrary.Clip));
        ShaderLibrary.Register(second);
        // A pack unloaded after its replacement arrived must not take the replacement away.
        Assert.False(ShaderLibrary.Unregister(first));
        Assert.Same(second, ShaderLibrary.Find(ShaderLibrary.Clip));
        Assert.True(ShaderLibrary.Unregister(second));
        // The first shader does not come back: registering the second replaced it, so the lookup
        // drops straight to the built-in instance.
        Assert.Same(builtin, ShaderLibrary.Find(ShaderLibrary.Clip));
        Assert.Null(ShaderLibrary.Find("Custom/UI/unknown"));
    }

    [Fact]
    public void A_shader_pack_registers_every_shader_it_holds_under_its_shader_name()
    {
        // The asset name and the shader name differ here, so the lookups below show that
        // registration is keyed by the shader name.
        var gray = new ShaderAsset("vx_ui_gray", "Custom/UI/vx_ui_gray", "", "void main() {}", BlendMode.Alpha, 3000);
        var dissolve = new ShaderAsset("dissolve", "Custom/Effect/dissolve", "", "void main() {}", BlendMode.Alpha, 3000);
        var bytes = new PackWriter()
            .Add("vx_ui_gray", AssetKind.Shader, gray.Encode())
            .Add("readme", AssetKind.Blob, "not a shader"u8.ToArray())
            .Add("dissolve", AssetKind.Shader, dissolve.Encode())
            .ToArray();
        var pack = AssetPack.LoadFromMemory(bytes)!;

        // The pack holds three entries, but the blob is passed over, so the count is 2.
        Assert.Equal(2, ShaderLibrary.RegisterAll(pack));
        Assert.Equal("vx_ui_gray", ShaderLibrary.Find("Custom/UI/vx_ui_gray")!.Name);
        Assert.Equal(BlendMode.Alpha, ShaderLibrary.Find("Custom/Effect/dissolve")!.Blend);
    }
}

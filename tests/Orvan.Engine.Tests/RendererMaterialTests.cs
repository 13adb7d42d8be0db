/*
 * Checks who owns the material in a renderer's slot. Reading Material or Materials swaps a shared
 * material for a clone that belongs to that renderer, while SharedMaterial and SharedMaterials
 * return what the slot holds without cloning. The tests change an instance and then look at the
 * shared material or another renderer for leaks. ParticleRenderer serves as the renderer under
 * test; the last tests cover Projector and the component names templates accept.
 */
using Orvan.Engine;

namespace Orvan.Engine.Tests;

public sealed class RendererMaterialTests : IDisposable
{
    /// <summary>
    /// The 3000 is the render queue a new material of this shader reports, which the tests use to
    /// see that a shared one is unchanged.
    /// </summary>
    private static readonly ShaderAsset Shader = new("s", "Test/Effect", "", "void main() {}", BlendMode.Alpha, 3000);
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private static ParticleRenderer MakeRenderer(string name = "Fx") => new SceneObject(name).AddComponent<ParticleRenderer>();

    [Fact]
    public void The_instance_is_a_clone_made_on_the_first_read_and_kept_and_the_shared_material_stays_untouched()
    {
        var shared = new Material(Shader);
        shared.SetFloat("_Power", 1);
        var a = MakeRenderer("A");
        var b = MakeRenderer("B");
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // This read makes the clone and puts it in the slot, so the writes below can't reach the
        // shared material or renderer B.
        var instance = a.Material!;
        instance.SetFloat("_Power", 5);
        instance.RenderQueue = 3007;

        Assert.NotSame(shared, instance);
        Assert.Same(instance, a.Material);
        Assert.Same(instance, a.SharedMaterial); // the slot now holds the instance
        Assert.Equal(1f, shared.GetFloat("_Power"));
        Assert.Equal(3000, shared.RenderQueue);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(5f, a.MaterialAt(0)!.GetFloat("_Power"));
    }

    [Fact]
    public void An_assigned_material_is_the_renderers_own_and_a_new_shared_one_is_instanced_again()
    {
        var r = MakeRenderer();
        var mine = new Material(Shader);

        r.Material = mine;
        // Assigning through Material hands over ownership, so reading it back makes no clone.
        Assert.Same(mine, r.Material);

        var other = new Material(Shader);
        r.SharedMaterial = other;
        // Setting SharedMaterial ended the ownership from before, so this read clones again.
        var instance = r.Material;
        Assert.NotSame(other, instance);
        Assert.Same(instance, r.Material);

        r.Material = null;
        Assert.Null(r.Material);
        Assert.Null(r.SharedMaterial);
    }

    [Fact]
    public void Arrays_instance_every_slot_once_and_setting_them_replaces_every_slot()
    {
        var s0 = new Material(Shader);
        var s1 = new Material(Shader);
        var r = MakeRenderer();
        r.SharedMaterials = [s0, null, s1];

        var shared = r.SharedMaterials;
        Assert.Equal([s0, null, s1], shared);
        shared[0] = null; // a copy: the renderer keeps its own
        Assert.Same(s0, r.SharedMaterial);

        var all = r.Materials;
        // Empty slots keep their place and stay null, so indices still match those of the shared
        // array.
        Assert.Equal(3, all.Length);
        Assert.NotSame(s0, all[0]);
        Assert.Null(all[1]);
        Assert.NotSame(s1, all[2]);
        Assert.Equal(all, r.Materials); // made once
        Assert.Equal(all, r.SharedMaterials);
        Assert.Same(all[0], r.Material);

        // "Every material of it gets renderQueue": through the instances, the shared ones keep theirs.
        foreach (var m in r.Materials) if (m is not null) m.RenderQueue = 3010;
        Assert.Equal(3000, s0.RenderQueue);
        Assert.Equal(3010, r.MaterialAt(2)!.RenderQueue);

        var mine = new Material(Shader);
        r.Materials = [mine];
        // The new array also sets the number of slots, here from three down to one.
        Assert.Equal(1, r.MaterialCount);
        Assert.Same(mine, r.Material);
        r.SharedMaterials = [s0];
        Assert.NotSame(s0, r.Material);
    }

    [Fact]
    public void A_copied_object_makes_instances_of_its_own()
    {
        var r = MakeRenderer();
        r.SharedMaterial = new Material(Shader);
        var instance = r.Material!;
        instance.SetFloat("_Power", 3);

        var copy = SceneObject.Clone(r.Owner).Get<ParticleRenderer>()!;
        // The source's slot already held an instance, but the copy must not take it for its own:
        // this read has to clone it, or the 9 would show up in the source.
        var copied = copy.Material!;
        copied.SetFloat("_Power", 9);

        Assert.NotSame(instance, copied);
        Assert.Equal(3f, instance.GetFloat("_Power"));
        Assert.Equal(9f, copied.GetFloat("_Power"));
    }

    [Fact]
    public void A_projector_holds_its_material()
    {
        var m = new Material(Shader);
        var p = new SceneObject("P").AddComponent<Projector>();
        p.Material = m;
        Assert.Same(m, p.Material);
    }

    public static TheoryData<string> RegisteredKinds => new()
    {
        "Camera", "SpriteRenderer", "MeshRenderer", "LineRenderer", "SkinnedMeshRenderer", "ParticleRenderer", "SkeletonRenderer",
        "Projector", "BoxCollider2D",
    };

    /// <summary>
    /// A template finds a component by its type name, so a kind missing from the registration fails
    /// here.
    /// </summary>
    [Theory]
    [MemberData(nameof(RegisteredKinds))]
    public void Engine_components_can_be_named_by_templates(string name)
    {
        // With two dollar signs only double braces are filled in, so the single ones stay plain
        // JSON.
        var obj = Template.FromJson("t", $$"""{ "name": "X", "components": [ { "type": "{{name}}" } ] }""").Instantiate();

        Assert.Equal(name, obj.Components.Single().GetType().Name);
    }
}

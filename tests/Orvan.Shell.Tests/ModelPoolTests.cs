/*
 * Exercises the model pool: asking for instances, freeing and reusing them, seeding, and
 * destroying single ones or all but a kept group. A request is either answered inside GetModel
 * with a free instance or answered frames later, after a load; both ways end in the Got callback,
 * which appends to the list the tests look at. Instances are grouped by their full path, and each
 * loaded one holds a reference on its bundle. The tests therefore compare pool lists with
 * reference counts to see that the two stay in step.
 */
using System.Numerics;
using Orvan.Core;
using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Shell.Tests;

public class ModelPoolTests : PoolTestState
{
    private GameModelPool Pool => GameModelPool.Instance;
    /// <summary>
    /// Results in the order they were handed out. Entries may be null because the callback's
    /// parameter allows it.
    /// </summary>
    private readonly List<GameModelItem?> _got = new();

    private void Got(GameModelItem? item) => _got.Add(item);

    // Asks for a model and steps frames until it is handed out.
    private GameModelItem Get(string name, int type)
    {
        // Comparing with the count taken before the call covers both ways of answering: a reused
        // instance has already been added when the wait begins, a loaded one arrives during it. A
        // refused request or a null result fails the test here.
        int before = _got.Count;
        Assert.True(Pool.GetModel(name, type, Got));
        RunUntil(() => _got.Count > before, "the model handed out");
        return Assert.IsType<GameModelItem>(_got[^1]);
    }

    // ---- Paths ----
    [Theory]
    [InlineData(-1, "Role/hero", "Role/hero")]
    [InlineData(0, "tree", "Prefabs/tree")]
    [InlineData(1, "hero", "Prefabs/Sprite/hero")]
    [InlineData(2, "spark", "Prefabs/Effect/spark")]
    [InlineData(3, "dragon", "Prefabs/SpinePb/dragon")]
    [InlineData(7, "odd", "odd")]
    public void The_path_is_the_pool_types_format_and_an_unknown_type_leaves_the_name(int type, string name, string path)
    {
        // Types -1 and 7 both return the name unchanged, but for different reasons: -1 is a row of
        // the type table, 7 is not known at all.
        Assert.Equal(path, Pool.FFeeGetPath(name, type));
    }

    [Fact]
    public void The_pool_type_table_reads_as_written_and_an_unknown_type_is_an_error()
    {
        var rows = new[] { -1, 0, 1, 2, 3 }.Select(t => Pool.FFeeGetPoolType(t))
            .Select(v => (v.oOppbContain, v.oOppbContainAnim, v.oOppbCharacter, v.oOppbEffectReset, v.oOppintCount)).ToArray();
        // Each tuple lists the fields in the order selected above. Types 0 and 2 share one set of
        // flags with the effect reset on, -1 and 1 share another with the character flag on, and
        // type 3 has neither of those two.
        Assert.Equal([(true, true, true, false, 0), (true, true, false, true, 0), (true, true, true, false, 0), (true, true, false, true, 0), (true, true, false, false, 0)], rows);
        // Unlike the path lookup, which falls back to the plain name, the table lookup throws for
        // an unknown type.
        Assert.Throws<ArgumentOutOfRangeException>(() => Pool.FFeeGetPoolType(4));
        Assert.Equal(10, GameModelPool.fltAutoClearTime);
    }

    // ---- Reuse ----
    [Fact]
    public void A_released_instance_is_reused_at_once_and_takes_no_new_bundle_reference()
    {
        PackageTemplate("Prefabs/Sprite/hero");
        var first = Get("hero", 1);
        Assert.Equal(1, Refs("Prefabs/Sprite/hero"));
        Assert.Same(LayerManager.Instance.ModelRoot, first.Owner.Parent);
        Assert.Equal(("hero", 1, false), (first.modelUrl, first.itemPoolType, first.freeInPool));

        first.Release();
        Assert.True(first.freeInPool);
        Assert.False(first.Owner.ActiveSelf);
        int before = _got.Count;
        Assert.True(Pool.GetModel("hero", 1, Got));

        // Handed out before GetModel returned.
        Assert.Equal(before + 1, _got.Count);
        Assert.Same(first, _got[^1]);
        Assert.True(first.IsShow());
        // The count stays at 1 because the reference belongs to the instance and not to the
        // request, and a freed instance keeps it.
        Assert.Equal(1, Refs("Prefabs/Sprite/hero"));
    }

    [Fact]
    public void With_one_free_instance_the_first_call_gets_it_and_the_second_loads_a_new_one()
    {
        PackageTemplate("Prefabs/tree");
        var tree = Get("tree", 0);
        tree.Release();

        Assert.True(Pool.GetModel("tree", 0, Got));
        Assert.Same(tree, _got[^1]);
        Assert.True(Pool.GetModel("tree", 0, Got));
        // Three results in all: the first load, the reuse of the freed tree and the newly loaded
        // one. The last needs frames, since no free instance was left for it.
        RunUntil(() => _got.Count == 3, "the second made");

        Assert.NotSame(tree, _got[2]);
        Assert.Equal(2, Pool.oOppm_pooledObjects["Prefabs/tree"].Count);
        Assert.Equal(2, Refs("Prefabs/tree"));
    }

    [Fact]
    public void The_in_use_limit_refuses_without_calling_back_even_with_a_free_instance()
    {
        PackageTemplate("Prefabs/tree");
        var a = Get("tree", 0);
        Get("tree", 0);
        var c = Get("tree", 0);
        c.Release();
        int before = _got.Count;

        // Two instances are in use and c is free. With a limit of 2 the two in use already fill
        // it, so the call is refused although c could be handed out. With a limit of 3 there is
        // room for one more and c comes back at once. The result count grows by one, so the
        // refusal did not call back.
        Assert.False(Pool.GetModel("tree", 0, Got, intMaxPool: 2));
        Assert.True(Pool.GetModel("tree", 0, Got, intMaxPool: 3));
        Assert.Equal(before + 1, _got.Count);
        Assert.Same(c, _got[^1]);
        Assert.False(a.freeInPool);
    }

    [Fact]
    public void Freeing_parks_at_the_origin_under_the_model_root_keeping_scale_and_twice_does_nothing_more()
    {
        PackageTemplate("Prefabs/tree");
        var tree = Get("tree", 0);
        var elsewhere = new SceneObject("Elsewhere") { LocalPosition = new Vector3(5, 6, 7) };
        tree.Owner.SetParent(elsewhere, keepWorld: false);
        tree.Owner.LocalPosition = new Vector3(1, 2, 3);
        tree.Owner.LocalRotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0);
        // The scale differs from 1 on purpose: freeing resets position and rotation but has to
        // leave the scale alone.
        tree.Owner.LocalScale = new Vector3(2, 2, 2);

        Pool.FreeModel(tree);
        Assert.Same(LayerManager.Instance.ModelRoot, tree.Owner.Parent);
        Assert.Equal(Vector3.Zero, tree.Owner.Position);
        Assert.Equal(Quaternion.Identity, tree.Owner.Rotation);
        Assert.Equal(new Vector3(2, 2, 2), tree.Owner.LocalScale);

        // Moving the freed object away makes a second free visible. If it did the work again, the
        // object would return to the model root.
        tree.Owner.SetParent(elsewhere, keepWorld: false);
        Pool.FreeModel(tree);
        Assert.Same(elsewhere, tree.Owner.Parent);
    }

    [Fact]
    public void An_instance_whose_object_was_destroyed_elsewhere_is_never_handed_out_again()
    {
        PackageTemplate("Prefabs/tree");
        var tree = Get("tree", 0);
        tree.Release();
        SceneObject.Destroy(tree.Owner);
        Frame();

        var next = Get("tree", 0);
        Assert.NotSame(tree, next);
        Assert.True(next.Owner.IsAlive);
        // The dead entry is dropped from the list by the next request, which then loads a new
        // instance because nothing free is left.
        Assert.Equal([next], Pool.oOppm_pooledObjects["Prefabs/tree"]);
    }

    // ---- Seeding ----
    [Fact]
    public void Seeding_makes_one_free_instance_once_and_a_second_seed_answers_at_once()
    {
        PackageTemplate("Prefabs/Effect/spark");
        var answers = new List<bool>();
        Assert.False(Pool.HaveSeed("spark", 2));

        Pool.SeedModel("spark", 2, answers.Add);
        RunUntil(() => answers.Count == 1, "seeded");
        // No frame runs between this call and the check, so the second answer has to come from
        // inside SeedModel. The single instance and single reference show that it loaded nothing.
        Pool.SeedModel("spark", 2, answers.Add);

        Assert.Equal([true, true], answers);
        Assert.True(Pool.HaveSeed("spark", 2));
        var only = Assert.Single(Pool.oOppm_pooledObjects["Prefabs/Effect/spark"]);
        Assert.True(only.freeInPool);
        Assert.Equal(1, Refs("Prefabs/Effect/spark"));
    }

    [Fact]
    public void A_model_that_cannot_be_loaded_is_logged_called_back_with_null_and_seeds_false()
    {
        var answers = new List<bool>();
        Pool.SeedModel("none", 2, answers.Add);
        RunUntil(() => answers.Count == 1, "answered");

        Assert.Equal([false], answers);
        Assert.Contains(Masked("Not Find Obj: Prefabs/Effect/none"), Logs(LogKind.Error));
        // The path keeps its entry with an empty list after the failed load, so a known path does
        // not imply that an instance exists.
        Assert.Empty(Pool.oOppm_pooledObjects["Prefabs/Effect/none"]);
        Assert.Equal(0, Refs("Prefabs/Effect/none"));
    }

    [Fact]
    public void A_null_name_is_logged_and_nothing_starts()
    {
        // A null name is turned down right away with false and no callback, whereas a model that
        // fails to load is accepted first and answered later.
        Assert.False(Pool.GetModel(null, 1, Got));
        Assert.Contains(Masked("Path is null modelUrl= itemPoolType=1"), Logs(LogKind.Log));
        Assert.Empty(_got);
    }

    // ---- Destroying ----
    [Fact]
    public void Destroying_one_instance_removes_it_and_gives_back_its_bundle_reference()
    {
        PackageTemplate("Prefabs/tree");
        var a = Get("tree", 0);
        var b = Get("tree", 0);
        Assert.Equal(2, Refs("Prefabs/tree"));

        a.Destroy();
        Frame();
        Assert.False(a.Owner.IsAlive);
        Assert.Equal([b], Pool.oOppm_pooledObjects["Prefabs/tree"]);
        Assert.Equal(1, Refs("Prefabs/tree"));

        // No frame follows this call: the last reference is given back inside Destroy, and the
        // bundle is unloaded with it.
        b.Destroy();
        Assert.False(Loaded("Prefabs/tree"));
    }

    [Fact]
    public void DestroyAll_keeps_the_groups_live_across_paths_free_and_in_use_and_protects_their_bundles()
    {
        PackageTemplate("Prefabs/tree");
        PackageTemplate("Prefabs/Effect/spark");
        var keptFree = Get("tree", 0);
        var keptUsed = Get("tree", 0);
        keptFree.Release();
        var gone = Get("spark", 2);
        // The keep list belongs to group 5 and holds full pool paths, not model names. It covers
        // every instance under a path, whether free or in use.
        Pool.oOppdicLiveAcross[5] = ["Prefabs/tree"];

        Pool.DestroyAll(5);
        Frame();

        Assert.True(keptFree.IsAlive && keptUsed.IsAlive);
        Assert.True(keptFree.freeInPool);
        Assert.False(gone.IsAlive);
        Assert.Equal(["Prefabs/tree"], Pool.oOppm_pooledObjects.Keys);
        // The loader table uses the path in lower case. The cache flag is what keeps this bundle
        // loaded when UnloadUnusedAssets runs below.
        Assert.True(ResourceManager.Instance.m_dicLoader["prefabs/tree"].oOppm_isCache);
        // The destroyed instance's bundle reference is left for UnloadUnusedAssets.
        Assert.Equal(1, Refs("Prefabs/Effect/spark"));

        ResourceManager.Instance.UnloadUnusedAssets();
        Assert.True(Loaded("Prefabs/tree"));
        Assert.False(Loaded("Prefabs/Effect/spark"));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(9)]
    public void DestroyAll_of_a_group_without_a_keep_list_destroys_everything(int group)
    {
        PackageTemplate("Prefabs/tree");
        var tree = Get("tree", 0);
        // Covers two ways of having no keep list: group -1 has no entry, group 9 has one that is
        // null. Neither may throw or spare anything.
        Pool.oOppdicLiveAcross[9] = null;

        Pool.DestroyAll(group);
        Frame();

        Assert.False(tree.IsAlive);
        Assert.Empty(Pool.oOppm_pooledObjects);
    }

    [Fact]
    public void Free_instances_stay_past_the_auto_clear_time_the_pool_does_not_act_on()
    {
        PackageTemplate("Prefabs/tree");
        var tree = Get("tree", 0);
        tree.Release();
        GameModelPool.fltAutoClearTime = 0.5f;
        for (int i = 0; i < 120; i++) Frame();

        Assert.True(tree.IsAlive);
        Assert.Same(tree, Assert.Single(Pool.oOppm_pooledObjects["Prefabs/tree"]));
    }

    [Fact]
    public void A_pool_type_missing_from_the_table_makes_no_instance()
    {
        var made = Pool.FFeeInstantiateObject(Template.FromJson("x", """{ "name": "x" }"""), "x", 8);
        // The instantiation step reports a type missing from the table by logging it and returning
        // null, where FFeeGetPoolType throws.
        Assert.Null(made);
        Assert.Contains(Logs(LogKind.Error), m => m.Contains("unknown pool type 8", StringComparison.Ordinal));
    }

    // ---- Effects on reuse ----
    [Theory]
    // Effects (type 2) start over when reused; sprites (type 1) carry on where they were.
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void A_reused_effect_starts_over_and_other_kinds_keep_their_state(int type, bool reset)
    {
        // The long Duration leaves the curve driver still running after the 30 frames below, so
        // its Time is a usable mark of how far it got.
        const string json = """
            { "name": "glow", "components": [
              { "type": "ParticleSystem", "fields": { "_rateOverTime": 30, "_seed": 3 } },
              { "type": "ParticleRenderer" },
              { "type": "CurveDriver", "fields": { "Duration": 100 } } ] }
            """;
        PackageTemplate(Pool.FFeeGetPath("glow", type), json);
        var item = Get("glow", type);
        for (int i = 0; i < 30; i++) Frame();
        float played = item.Owner.Get<CurveDriver>()!.Time;
        Assert.True(played > 0);
        Assert.True(item.Owner.Get<ParticleSystem>()!.particleCount > 0);

        item.Release();
        var again = Get("glow", type);

        Assert.Same(item, again);
        // The particles are gone for both types, so they do not tell the cases apart. The driver's
        // time does: an effect goes back to 0, a sprite keeps the exact value it had on release.
        Assert.Equal(0, again.Owner.Get<ParticleSystem>()!.particleCount);
        Assert.Equal(reset ? 0 : played, again.Owner.Get<CurveDriver>()!.Time);
    }
}

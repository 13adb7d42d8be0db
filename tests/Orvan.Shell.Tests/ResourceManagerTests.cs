/*
 * Checks how ResourceManager turns asset paths into bundle loaders, shares them between requests,
 * counts their users and releases them. A test writes small text packs, calls Load, and steps
 * frames until Got has recorded the answers in _got; then it reads the manager's own tables and
 * counters. A load raises the count of its bundle and of the bundles it depends on, Unload lowers
 * them, and a bundle that is not pinned is released at zero. Several tests hold a load open with a
 * scripted downloader to look at the state halfway through.
 */
using Orvan.Engine;
using Orvan.Resource;
using static Orvan.Resource.AssetBundleLoader;

namespace Orvan.Shell.Tests;

public class ResourceManagerTests : PackTestState
{
    private ResourceManager Rm => ResourceManager.Instance;

    /// <summary>
    /// Answers in the order they arrive. Parms tells which request an entry belongs to, and a null
    /// text marks a request that failed.
    /// </summary>
    private readonly List<(string? Text, object? Parms)> _got = new();

    private void Got(IAsset? asset, object? parms) => _got.Add((TextOf(asset), parms));

    /// <summary>
    /// The table is keyed by bundle name, in lower case, so the loader for the path UI/Main is
    /// found under ui/main.
    /// </summary>
    private AssetBundleLoader LoaderOf(string bundle) => Rm.m_dicLoader[bundle];

    // ---- Requests ----
    [Fact]
    public void A_bundle_already_loaded_calls_back_before_Load_returns()
    {
        PackagePack("ui/main", ("main", "hello"));
        Rm.Load("UI/Main", Got, 1);
        RunUntil(() => _got.Count == 1, "the first load served");

        // No frame runs between this call and the assertions, so the second answer can have come
        // only from inside Load. Both calls count as users, hence a count of 2 on one loader.
        Rm.Load("UI/Main", Got, 2);

        Assert.Equal([("hello", (object?)1), ("hello", 2)], _got);
        Assert.Equal(2, LoaderOf("ui/main").oOppintRefCount);
        Assert.Single(Rm.m_dicLoader);
        Assert.Same(Rm, SceneObject.Find(ResourceManager.HostName)!.Get<ResourceManager>());
        Assert.True(SceneObject.Find(ResourceManager.HostName)!.Persistent);
    }

    [Fact]
    public void Requests_made_while_a_bundle_loads_share_its_one_load()
    {
        PackagePack("ui/main", ("main", "hello"));
        Rm.Load("ui/main", Got, 1);
        Rm.Load("ui/main", Got, 2);
        // The first two requests come before any frame has run and the third after one, so joining
        // is tested both at the start of a load and once it is under way.
        Frame();
        Rm.Load("ui/main", Got, 3);
        // The callbacks alone are not enough to wait for, as the slot may be given back after
        // them.
        RunUntil(() => _got.Count == 3 && Rm.m_intCurLoadCount == 0, "three requests served and the slots given back");

        Assert.Equal([1, 2, 3], _got.Select(g => (int)g.Parms!));
        Assert.All(_got, g => Assert.Equal("hello", g.Text));
        Assert.Equal(0, Rm.m_intCurLoadCount);
        Assert.Empty(Rm.m_dicRequestVo);
    }

    [Fact]
    public void Five_loads_start_at_once_and_the_sixth_waits_for_a_slot()
    {
        for (int i = 0; i < 6; i++) PackagePack("sound/effect/s" + i, ("clip", "s" + i));
        for (int i = 0; i < 6; i++) Rm.Load("Sound/Effect/s" + i, Got, i);

        // All six loaders are in the table at once. The sixth is also on the waiting list, since
        // five loads hold the slots.
        Assert.Equal(5, Rm.m_intCurLoadCount);
        var sixth = LoaderOf("sound/effect/s5");
        Assert.Equal([sixth], Rm.m_listRequestLoader);

        // The loop is written out instead of using RunUntil because the order has to be checked
        // after every frame. The 2000 rounds keep a stuck load from hanging the test, and the
        // short sleep gives background work time to advance.
        for (int frame = 0; frame < 2000 && _got.Count < 6; frame++)
        {
            Frame();
            // A state other than None means the sixth load has left the waiting list, and by then
            // at least one answer must have been recorded.
            if (sixth.oOpploadState != OOvvLoadState.None)
                Assert.True(_got.Count >= 1, "the sixth load started before any of the first five had finished");
            Thread.Sleep(1);
        }

        Assert.Equal(6, _got.Count);
        // The answers are matched by their parameter and not by position, because loads running
        // side by side may finish in any order.
        Assert.All(_got, g => Assert.Equal("s" + g.Parms, g.Text));
        Assert.Equal(0, Rm.m_intCurLoadCount);
        Assert.Empty(Rm.m_listRequestLoader);
    }

    [Fact]
    public void Two_paths_of_one_merged_bundle_share_a_loader_and_a_count()
    {
        PackagePack("uiprefabs/merged", ("login", "L"), ("bag", "B"));
        var merge = UpdateManager.Instance.oOppm_dicAssetsToAb;
        // The table sends an asset path to a shared bundle and names the asset inside it, so both
        // paths end at one loader but get different texts.
        merge["UIPrefabs/Login"] = new MergeBundleConfigBVo { strBundle = "uiprefabs/merged", strAssetName = "login" };
        merge["UIPrefabs/Bag"] = new MergeBundleConfigBVo { strBundle = "uiprefabs/merged", strAssetName = "bag" };

        Rm.Load("UIPrefabs/Login", Got, "login");
        Rm.Load("UIPrefabs/Bag", Got, "bag");
        RunUntil(() => _got.Count == 2, "both served");

        Assert.Equal([("L", (object?)"login"), ("B", "bag")], _got);
        Assert.Single(Rm.m_dicLoader);
        Assert.Equal(2, LoaderOf("uiprefabs/merged").oOppintRefCount);
        Assert.Equal(new string?[] { "uiprefabs/merged", "bag" }, Rm.GetAbName("UIPrefabs/Bag"));
        // A path missing from the table becomes its own lower-case bundle name, with null for the
        // asset.
        Assert.Equal(new string?[] { "uiprefabs/bag", null }, Rm.GetAbName("UIPrefabs/bag")); // the table is case-sensitive

        // Unload returns true when it releases the bundle. The first call takes the shared count
        // from 2 to 1 and gives false, although that path has no other user; the second takes it
        // from 1 to 0.
        Assert.False(Rm.Unload("UIPrefabs/Login"));
        Assert.True(Rm.Unload("UIPrefabs/Bag"));
        Assert.Equal(OOvvLoadState.None, LoaderOf("uiprefabs/merged").oOpploadState);
    }

    [Fact]
    public void Unload_twice_after_one_load_is_true_then_false_and_the_count_stays_zero()
    {
        PackagePack("icon/goods/sword", ("sword", "S"));
        Rm.Load("Icon/Goods/Sword", Got);
        RunUntil(() => _got.Count == 1, "served");
        var loader = LoaderOf("icon/goods/sword");

        Assert.True(Rm.Unload("Icon/Goods/Sword"));
        // The count is already zero, so the call must neither report a release nor go below zero.
        // A negative count would swallow the next request's share.
        Assert.False(Rm.Unload("Icon/Goods/Sword"));
        Assert.Equal(0, loader.oOppintRefCount);
        Assert.False(Rm.Unload("never/loaded"));

        // The loader stays in the table and loads again on the next request.
        Rm.Load("Icon/Goods/Sword", Got);
        RunUntil(() => _got.Count == 2, "served again");
        Assert.Equal("S", _got[1].Text);
    }

    [Fact]
    public void Unload_while_quitting_does_nothing()
    {
        PackagePack("ui/main", ("main", "m"));
        Rm.Load("ui/main", Got);
        RunUntil(() => _got.Count == 1, "served");
        ShellUtils.bQuitApp = true;
        // The load has finished before the quit flag is set, so the count of 1 shows that Unload
        // left it untouched.
        Assert.False(Rm.Unload("ui/main"));
        Assert.Equal(1, LoaderOf("ui/main").oOppintRefCount);
    }

    // ---- Dependencies ----
    [Fact]
    public void Dependencies_load_first_and_are_released_with_their_last_dependant()
    {
        PackagePack("uiprefabs/login", ("login", "L"));
        PackagePack("uiprefabs/bag", ("bag", "B"));
        PackagePack("uiatlas/common", ("atlas", "A"));
        PackagePack("texture/common", ("tex", "T"));
        // Builds a chain: both prefabs need the atlas, and the atlas needs the texture.
        UseManifest(("uiprefabs/login", ["uiatlas/common"]), ("uiprefabs/bag", ["uiatlas/common"]),
            ("uiatlas/common", ["texture/common"]), ("texture/common", []));
        var atlasStateAtCallback = new List<OOvvLoadState>();

        // The atlas state is taken inside the callback, since reading it after RunUntil could not
        // tell whether the dependency was ready at the time of the answer.
        Rm.Load("UIPrefabs/Login", (a, p) => { Got(a, p); atlasStateAtCallback.Add(LoaderOf("uiatlas/common").oOpploadState); });
        Rm.Load("UIPrefabs/Bag", Got);
        RunUntil(() => _got.Count == 2, "both served");

        Assert.Equal([OOvvLoadState.Loaded], atlasStateAtCallback);
        var atlas = LoaderOf("uiatlas/common");
        var texture = LoaderOf("texture/common");
        // The texture also stands at 2, although only the atlas lists it: a request is counted
        // along the whole chain.
        Assert.Equal((2, 2), (atlas.oOppintRefCount, texture.oOppintRefCount));

        // Releasing the first prefab takes the atlas from 2 to 1, so it stays loaded. The second
        // takes atlas and texture to 0, and both return to None.
        Assert.True(Rm.Unload("UIPrefabs/Login"));
        Assert.Equal(OOvvLoadState.Loaded, atlas.oOpploadState);
        Assert.True(Rm.Unload("UIPrefabs/Bag"));
        Assert.Equal((OOvvLoadState.None, OOvvLoadState.None), (atlas.oOpploadState, texture.oOpploadState));
        Assert.Empty(LoaderOf("uiprefabs/bag").listDeps);
    }

    [Fact]
    public void A_pinned_bundle_pins_its_dependencies()
    {
        PackagePack("shader/shaderobj", ("vx_clip", "glsl"));
        PackagePack("shader/common", ("inc", "glsl"));
        UseManifest(("shader/shaderobj", ["shader/common"]));

        Rm.Load("shader/shaderobj", Got, isUnload: false);
        RunUntil(() => _got.Count == 1, "served");

        // The dependency was never requested as pinned itself; it takes the setting over from the
        // bundle that needs it.
        Assert.False(LoaderOf("shader/common").oOppisUnload);
        // The count alone does not decide here: this was the one request, yet the pinned bundle is
        // not released.
        Assert.False(Rm.Unload("shader/shaderobj"));
        // Forcing unpins the bundle itself; its pinned dependency stays loaded.
        Assert.True(Rm.Unload("shader/shaderobj", bForce: true));
        Assert.Equal(OOvvLoadState.Loaded, LoaderOf("shader/common").oOpploadState);
    }

    [Fact]
    public void A_missing_dependency_fails_the_request_with_null_and_frees_the_slot()
    {
        ResourceManager.intLoaderLimit = 0; // one load at a time, so a held slot would stall the next one
        PackagePack("uiprefabs/broken", ("broken", "X"));
        PackagePack("uiatlas/present", ("atlas", "A"));
        PackagePack("uiprefabs/fine", ("fine", "F"));
        // One dependency exists and one does not, so the test can also check that the good one is
        // let go when the request fails.
        UseManifest(("uiprefabs/broken", ["uiatlas/present", "uiatlas/missing"]));
        // Listed packs come from the package; the unlisted one belongs in the writable folder, where it is absent.
        var files = UpdateManager.Instance.dataFileVersion.dicResInfo;
        foreach (var name in new[] { "uiprefabs/broken", "uiatlas/present", "uiprefabs/fine" }) files[name] = new UpdateFileInfo { name = name };

        Rm.Load("UIPrefabs/Broken", Got, "broken");
        Rm.Load("UIPrefabs/Fine", Got, "fine");
        // The broken bundle holds the single slot, so the other request must be waiting. It can be
        // served only if the failure gives the slot back.
        Assert.Single(Rm.m_listRequestLoader);
        RunUntil(() => _got.Count == 2 && Rm.m_intCurLoadCount == 0, "both requests answered");

        // The failed request is still answered, with null and its own parameter, so a caller
        // waiting on it is not left hanging.
        Assert.Equal([(null, (object?)"broken"), ("F", "fine")], _got);
        Assert.Equal(0, Rm.m_intCurLoadCount);
        var present = LoaderOf("uiatlas/present");
        // The failure must undo the count the request had placed on the dependency that did load;
        // otherwise that bundle could not reach zero again.
        Assert.Equal((0L, OOvvLoadState.None), (present.oOppintRefCount, present.oOpploadState));
        Assert.Equal(OOvvLoadState.None, LoaderOf("uiprefabs/broken").oOpploadState);
        Assert.Contains(Logs(LogKind.Error), m => m.Contains("\"uiatlas/missing\", which is missing", StringComparison.Ordinal));
    }

    [Fact]
    public void A_request_for_a_bundle_loading_as_a_dependency_is_served_by_that_load()
    {
        // This downloader waits for Finish, which keeps the atlas in the Loading state for as long
        // as the test needs.
        var down = new BundleLoaderTests.ScriptedDownloader();
        SilentDownManager.SetForTests(down);
        UpdateParmsData.isUpdate = true;
        // Listed in the package; the atlas is unlisted, so it belongs in the writable folder and is fetched on demand.
        UpdateManager.Instance.dataFileVersion.dicResInfo["uiprefabs/login"] = new UpdateFileInfo { name = "uiprefabs/login" };
        PackagePack("uiprefabs/login", ("login", "L"));
        UseManifest(("uiprefabs/login", ["uiatlas/common"]));

        Rm.Load("UIPrefabs/Login", Got, "login");
        RunUntil(() => down.Asked.Count == 1, "the atlas download asked for");
        Assert.Equal(OOvvLoadState.Loading, LoaderOf("uiatlas/common").oOpploadState);
        // The atlas is already on its way as a dependency of the login bundle, so this request
        // joins that load instead of starting another.
        Rm.Load("UIAtlas/Common", Got, "atlas");

        // The pack must be in the writable folder before Finish(true) reports success, because the
        // load then goes on to read it.
        LocalPack("uiatlas/common", ("atlas", "A"));
        down.Finish(true);
        RunUntil(() => _got.Count == 2, "both served");

        // The atlas answer comes first although it was asked for second, since the login bundle
        // cannot finish before its dependency.
        Assert.Equal([("A", (object?)"atlas"), ("L", "login")], _got);
        // One use comes from the login bundle and one from the direct request.
        Assert.Equal(2, LoaderOf("uiatlas/common").oOppintRefCount);
    }

    [Fact]
    public void LoadLoader_uses_the_table_loader_and_calls_back_with_it()
    {
        PackagePack("lua/lua", ("main", "code"));
        var mine = new OvABWwwLoader("lua/lua", false, true);
        AssetBundleLoader? got = null;

        // The table has no loader for this bundle yet, so the one passed in is taken over, and
        // isUnload false pins it.
        var used = Rm.LoadLoader(mine, l => got = l, isUnload: false);
        RunUntil(() => got is not null, "loader callback");

        Assert.Same(mine, used);
        Assert.Same(mine, got);
        Assert.False(mine.oOppisUnload);
        var other = new ABFileLoader("lua/lua", true);
        AssetBundleLoader? again = null;
        // The bundle now has a loader, so the new one is ignored although it is of another type.
        // Callers must go on with the returned loader, not the one they passed.
        Assert.Same(mine, Rm.LoadLoader(other, l => again = l));
        Assert.Same(mine, again);
        Assert.Equal(2, mine.oOppintRefCount);
    }

    [Theory]
    [InlineData("../../outside")]
    [InlineData("/etc/passwd")]
    public void A_path_whose_bundle_name_is_unsafe_gets_null_at_once(string path)
    {
        Rm.Load(path, Got, "p");
        // The null answer is there without a frame having run, and no loader was entered in the
        // table for the refused name.
        Assert.Equal([(null, (object?)"p")], _got);
        Assert.Empty(Rm.m_dicLoader);
        Assert.Contains(Logs(LogKind.Error), m => m.StartsWith("Resource: refused", StringComparison.Ordinal));
    }

    // ---- Housekeeping ----
    [Fact]
    public void Cache_keeps_a_bundle_and_its_dependencies_through_one_UnloadUnusedAssets()
    {
        PackagePack("uiprefabs/login", ("login", "L"));
        PackagePack("uiatlas/common", ("atlas", "A"));
        PackagePack("ui/other", ("other", "O"));
        UseManifest(("uiprefabs/login", ["uiatlas/common"]));
        Rm.Load("UIPrefabs/Login", Got);
        Rm.Load("ui/other", Got);
        RunUntil(() => _got.Count == 2, "served");

        // Cache names just the prefab, yet its atlas must survive as well. The other bundle is not
        // cached and goes in the next call.
        Rm.Cache("UIPrefabs/Login");
        Rm.UnloadUnusedAssets();

        // The keys are sorted because the test does not rely on the order of the table.
        Assert.Equal(["uiatlas/common", "uiprefabs/login"], Rm.m_dicLoader.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(OOvvLoadState.Loaded, LoaderOf("uiprefabs/login").oOpploadState);
        // The two numbers are the loaders before and after the pass: three were loaded and two
        // remain.
        Assert.Contains(Logs(LogKind.Log), m => m.EndsWith(" UnloadUnusedAssets:3 ,2", StringComparison.Ordinal));

        // The mark was used up by the first pass, so the second clears the table.
        Rm.UnloadUnusedAssets();
        Assert.Empty(Rm.m_dicLoader);
    }

    [Fact]
    public void UnloadUnusedAssets_keeps_pinned_bundles_unless_forced_once()
    {
        PackagePack("shader/shaderobj", ("vx_clip", "glsl"));
        PackagePack("font/heiti", ("font", "ttf"));
        Rm.Load("shader/shaderobj", Got, isUnload: false);
        Rm.Load("font/heiti", Got);
        RunUntil(() => _got.Count == 2, "served");

        Rm.UnloadUnusedAssets();
        // The two stay for different reasons: the shader bundle is pinned, and the font bundle is
        // exempt. The count of the pinned bundle is still reset to 0.
        Assert.Equal(2, Rm.m_dicLoader.Count);
        Assert.Equal(0, LoaderOf("shader/shaderobj").oOppintRefCount);

        ResourceManager.isForceUnLoad = true;
        Rm.UnloadUnusedAssets();
        // The flag works for one pass and is then cleared by the call itself, so a later pass
        // respects pinned bundles again.
        Assert.False(ResourceManager.isForceUnLoad);
        Assert.Equal(["font/heiti"], Rm.m_dicLoader.Keys); // the font bundle is never unloaded
    }

    [Fact]
    public void UnloadUnusedAssets_drops_waiting_requests_and_returns_stopped_loads_to_none()
    {
        var down = new BundleLoaderTests.ScriptedDownloader();
        SilentDownManager.SetForTests(down);
        UpdateParmsData.isUpdate = true;
        // The list names a different bundle, so prefabs/hero counts as unlisted and is asked for
        // from the downloader, where the load then waits.
        UpdateManager.Instance.dataFileVersion.dicResInfo["config/proxy"] = new UpdateFileInfo { name = "config/proxy" };
        Rm.Load("prefabs/hero", Got);
        RunUntil(() => down.Asked.Count == 1, "the download asked for");
        var hero = LoaderOf("prefabs/hero");
        Assert.Equal(OOvvLoadState.Loading, hero.oOpploadState);

        Rm.UnloadUnusedAssets();

        // The interrupted load must go back to None; if it stayed at Loading, a later request
        // would wait on a load that no longer runs. The loader object itself is kept in the table.
        Assert.Equal(OOvvLoadState.None, hero.oOpploadState);
        Assert.Same(hero, LoaderOf("prefabs/hero"));
        Assert.Equal((0, 0, 0), (Rm.m_intCurLoadCount, Rm.m_dicRequestVo.Count, Rm.m_listRequestLoader.Count));
        down.Finish(false); // the stopped task is gone: nothing runs, nothing calls back
        Frame();
        Assert.Empty(_got);

        LocalPack("prefabs/hero", ("hero", "H"));
        // The same path is requested again to prove that the reset loader can start afresh. The
        // single answer belongs to this request, as the earlier one was dropped.
        Rm.Load("prefabs/hero", Got);
        RunUntil(() => _got.Count == 1, "loaded after the reset");
        Assert.Equal("H", _got[0].Text);
    }

    [Fact]
    public void ListLoader_logs_every_bundle_name_masked()
    {
        // The loader is put straight into the table so that nothing is loaded. The log is then
        // cleared, because the assertion compares the complete list of messages.
        Rm.m_dicLoader["ui/main"] = new ABFileLoader("ui/main", true);
        ClearLogs();
        Rm.ListLoader();
        Assert.Equal([Masked("path:ui/main")], Logs(LogKind.Log));
    }
}

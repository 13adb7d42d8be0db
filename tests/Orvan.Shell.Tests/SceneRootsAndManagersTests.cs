/*
 * Exercises the singletons that own the scene roots, the UI objects and the shader bundle:
 * `LayerManager`, `UIModelManager` and `ShaderManager`. The roots are made by reading a property,
 * so the order of reads inside a test is part of what it checks: first null, then made, then the
 * same object again. Loads answer through callbacks, and the tests run frames with `RunUntil`
 * until the answer is in. Assets come from `PackageTemplate` and `PackageAssets`, which have to
 * run before the request that needs them.
 */
using Orvan.Core;
using Orvan.Engine;
using Orvan.Resource;
using Orvan.UI;

namespace Orvan.Shell.Tests;

public class SceneRootsAndManagersTests : PoolTestState
{
    private static LayerManager Layers_ => LayerManager.Instance;

    // ---- Scene roots ----
    [Fact]
    public void The_2D_UI_root_is_scaled_for_the_reference_screen_and_carries_the_UI_event_camera()
    {
        // Must stay ahead of the read below: the camera is null until `UIRoot2D` is first read,
        // and that read makes both the root and its camera.
        Assert.Null(Layers_.UIEventCamera);
        var root = Layers_.UIRoot2D;

        Assert.Same(root, Layers_.UIRoot2D);
        Assert.Equal(("UI Root", Layers.UI, true), (root.Name, root.Layer, root.Persistent));
        var scaler = root.Get<UiRoot>()!;
        Assert.Equal((750, 1334, true, true), (scaler.ManualWidth, scaler.ManualHeight, scaler.FitWidth, scaler.FitHeight));
        // Compared with the scaler's own result instead of a fixed number, since the expectation
        // is that the root takes over whatever scale `UiRoot` works out.
        Assert.Equal(scaler.Scale, root.LocalScale.X);
        Assert.Equal(-1, root.Get<UiPanel>()!.Depth);

        var camera = Layers_.UIEventCamera!;
        Assert.Same(root.FindChild("Camera"), camera.Owner);
        // The mask `1 << Layers.UI` has a single bit set, so the camera draws that one layer. The
        // near plane of -10 is valid because the projection is orthographic, and objects at the
        // camera's own depth fall inside the range.
        Assert.Equal((2f, CameraClear.DepthOnly, true, 1f, -10f, 10f, 1 << Layers.UI),
            (camera.Depth, camera.ClearKind, camera.Orthographic, camera.OrthographicSize, camera.Near, camera.Far, camera.CullingMask));
        var events = camera.Owner.Get<UiCamera>()!;
        Assert.Equal((UiEventMode.Ui2D, 1 << Layers.UI, false, false), (events.EventMode, events.EventMask, events.AutoHideCursor, events.Debug));
    }

    [Fact]
    public void An_existing_UI_root_of_the_update_screen_is_completed_not_doubled()
    {
        // Made before the first read of `UIRoot2D`, with the scaler but no camera. The getter has
        // to adopt this object and add what it lacks; a second root would fail the `Same` checks,
        // a second camera the `Single` check.
        var early = new SceneObject("UI Root");
        early.AddComponent<UiRoot>();

        Assert.Same(early, Layers_.UIRoot2D);
        Assert.Same(early, UpdateScreenContent.UiRoot2D());
        Assert.Single(early.Children, c => c.Name == "Camera");
        Assert.NotNull(Layers_.UIEventCamera);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Writing_enableEvent_logs_it_and_switches_every_input_of_the_event_camera(bool on)
    {
        var events = Layers_.UIRoot2D.FindChild("Camera")!.Get<UiCamera>()!;
        // Starts from the opposite state, so a setter that skipped one of the four inputs would
        // leave it at `!on` and fail. The logs are cleared afterwards, so the line found below
        // comes from the write itself.
        events.SetAllInput(!on);
        ClearLogs();

        Layers_.enableEvent = on;

        Assert.Equal([(on, on, on, on)], [(events.UseMouse, events.UseTouch, events.UseKeyboard, events.UseController)]);
        // Concatenating a bool gives `True` or `False` with a capital, so the expected line is
        // `enableEvent==True` for the second case.
        Assert.Contains("enableEvent==" + on, Logs(LogKind.Log));
    }

    [Fact]
    public void The_other_roots_are_made_once_with_their_set_up()
    {
        var pool = Layers_.uiPool;
        // The pool is itself inactive, so children kept in it are inactive in the scene whatever
        // their own flag says. Its scale equals that of the UI root.
        Assert.Equal(("UIPool", false, Layers.UI, Layers_.UIRoot2D.LocalScale), (pool.Name, pool.ActiveSelf, pool.Layer, pool.LocalScale));
        var head = Layers_.SpriteUIRoot;
        Assert.Equal((0.006f, true, false), (head.LocalScale.X, head.Persistent, head.Get<UiPanel>()!.WidgetsAreStatic));
        Assert.True(Layers_.ModelRoot.Persistent);
        Assert.Equal(Layers.UI3D, Layers_.ui3dRoot.Layer);
        Assert.Same(pool, Layers_.uiPool);
        Assert.Same(head, Layers_.SpriteUIRoot);
        // No main camera exists in this test. `SoundRoot` is the main camera's owner, as the next
        // test shows, so here it is null and not a newly made object.
        Assert.Null(Layers_.SoundRoot);
    }

    [Fact]
    public void The_copy_camera_follows_the_main_camera_on_every_read()
    {
        // The main camera is recognised by its object name, so the object needs `MainCameraName`
        // and must exist before `cutCamera` is read. The mask below selects layers 0, 1 and 3.
        var main = new SceneObject(Camera.MainCameraName).AddComponent<Camera>();
        main.CullingMask = 0b1011;
        main.Depth = 4;
        main.FieldOfView = 50;

        var copy = Layers_.cutCamera;
        Assert.Equal(("BgCamera", false, true, 0b1011, 4f, 50f), (copy.Owner.Name, copy.Owner.ActiveSelf, copy.Owner.Persistent, copy.CullingMask, copy.Depth, copy.FieldOfView));
        Assert.Same(main.Owner, Layers_.SoundRoot);

        // These changes come after the copy was made. The second read of `cutCamera` has to carry
        // them over: a copy filled once would still report a field of view of 50 instead of 30.
        main.Owner.Position = new System.Numerics.Vector3(1, 2, 3);
        main.Near = 0.5f;
        main.FieldOfView = 30;
        copy = Layers_.cutCamera;
        Assert.Equal((new System.Numerics.Vector3(1, 2, 3), 0.5f, 30f), (copy.Owner.Position, copy.Near, copy.FieldOfView));
    }

    // ---- UI objects ----
    [Fact]
    public void A_UI_object_comes_inactive_under_the_UI_root_with_its_labels_in_the_current_language()
    {
        PackageTemplate("UIPrefabs/Bag", """
            { "name": "Bag", "children": [ { "name": "Title", "components": [ { "type": "UiLabel", "fields": { "_text": "old" } } ] } ] }
            """);
        // The first line names the object `Bag`, the next gives its child `Title` the text. It is
        // parsed before the object is requested, and the template's own text is `old`, so finding
        // `Backpack` proves that the label was rewritten while the object was made.
        LocalizationUtilty.Instance.ParseUIFile("preRoot|Bag|x\nTitle=Backpack");
        SceneObject? got = null;
        UIModelManager.Instance.GetUIObject("Bag", (o, p) => got = o, parms: 7);
        RunUntil(() => got is not null, "the bag made");

        Assert.False(got!.ActiveSelf);
        Assert.Same(Layers_.UIRoot2D, got.Parent);
        Assert.Equal(Layers.UI, got.FindChild("Title")!.Layer);
        Assert.Equal("Backpack", got.FindChild("Title")!.Get<UiLabel>()!.Text);
    }

    [Fact]
    public void GetAssetObject_gives_the_template_or_null_with_the_log_line()
    {
        PackageTemplate("UIPrefabs/Bag");
        var got = new List<(IAsset? Asset, object? Parms)>();
        // One name is packaged and one is not. The answers are later picked by whether the asset
        // is null, not by position, so the test does not depend on which callback comes first.
        UIModelManager.Instance.GetAssetObject("Bag", (a, p) => got.Add((a, p)), parms: "p");
        UIModelManager.Instance.GetAssetObject("Nothing", (a, p) => got.Add((a, p)));
        RunUntil(() => got.Count == 2, "both answered");

        var template = Assert.IsType<Template>(got.Single(g => g.Asset is not null).Asset);
        Assert.Equal("p", got.Single(g => g.Asset is not null).Parms);
        // The short name `Nothing` appears in the log as `UIPrefabs/Nothing`: the manager puts the
        // folder in front of the name it is given.
        Assert.Contains(Masked("obj is null ,path=UIPrefabs/Nothing"), Logs(LogKind.Error));

        var built = UIModelManager.Instance.AddChild(Layers_.uiPool, template);
        Assert.Equal(Layers.UI, built.Layer);
        // `UnLoad` takes the short name while `Refs` counts by full path. One unload balances the
        // one successful `GetAssetObject`, and the count reaches 0 although the child built from
        // the template still exists.
        UIModelManager.Instance.UnLoad("Bag");
        Assert.Equal(0, Refs("UIPrefabs/Bag"));
    }

    [Fact]
    public void Destroying_all_UI_objects_takes_the_UI_pool_with_what_is_parked_there_and_a_new_pool_comes_next()
    {
        PackageTemplate("UIPrefabs/Bag");
        SceneObject? bag = null;
        UIModelManager.Instance.GetUIObject("Bag", (o, _) => bag = o);
        RunUntil(() => bag is not null, "made");
        var pool = Layers_.uiPool;
        // Parked as a child of the pool, so it must go when the pool goes. The bag hangs under the
        // UI root instead and checks that objects outside the pool are destroyed too.
        var parked = new SceneObject("Parked", pool);

        UIModelManager.Instance.FFeeDestroyAll();
        // A frame runs before the checks, so destruction may be deferred until then.
        Frame();

        Assert.False(pool.IsAlive);
        Assert.False(parked.IsAlive);
        Assert.False(bag!.IsAlive);
        Assert.True(Layers_.uiPool.IsAlive);
        Assert.NotSame(pool, Layers_.uiPool);
    }

    // ---- Shaders ----
    private void PackageShaders()
    {
        // Each shader has a short asset name and a longer shader name; the lookup test relies on
        // the two being different.
        PackageAssets("shader/shaderobj",
            new ShaderAsset("vx_ui_gray", "Custom/UI/vx_ui_gray", "", "void main() {}", BlendMode.Alpha, 3000),
            new ShaderAsset("vx_color_additive", "Custom/UI/vx_color_additive", "", "void main() {}", BlendMode.Additive, 3000));
        UpdateManager.Instance.dataFileVersion.dicResInfo[ShaderManager.BundleName] = new UpdateFileInfo { name = ShaderManager.BundleName, md5 = "0" };
    }

    [Fact]
    public void The_shader_bundle_loads_once_pinned_and_later_inits_answer_at_once()
    {
        PackageShaders();
        // Before `Init` the lookup answers null instead of starting a load.
        Assert.Null(ShaderManager.Instance.GetShader(ShaderConfig.UIGrayPath));
        int calls = 0;
        ShaderManager.Instance.Init(() => calls++);
        // Asked again while the first load is still pending: both callbacks must run, yet only one
        // loader may result.
        ShaderManager.Instance.Init(() => calls++);
        RunUntil(() => calls == 2, "both answered");
        var loader = ResourceManager.Instance.m_dicLoader[ShaderManager.BundleName];

        // The bundle is loaded by now, so the callback runs inside `Init` itself: the count is 3
        // with no frame in between.
        ShaderManager.Instance.Init(() => calls++);
        Assert.Equal(3, calls);
        Assert.False(loader.oOppisUnload);
        Assert.Single(ResourceManager.Instance.m_dicLoader);
        Assert.Same(loader, ResourceManager.Instance.m_dicLoader[ShaderManager.BundleName]);
        // The bundle must survive a general clean-up, otherwise shaders would vanish from under
        // the materials that use them.
        ResourceManager.Instance.UnloadUnusedAssets();
        Assert.NotNull(loader.oOppm_bundle);
    }

    [Fact]
    public void Shaders_are_found_by_asset_or_shader_name_and_by_materials_and_a_missing_one_is_null_logged_once()
    {
        PackageShaders();
        bool ready = false;
        ShaderManager.Instance.Init(() => ready = true);
        RunUntil(() => ready, "loaded");

        var gray = ShaderManager.Instance.GetShader(ShaderConfig.UIGrayPath);
        Assert.Equal("Custom/UI/vx_ui_gray", gray!.ShaderName);
        Assert.Same(gray, ShaderManager.Instance.GetShader("Custom/UI/vx_ui_gray"));
        Assert.Same(gray, ShaderLibrary.Find("Custom/UI/vx_ui_gray"));

        // This effect's shader is not among the two packaged. Both calls answer null but leave a
        // single error line, so a repeated lookup does not fill the log.
        Assert.Null(ShaderManager.Instance.GetShader(ShaderEffectType.BeAttack));
        Assert.Null(ShaderManager.Instance.GetShader(ShaderEffectType.BeAttack));
        Assert.Single(Logs(LogKind.Error), m => m.Contains("no shader \"vx_character_beattack\"", StringComparison.Ordinal));
    }
}

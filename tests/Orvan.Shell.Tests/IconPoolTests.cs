/*
 * Checks how the icon pool hands textures to widgets and keeps the loader's reference counts
 * right. A test asks IconModelPool for an icon path on behalf of a widget, pumps frames until the
 * load settles, then compares the widget's texture, the callbacks in _calls and Refs for that
 * path. A shown icon holds one reference for its widget and a finished preload holds one of its
 * own, which passes to the widget that takes the texture. Loads finish in later frames, so a
 * widget may have changed its icon or been destroyed by then, and several tests force that order.
 */
using Orvan.Core;
using Orvan.Engine;
using Orvan.Resource;
using Orvan.UI;

namespace Orvan.Shell.Tests;

public class IconPoolTests : PoolTestState
{
    private IconModelPool Icons => IconModelPool.Instance;
    /// <summary>
    /// Answers in the order they arrived, labelled by the request that asked, so a test sees which
    /// request was served and not just how many.
    /// </summary>
    private readonly List<(string Widget, ITexture? Texture)> _calls = new();

    private const string Sword = "Icon/Goods/sword";
    private const string Shield = "Icon/Goods/shield";

    public IconPoolTests()
    {
        PackageAssets("icon/goods/sword", new TextureAsset("sword", Png(4, 4)));
        PackageAssets("icon/goods/shield", new TextureAsset("shield", Png(8, 8)));
    }

    /// <summary>
    /// Gives the widget a scene object of its own, so destroying its Owner leaves the other widgets
    /// alone.
    /// </summary>
    private static UiTexture Widget(string name) => new SceneObject(name).AddComponent<UiTexture>();

    private TextureLoadedCall Call(string widget) => t => _calls.Add((widget, t));

    private static string? Shown(UiTexture w) => (w.MainTexture as TextureAsset)?.Name;

    [Theory]
    [InlineData(IconModelPool.CLOTH, "", "")]
    [InlineData(IconModelPool.GOODS, "sword", "Icon/Goods/sword")]
    [InlineData(IconModelPool.HEAD_ROLE, "r1", "Icon/RoleHead/r1")]
    [InlineData(IconModelPool.WINDOW, "w", "Icon/Windows/w")]
    [InlineData(IconModelPool.ROOT, "Any/path", "Any/path")]
    [InlineData(42, "x", "x")]
    public void The_icon_path_is_the_categorys_format_and_empty_or_unknown_stay(int category, string name, string path)
    {
        // An unknown category such as 42 has no folder to add, so "x" comes back unchanged, just
        // as ROOT returns its path.
        Assert.Equal(path, Icons.GetIconPath(category, name));
    }

    [Fact]
    public void The_same_icon_asked_twice_loads_once_and_a_later_ask_answers_at_once_with_the_shown_texture()
    {
        var w = Widget("Slot");
        Icons.GetIconTexture(Sword, w, Call("first"));
        // Asked while the first load is still under way for the same widget and path. This request
        // is dropped: its callback does not run and no second reference is taken.
        Icons.GetIconTexture(Sword, w, Call("second"));
        RunUntil(() => _calls.Count == 1, "the icon delivered");
        Frame();

        Assert.Equal([("first", w.MainTexture)], _calls);
        Assert.Equal("sword", Shown(w));
        Assert.Equal(1, Refs(Sword));

        Icons.GetIconTexture(Sword, w, Call("third"));
        // No frame runs between the request and this check, so the callback must have come from
        // inside the call.
        Assert.Equal(("third", w.MainTexture), _calls[^1]);
        Assert.Equal(1, Refs(Sword));
    }

    [Fact]
    public void A_widget_switched_to_another_icon_before_the_first_arrives_shows_the_second_and_the_first_is_released()
    {
        var w = Widget("Slot");
        Icons.GetIconTexture(Sword, w, Call("sword"));
        Icons.GetIconTexture(Shield, w, Call("shield"));
        // Waits for both loads to settle, so the result holds whichever of the two arrives first.
        RunUntil(() => _calls.Count == 1 && !Loaded(Sword), "the shield shown and the sword let go");

        Assert.Equal("shield", Shown(w));
        Assert.Equal(["shield"], _calls.Select(c => c.Widget));
        Assert.Equal(0, Refs(Sword));
        Assert.Equal(1, Refs(Shield));
    }

    [Fact]
    public void Switching_a_shown_icon_releases_it_and_an_empty_path_clears_the_widget()
    {
        var w = Widget("Slot");
        Icons.GetIconTexture(Sword, w);
        RunUntil(() => Shown(w) == "sword", "the sword shown");
        Icons.GetIconTexture(Shield, w);
        // The old icon is given back within the call, before the new one has loaded.
        Assert.Equal(0, Refs(Sword));
        RunUntil(() => Shown(w) == "shield", "the shield shown");

        Icons.GetIconTexture("", w);
        Assert.Null(w.MainTexture);
        Assert.Equal(0, Refs(Shield));
        // The widget's VxAutoTexture forgets the path as well, so the component no longer names an
        // icon it has released.
        Assert.Null(w.Owner.Get<VxAutoTexture>()!.strName);
    }

    [Fact]
    public void A_widget_destroyed_before_its_icon_arrives_gets_nothing_and_the_icon_is_released()
    {
        var w = Widget("Slot");
        Icons.GetIconTexture(Sword, w, Call("gone"));
        SceneObject.Destroy(w.Owner);
        Frame();
        // Waits until the request list is empty and the bundle is gone, because checking earlier
        // would pass simply by the load not having arrived. The frames after it give a late
        // callback the chance to show up.
        RunUntil(() => Loaded(Sword) == false && ResourceManager.Instance.m_dicRequestVo.Count == 0, "the load settled");
        for (int i = 0; i < 5; i++) Frame();

        Assert.Empty(_calls);
        Assert.Equal(0, Refs(Sword));
    }

    [Fact]
    public void Destroying_a_widget_that_shows_an_icon_releases_it_except_while_quitting()
    {
        var shown = Widget("Shown");
        var quitting = Widget("Quitting");
        Icons.GetIconTexture(Sword, shown);
        Icons.GetIconTexture(Shield, quitting);
        RunUntil(() => Shown(shown) == "sword" && Shown(quitting) == "shield", "both shown");

        SceneObject.Destroy(shown.Owner);
        Frame();
        Assert.Equal(0, Refs(Sword));

        // Must be set before the destroy, since the flag decides whether the widget's teardown
        // gives its reference back. Here the count stays at 1.
        ShellUtils.bQuitApp = true;
        SceneObject.Destroy(quitting.Owner);
        Frame();
        Assert.Equal(1, Refs(Shield));
    }

    [Fact]
    public void A_missing_icon_gives_the_widget_no_texture_and_the_callback_null()
    {
        var w = Widget("Slot");
        Icons.GetIconTexture("Icon/Goods/none", w, Call("slot"));
        // A failed load still answers, with null, so a caller waiting for the callback is not left
        // hanging.
        RunUntil(() => _calls.Count == 1, "answered");
        Assert.Equal([("slot", (ITexture?)null)], _calls);
        Assert.Null(w.MainTexture);
    }

    [Theory]
    [InlineData("../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\..\\b")]
    public void An_icon_name_that_would_leave_the_content_folders_is_refused_and_the_widget_gets_nothing(string name)
    {
        var w = Widget("Slot");
        // ROOT passes the name through untouched, so the path check in the resource layer has to
        // refuse it. No loader is created, yet the callback still gets its null.
        Icons.GetIconTexture(Icons.GetIconPath(IconModelPool.ROOT, name), w, Call("slot"));
        RunUntil(() => _calls.Count == 1, "answered");

        Assert.Equal([("slot", (ITexture?)null)], _calls);
        Assert.Empty(ResourceManager.Instance.m_dicLoader);
        Assert.Contains(Logs(LogKind.Error), m => m.StartsWith("Resource: refused", StringComparison.Ordinal));
    }

    [Fact]
    public void No_widget_is_logged_and_nothing_loads()
    {
        Icons.GetIconTexture(Sword, null, Call("none"));
        // Checked without running a frame: the missing widget is reported inside the call. The
        // expected text is masked because the log line is.
        Assert.Contains(Masked("uitexture is null:" + Sword), Logs(LogKind.Error));
        Assert.Empty(ResourceManager.Instance.m_dicLoader);
    }

    // ---- Preloading ----
    [Fact]
    public void Preloading_twice_loads_once_and_a_widget_asking_later_takes_the_preloaded_texture_and_its_reference()
    {
        Icons.PreLoadIcon(Sword);
        Icons.PreLoadIcon(Sword);
        RunUntil(() => Icons.dicIconPreLoadState.GetValueOrDefault(Sword) == IconModelPool.eLoadState.eLoaded, "preloaded");
        Assert.Equal(1, Refs(Sword));

        var w = Widget("Slot");
        // The texture is ready, so the widget gets it inside the call. The preload's reference
        // moves to the widget instead of a new one being added: the count stays at 1 and both
        // preload tables lose their entry.
        Icons.GetIconTexture(Sword, w, Call("slot"));

        Assert.Equal("sword", Shown(w));
        Assert.Single(_calls);
        Assert.Empty(Icons.dicIconPreLoad);
        Assert.Empty(Icons.dicIconPreLoadState);
        Assert.Equal(1, Refs(Sword));
        // Clearing the widget brings the count to 0, which shows that the preload kept no
        // reference behind.
        Icons.GetIconTexture("", w);
        Assert.Equal(0, Refs(Sword));
    }

    [Fact]
    public void Preloading_an_icon_a_widget_shows_takes_a_reference_of_its_own_and_leaves_the_widgets()
    {
        var w = Widget("Slot");
        Icons.GetIconTexture(Sword, w);
        RunUntil(() => Shown(w) == "sword", "shown");

        Icons.PreLoadIcon(Sword);
        RunUntil(() => Icons.dicIconPreLoad.ContainsKey(Sword), "preloaded");
        // One reference belongs to the widget and one to the preload. Destroying the preload data
        // takes away the second, 2 - 1 = 1, and the widget keeps its texture.
        Assert.Equal(2, Refs(Sword));

        Icons.DestroyPreLoadData();
        Assert.Equal(1, Refs(Sword));
        Assert.True(Loaded(Sword));
        Assert.Equal("sword", Shown(w));
    }

    [Fact]
    public void The_waiting_request_of_a_preload_is_the_last_one_and_is_answered_once()
    {
        Icons.PreLoadIcon(Sword);
        var early = Widget("Early");
        var late = Widget("Late");
        Icons.GetIconTexture(Sword, early, Call("early"));
        // One waiting request is kept per preload, so this one replaces the early widget's, which
        // gets neither a texture nor a callback.
        Icons.GetIconTexture(Sword, late, Call("late"));
        RunUntil(() => _calls.Count == 1, "the waiting request served");
        for (int i = 0; i < 5; i++) Frame();

        Assert.Equal(["late"], _calls.Select(c => c.Widget));
        Assert.Equal("sword", Shown(late));
        Assert.Null(early.MainTexture);
        Assert.Empty(Icons.dicIconPreLoadWait);
        Assert.Empty(Icons.dicIconPreLoadState);

        // A new request starts a load of its own: the preload is used up.
        var third = Widget("Third");
        Icons.GetIconTexture(Sword, third, Call("third"));
        RunUntil(() => _calls.Count == 2, "the third served");
        // One reference came with the preload and is now held by the late widget, the other was
        // taken by the third widget's own load.
        Assert.Equal(2, Refs(Sword));
    }

    [Fact]
    public void A_waiting_widget_that_moved_on_before_the_preload_arrived_does_not_get_it()
    {
        Icons.PreLoadIcon(Sword);
        var w = Widget("Slot");
        Icons.GetIconTexture(Sword, w, Call("sword"));
        // The widget moves on while its sword request waits for the preload. When the sword
        // arrives nobody wants it, so its reference is released and the count ends at 0.
        Icons.GetIconTexture(Shield, w, Call("shield"));
        RunUntil(() => _calls.Count == 1 && Icons.dicIconPreLoadState.Count == 0, "both arrived");

        Assert.Equal(["shield"], _calls.Select(c => c.Widget));
        Assert.Equal("shield", Shown(w));
        Assert.Equal(0, Refs(Sword));
    }

    [Fact]
    public void Destroying_preload_data_releases_unshown_textures_and_a_preload_still_under_way_when_it_arrives()
    {
        Icons.PreLoadIcon(Sword);
        RunUntil(() => Icons.dicIconPreLoad.ContainsKey(Sword), "preloaded");
        // This load is still under way when DestroyAll clears the tables. Its texture must be
        // given back on arrival and not stored, or it would keep a reference that no table knows
        // of.
        Icons.PreLoadIcon(Shield);

        Icons.DestroyAll();
        Assert.Equal(0, Refs(Sword));
        Assert.Empty(Icons.dicIconPreLoadState);
        RunUntil(() => ResourceManager.Instance.m_dicRequestVo.Count == 0 && !Loaded(Shield) && Refs(Shield) == 0, "the shield given back");
        Assert.Empty(Icons.dicIconPreLoad);
    }
}

/*
 * Exercises scene objects on a live TestEngine: lookup, placement, components, messages, cloning,
 * scene loading and layers. A constructed object joins the stage by itself, as a root or under the
 * parent given, so tests can find it by name at once. Frames steps the engine and is needed for
 * deferred work, such as posted native messages or a scene load asked for during a frame. Holder
 * and LoadOnFrame are small components that record calls or start such work.
 */
using System.Numerics;
using Orvan.Engine;

namespace Orvan.Engine.Tests;

public class SceneObjectTests
{
    /// <summary>
    /// The object, component and list fields are what Clone has to redirect, and LastMessage and
    /// Calls record which messages arrived. One marked method is private and takes no argument, and
    /// one public method is unmarked, so the mark alone must decide what can be called.
    /// </summary>
    private sealed class Holder : Component
    {
        public SceneObject? Target;
        public Holder? Peer;
        public List<SceneObject> Items = new();
        public int Number;
        public string? LastMessage;
        public int Calls;

        [MessageTarget] public void Ping(string arg) { LastMessage = arg; Calls++; }
        [MessageTarget] private void Bare() => Calls++;
        public void NotMarked(string arg) => LastMessage = "leaked:" + arg;
    }

    /// <summary>
    /// Adds nothing to Probe; it lets a lookup by base type be told from one by exact type.
    /// </summary>
    private sealed class Derived : Probe;

    [Fact]
    public void Find_by_name_and_path_sees_only_active_objects_and_FindChild_sees_inactive_ones()
    {
        using var t = new TestEngine();
        var ui = new SceneObject("UI Root");
        var cam = new SceneObject("Camera", ui);
        var alert = new SceneObject("ObjAlert", ui);
        var label = new SceneObject("Label", new SceneObject("BtnLeft", alert));
        // Only this object is switched off. Label keeps its own flag and is hidden through its
        // parent.
        alert.SetActive(false);

        Assert.Same(cam, SceneObject.Find("Camera"));
        Assert.Same(cam, SceneObject.Find("UI Root/Camera"));
        Assert.Null(SceneObject.Find("Label"));               // under an inactive parent
        Assert.Null(SceneObject.Find("UI Root/ObjAlert"));
        Assert.Same(label, alert.FindChild("BtnLeft/Label")); // child paths include inactive objects
        Assert.Null(alert.FindChild("BtnLeft/Missing"));
        // A path must match from its first name; that an object called "Camera" exists elsewhere
        // is not enough.
        Assert.Null(SceneObject.Find("Nope/Camera"));
        Assert.Equal("UI Root/ObjAlert/BtnLeft/Label", label.Path);
        Assert.True(label.IsUnder(ui));
        Assert.False(ui.IsUnder(label));
    }

    [Fact]
    public void Destroyed_objects_vanish_from_lookups_at_once()
    {
        using var t = new TestEngine();
        var a = new SceneObject("gone");
        var child = new SceneObject("kid", a);
        // Destroying takes the child along, and both are dead for Find and Exists before any frame
        // runs. The list of roots is checked only after a frame.
        SceneObject.Destroy(a);
        Assert.Null(SceneObject.Find("gone"));
        Assert.False(SceneObject.Exists(child));
        Assert.False(SceneObject.Exists(null));
        t.Frames(1);
        Assert.DoesNotContain(a, Stage.Roots);
        Assert.Throws<ArgumentException>(() => a.AddComponent<Probe>());
    }

    [Fact]
    public void Reparenting_keeps_world_placement_or_local_values_as_asked()
    {
        using var t = new TestEngine();
        var parent = new SceneObject("p") { LocalPosition = new(10, 0, 0), LocalScale = new(2, 2, 2) };
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var obj = new SceneObject("o") { LocalPosition = new(1, 2, 3) };

        // Keeping the world placement means new local values: under a parent scaled by 2, the
        // local scale becomes 0.5 so that the world scale stays 1.
        obj.SetParent(parent, keepWorld: true);
        AssertNear(new Vector3(1, 2, 3), obj.Position);
        AssertNear(new Vector3(1, 1, 1), obj.LossyScale);

        // Detaching with the world placement kept turns the local position back into (1, 2, 3),
        // which the next call carries over as it is.
        obj.SetParent(null, keepWorld: true);
        obj.SetParent(parent, keepWorld: false);
        // The world position of these local values is (1, 2, 3) turned to (-2, 1, 3), doubled to
        // (-4, 2, 6) and moved to (6, 2, 6).
        AssertNear(new Vector3(1, 2, 3), obj.LocalPosition);
        // world = rotate 90° about Z (x→y), scale 2, then move by 10 on x
        AssertNear(new Vector3(10 - 4, 2, 6), obj.Position);
        AssertNear(obj.Position, parent.TransformPoint(obj.LocalPosition));
        AssertNear(obj.LocalPosition, parent.InverseTransformPoint(obj.Position));

        // The object is already a child of this parent, so the call would close a loop in the
        // tree.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(obj));
    }

    [Fact]
    public void World_rotation_and_translation_in_local_space_compose_with_the_parent()
    {
        using var t = new TestEngine();
        var parent = new SceneObject("p") { LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2) };
        var obj = new SceneObject("o", parent);
        // Sets the world rotation, so the local one must cancel the parent's 90 degrees.
        obj.Rotation = Quaternion.Identity;
        AssertNear(Vector3.UnitX, obj.TransformDirection(Vector3.UnitX));
        obj.LocalRotation = Quaternion.Identity;
        obj.Translate(Vector3.UnitX);          // own axes: x points along world y
        AssertNear(Vector3.UnitY, obj.Position);
        obj.Translate(Vector3.UnitX, local: false);
        AssertNear(new Vector3(1, 1, 0), obj.Position);
    }

    /// <summary>
    /// Different triples can describe the same rotation, so the rows stay in a range where the same
    /// numbers are expected back. The last row turns about three axes, which shows a mismatch in
    /// order between composing and reading.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 90)]
    [InlineData(10, 20, 30)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        using var t = new TestEngine();
        var o = new SceneObject { LocalEulerAngles = new(x, y, z) };
        AssertNear(new Vector3(x, y, z), o.LocalEulerAngles, 0.01f);
    }

    [Fact]
    public void Component_lookup_by_type_exact_type_parents_and_children()
    {
        using var t = new TestEngine();
        var root = new SceneObject("r");
        var mid = new SceneObject("m", root);
        var leaf = new SceneObject("l", mid);
        var derived = mid.AddComponent<Derived>();
        var inactive = new SceneObject("off", mid);
        inactive.AddComponent<Probe>();
        inactive.SetActive(false);

        Assert.Same(derived, mid.Get<Probe>());
        Assert.Null(mid.Get(typeof(Probe), exactType: true));
        Assert.Same(derived, mid.Get(typeof(Derived), exactType: true));
        Assert.Same(derived, leaf.GetInParents<Probe>());
        // Without itself, only the root is left to search, and that has no Probe.
        Assert.Null(mid.GetInParents<Probe>(includeSelf: false));
        // Counts the Derived on "m" and the Probe on the inactive "off"; inactive objects are
        // included unless the caller says otherwise.
        Assert.Equal(2, root.GetInChildren<Probe>().Count);
        Assert.Single(root.GetInChildren<Probe>(includeInactive: false));
        Assert.Same(leaf.GetOrAdd<Holder>(), leaf.GetOrAdd<Holder>());
    }

    [Fact]
    public void SendMessage_reaches_only_marked_methods()
    {
        using var t = new TestEngine();
        var o = new SceneObject("SablonRoot");
        var h = o.AddComponent<Holder>();
        // The result is the number of methods called, so 0 below means that nobody received the
        // message.
        Assert.Equal(1, o.SendMessage("Ping", "hello"));
        Assert.Equal("hello", h.LastMessage);
        // The argument is dropped for a method without parameters, and being private does not keep
        // it from being called.
        Assert.Equal(1, o.SendMessage("Bare", "ignored"));
        Assert.Equal(0, o.SendMessage("NotMarked", "x"));
        Assert.Equal("hello", h.LastMessage);
        Assert.Equal(2, h.Calls);
    }

    [Fact]
    public void Native_messages_are_delivered_on_the_next_frame_by_object_name()
    {
        using var t = new TestEngine();
        var h = new SceneObject("SablonRoot").AddComponent<Holder>();
        var worker = new Thread(() => NativeMessages.Post("SablonRoot", "Ping", "LoginSus"));
        worker.Start();
        // Waiting for the worker makes sure the message is posted before the checks, so the null
        // below shows that posting alone delivers nothing.
        worker.Join();
        NativeMessages.Post("Nobody", "Ping", "x");
        Assert.Null(h.LastMessage);
        t.Frames(2);
        Assert.Equal("LoginSus", h.LastMessage);
        Assert.Contains(t.Logs, l => l.Contains("Nobody"));
    }

    [Fact]
    public void Clone_copies_the_tree_and_points_inner_references_at_the_copies()
    {
        using var t = new TestEngine();
        var outside = new SceneObject("outside");
        var src = new SceneObject("tpl") { LocalPosition = new(1, 2, 3) };
        var child = new SceneObject("child", src);
        new SceneObject("hidden", src).SetActive(false);
        var h = src.AddComponent<Holder>();
        var hc = child.AddComponent<Holder>();
        // The list mixes an object inside the copied tree with one outside, so its entries have to
        // be redirected one by one: the child to its copy, the outsider to itself.
        h.Target = child; h.Peer = hc; h.Items.Add(child); h.Items.Add(outside); h.Number = 7;
        hc.Target = outside;

        var parent = new SceneObject("parent");
        var copy = SceneObject.Clone(src, parent);
        var ch = copy.Get<Holder>()!;
        var copyChild = copy.FindChild("child")!;

        Assert.Same(parent, copy.Parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.LocalPosition);
        Assert.Equal(7, ch.Number);
        Assert.Same(copyChild, ch.Target);
        Assert.Same(copyChild.Get<Holder>(), ch.Peer);
        // A shared list would let changes to the copy reach the source.
        Assert.NotSame(h.Items, ch.Items);
        Assert.Equal(new[] { copyChild, outside }, ch.Items);
        Assert.Same(outside, copyChild.Get<Holder>()!.Target);  // references out of the tree stay
        Assert.False(copy.FindChild("hidden")!.ActiveSelf);
        Assert.Same(child, h.Target);                          // the original is untouched
    }

    [Fact]
    public void Loading_a_scene_replaces_everything_but_kept_objects()
    {
        using var t = new TestEngine();
        Stage.Register("one", () => new SceneObject("from one"));
        Stage.Register("two", () => new SceneObject("from two"));
        Stage.Load("one");
        var keeper = new SceneObject("keeper");
        new SceneObject("kid", keeper).KeepAcrossScenes(); // marks the root
        Stage.Load("two");
        Assert.Equal("two", Stage.ActiveName);
        // "keeper" stays because its child's call marked the root, and it comes before the new
        // scene's object. "from one" had no mark and is gone.
        Assert.Equal(new[] { "keeper", "from two" }, Stage.Roots.Select(r => r.Name));
        Assert.Throws<ArgumentException>(() => Stage.Load("three"));
    }

    [Fact]
    public void A_scene_load_asked_for_inside_a_frame_happens_at_its_end()
    {
        using var t = new TestEngine();
        Stage.Register("next", () => new SceneObject("next root"));
        var loader = new SceneObject("loader").AddComponent<LoadOnFrame>();
        // One frame is enough: the component asks for the load in OnFrame, and the swap is done
        // before Frames returns, which leaves the loader dead.
        t.Frames(1);
        Assert.Equal("next", Stage.ActiveName);
        Assert.False(loader.IsAlive);
        Assert.NotNull(SceneObject.Find("next root"));
    }

    [Fact]
    public void Layers_have_project_names()
    {
        Assert.Equal(0, Layers.ByName("Default"));
        Assert.Equal("UI", Layers.NameOf(Layers.ByName("UI")));
        Assert.NotEqual(-1, Layers.ByName("UI3D"));
        // Unknown names give -1, as 0 is a real layer.
        Assert.Equal(-1, Layers.ByName("nope"));
        using var t = new TestEngine();
        var o = new SceneObject("o");
        new SceneObject("c", o);
        o.SetLayerRecursively(Layers.UI);
        Assert.All(o.Descendants(), d => Assert.Equal(Layers.UI, d.Layer));
        Assert.Equal(Layers.UI, new SceneObject("born", o).Layer); // children start in the parent's layer
    }

    private sealed class LoadOnFrame : Component
    {
        protected override void OnFrame() => Stage.Load("next");
    }

    /// <summary>
    /// Compares by distance, so the tolerance covers the three axes together. A NaN in the result
    /// fails too, since NaN is not less than eps.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}

/*
 * Checks that a template's JSON becomes a live object tree and that a live tree can be captured
 * back into JSON. The constructor registers the Everything and Link components, which must happen
 * before their type names can be resolved. Most tests then instantiate the shared Tree document,
 * or a one-object document, and inspect the components. Everything covers the value types a field
 * may hold, Link the references between objects and the order of creation callbacks, and Logs
 * gives the warnings for what was left out.
 */
using System.Numerics;

namespace Orvan.Engine.Tests;

public enum TemplateMood { Calm, Angry }

[Flags]
public enum TemplateBits { None = 0, A = 1, B = 2 }

public sealed class TemplateTests : IDisposable
{
    private readonly TestEngine _engine = new();

    /// <summary>
    /// Beside the plain public fields it has the special cases: _hidden is private but stored
    /// through [Setting], while _notStored, ReadOnly and Skipped are not stored, and a document
    /// naming them gets a warning.
    /// </summary>
    public sealed class Everything : Component
    {
        public bool B; public byte U8; public sbyte I8; public short I16; public ushort U16; public int I32; public uint U32;
        public long I64; public ulong U64; public float F; public double D; public decimal M; public char C; public string? S;
        public TemplateMood Mood; public TemplateBits Bits;
        public Vector2 V2; public Vector3 V3; public Vector4 V4; public Quaternion Q; public ColorF Color;
        public int[]? Ints; public List<string>? Names; public List<Vector3>? Points; public TemplateMood[]? Moods;
        [Setting] private int _hidden;
        private int _notStored;
        public readonly int ReadOnly = 3;
        [NonSerialized] public int Skipped;

        /// <summary>
        /// Let the tests read and write the private fields without reflection.
        /// </summary>
        public int Hidden { get => _hidden; set => _hidden = value; }
        public int NotStored { get => _notStored; set => _notStored = value; }
    }

    /// <summary>
    /// Its fields can point at an object, at a component of its own type, at one of another type,
    /// or at lists of these. Documents name it "TplLink", the name it is registered under, not the
    /// class name.
    /// </summary>
    public sealed class Link : Component
    {
        public string Tag = "";
        public SceneObject? Target;
        public Link? Peer;
        public List<Link>? Links;
        public SceneObject[]? Objects;
        public Everything? Data;
        // What the creation callback saw: proves the tree and its fields were in place first.
        public string SeenAtCreate = "";
        /// <summary>
        /// Static, so it collects the order over all Link instances, and the constructor must clear
        /// it or names from an earlier test would remain.
        /// </summary>
        public static readonly List<string> CreatedOrder = new();

        protected override void OnCreate()
        {
            // Reads through the references, not just their presence: Peer's Tag and Data's I32
            // show that the fields of the objects pointed to were set as well.
            SeenAtCreate = $"{Peer?.Tag ?? "null"}|{Target?.Name ?? "null"}|{Data?.I32}";
            CreatedOrder.Add(Owner.Name);
        }
    }

    public TemplateTests()
    {
        ComponentTypes.Register<Everything>();
        ComponentTypes.Register<Link>("TplLink");
        Link.CreatedOrder.Clear();
    }

    public void Dispose() => _engine.Dispose();

    private List<string> Logs()
    {
        // Queued messages reach the engine's list only when delivered, so this comes before the
        // list is handed out.
        LogHub.DeliverPending();
        return _engine.Logs;
    }

    private const string Tree = """
    {
      "name": "Window", "layer": 5, "pos": [1, 2, 3], "rot": [0, 0, 0.70710677, 0.70710677], "scale": [2, 2, 1],
      "components": [
        { "type": "TplLink", "fields": { "Tag": "root", "Peer": "@Body/Item[1]#TplLink", "Target": "@Body/Item",
                                         "Data": "@Body#Everything" } }
      ],
      "children": [
        { "name": "Body",
          "components": [ { "type": "Everything", "fields": {
              "B": true, "U8": 255, "I8": -128, "I16": -30000, "U16": 65535, "I32": -7, "U32": 4000000000,
              "I64": -9000000000000, "U64": 18446744073709551615, "F": 0.1, "D": 1e300, "M": 12.5, "C": "é", "S": "text",
              "Mood": "Angry", "Bits": "A, B", "V2": [1, 2], "V3": [1, 2, 3], "V4": [1, 2, 3, 4], "Q": [0, 0, 0, 1],
              "Color": [1, 0.5, 0.25], "Ints": [3, 1, 2], "Names": ["a", null, "c"], "Points": [[1, 1, 1]],
              "Moods": ["Calm", "Angry"], "_hidden": 42 } } ],
          "children": [
            { "name": "Item", "components": [ { "type": "TplLink", "fields": { "Tag": "first" } } ] },
            { "name": "Item", "active": false, "components": [
                { "type": "TplLink", "enabled": false, "fields": {
                    "Tag": "second", "Target": "@", "Peer": "@#TplLink",
                    "Links": ["@Body/Item#TplLink", "@#TplLink", null], "Objects": ["@Body", "@Body/Item[1]"] } } ] }
          ] },
        { "name": "Ghost", "components": [ { "type": "NoSuchComponent" }, { "type": "TplLink", "fields": { "Tag": "ghost" } } ] }
      ]
    }
    """;

    // ---- Instantiating ----
    [Fact]
    public void Instantiate_builds_nested_children_with_placement_and_activation()
    {
        var parent = new SceneObject("UI Root");
        var root = Template.FromJson("window", Tree).Instantiate(parent);

        Assert.Same(parent, root.Parent);
        Assert.Equal((5, new Vector3(1, 2, 3), new Vector3(2, 2, 1)), (root.Layer, root.LocalPosition, root.LocalScale));
        // The rotation in Tree is a quaternion with z and w of 0.7071, the sine and cosine of 45°,
        // which is a turn of 90° about Z.
        Assert.Equal(90f, root.LocalEulerAngles.Z, 3);
        Assert.Equal(["Body", "Ghost"], root.Children.Select(c => c.Name));
        var body = root.GetChild(0);
        Assert.Equal(0, body.Layer); // a template layer is per object, not inherited from the parent
        var second = body.GetChild(1);
        Assert.False(second.ActiveSelf);
        Assert.True(body.GetChild(0).ActiveInHierarchy);
        // The inactive child's component is created only when it is activated.
        Assert.Equal(["Window", "Item", "Ghost"], Link.CreatedOrder);
        second.SetActive(true);
        Assert.Equal(["Window", "Item", "Ghost", "Item"], Link.CreatedOrder);
        // Its creation callback ran on activation even though the component is disabled: enabled
        // does not hold back creation.
        Assert.False(second.Get<Link>()!.Enabled);
    }

    [Fact]
    public void Fields_of_every_supported_type_are_set()
    {
        var e = Template.FromJson("window", Tree).Instantiate(null).GetChild(0).Get<Everything>()!;
        Assert.Equal((true, (byte)255, (sbyte)-128, (short)-30000, (ushort)65535, -7, 4000000000u), (e.B, e.U8, e.I8, e.I16, e.U16, e.I32, e.U32));
        Assert.Equal((-9000000000000L, ulong.MaxValue, 0.1f, 1e300, 12.5m, 'é', "text"), (e.I64, e.U64, e.F, e.D, e.M, e.C, e.S));
        Assert.Equal((TemplateMood.Angry, TemplateBits.A | TemplateBits.B), (e.Mood, e.Bits));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4), Quaternion.Identity), (e.V2, e.V3, e.V4, e.Q));
        // Tree gives three numbers for the colour, and the missing alpha becomes 1.
        Assert.Equal(new ColorF(1, 0.5f, 0.25f, 1), e.Color);
        Assert.Equal([3, 1, 2], e.Ints!);
        Assert.Equal(new string?[] { "a", null, "c" }, e.Names!);
        Assert.Equal([Vector3.One], e.Points!);
        Assert.Equal([TemplateMood.Calm, TemplateMood.Angry], e.Moods);
        // Stored under the field name "_hidden" and read here through the property.
        Assert.Equal(42, e.Hidden);
    }

    [Fact]
    public void Inner_references_resolve_to_the_new_objects_before_creation_callbacks_run()
    {
        var root = Template.FromJson("window", Tree).Instantiate(null);
        var body = root.GetChild(0);
        var first = body.GetChild(0).Get<Link>()!;
        var second = body.GetChild(1).Get<Link>()!;
        var top = root.Get<Link>()!;

        Assert.Same(second, top.Peer);           // "Item[1]" is the second child named Item
        Assert.Same(body.GetChild(0), top.Target);
        Assert.Same(body.Get<Everything>(), top.Data);
        // Window's callback runs before those of its children, yet it sees the second Item's tag
        // and Body's I32 of -7. So fields and references are set in the whole tree before the
        // first callback.
        Assert.Equal("second|Item|-7", top.SeenAtCreate);
        Assert.Same(root, second.Target);
        Assert.Same(top, second.Peer);
        Assert.Equal(new Link?[] { first, top, null }, second.Links!);
        Assert.Equal([body, body.GetChild(1)], second.Objects!);
    }

    [Fact]
    public void An_unknown_component_type_is_left_out_with_a_warning()
    {
        var ghost = Template.FromJson("window", Tree).Instantiate(null).GetChild(1);
        // The cast would throw on anything but a Link, so this also shows that no placeholder is
        // left for the unknown type and that the component after it is kept.
        Assert.Equal(["ghost"], ghost.Components.Select(c => ((Link)c).Tag));
        Assert.Contains(Logs(), l => l.StartsWith("Warning: Template:") && l.Contains("NoSuchComponent") && l.Contains("Window/Ghost"));
    }

    [Theory]
    [InlineData("\"U8\": 256", "U8")]               // out of range
    [InlineData("\"Mood\": \"Sleepy\"", "Mood")]     // not a name of the enum
    [InlineData("\"V3\": [1, 2]", "V3")]            // wrong length
    [InlineData("\"ReadOnly\": 9", "ReadOnly")]     // not stored
    [InlineData("\"_notStored\": 9", "_notStored")] // private without [Setting]
    [InlineData("\"Skipped\": 9", "Skipped")]       // [NonSerialized]
    public void A_value_that_does_not_fit_is_skipped_with_a_warning_and_the_rest_is_set(string field, string name)
    {
        // The bad field stands before "I32", so I32 being 5 shows that reading went on after the
        // failure.
        string json = $$$"""{"name":"R","components":[{"type":"Everything","fields":{ {{{field}}}, "I32": 5 }}]}""";
        var e = Template.FromJson("t", json).Instantiate(null).Get<Everything>()!;
        Assert.Equal(5, e.I32);
        // The values the fields start with, 3 being ReadOnly's initializer. A rejected value must
        // leave no partial trace, such as the first two numbers of V3.
        Assert.Equal((0, TemplateMood.Calm, Vector3.Zero, 3, 0, 0), (e.U8, e.Mood, e.V3, e.ReadOnly, e.NotStored, e.Skipped));
        Assert.Contains(Logs(), l => l.StartsWith("Warning: Template:") && l.Contains(name));
    }

    [Fact]
    public void A_reference_to_nothing_is_left_null_with_a_warning()
    {
        var link = Template.FromJson("t", """{"name":"R","components":[{"type":"TplLink","fields":{"Target":"@Nope","Peer":"@#Everything"}}]}""")
            .Instantiate(null).Get<Link>()!;
        Assert.Null(link.Target);
        Assert.Null(link.Peer);
        Assert.Equal(2, Logs().Count(l => l.StartsWith("Warning: Template:") && l.Contains("names nothing")));
    }

    /// <summary>
    /// Errors in the structure itself are refused as a whole when parsing: a root that is a list,
    /// children that are not one, a component without a type, a position of two numbers. A bad
    /// field value, by contrast, costs just that field.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("""{"name": "R", "children": {}}""")]
    [InlineData("""{"name": "R", "components": [{"fields": {}}]}""")]
    [InlineData("""{"name": "R", "pos": [1, 2]}""")]
    public void A_bad_document_is_refused(string json) =>
        Assert.Throws<InvalidDataException>(() => Template.FromJson("bad", json));

    // ---- Capturing ----
    [Fact]
    public void FromObject_then_JSON_then_Instantiate_gives_the_same_tree()
    {
        var live = Template.FromJson("window", Tree).Instantiate(null);
        // JSON has no number for NaN or infinity, so these two check that the writer and the
        // reader agree on another form.
        live.GetChild(0).Get<Everything>()!.F = float.NaN;
        live.GetChild(0).Get<Everything>()!.D = double.NegativeInfinity;
        string json = Template.FromObject(live).ToJson();

        var copy = Template.FromJson("copy", json).Instantiate(null);
        // Comparing the text of two captures covers the whole tree at once; the checks below pick
        // out what matching text alone could not show.
        Assert.Equal(json, Template.FromObject(copy).ToJson());
        Assert.NotSame(live, copy);
        var e = copy.GetChild(0).Get<Everything>()!;
        Assert.True(float.IsNaN(e.F));
        Assert.Equal(double.NegativeInfinity, e.D);
        Assert.Equal(42, e.Hidden);
        var second = copy.GetChild(0).GetChild(1).Get<Link>()!;
        Assert.Same(copy, second.Target);              // references point into the copy, not the original
        Assert.Same(copy.Get<Link>(), second.Peer);
        Assert.False(copy.GetChild(0).GetChild(1).ActiveSelf);
    }

    [Fact]
    public void FromObject_stores_references_outside_the_tree_as_null_and_writes_indexes_for_twins()
    {
        var outside = new SceneObject("Outside");
        var root = new SceneObject("Root");
        // Comes first so that twin2 has index 1. Without it the path would need no index and "[1]"
        // would not appear.
        new SceneObject("Twin", root);
        var twin2 = new SceneObject("Twin", root);
        var link = root.AddComponent<Link>();
        // Outside the captured tree there is no path from the root to write, so the reference
        // becomes null and a warning says so.
        link.Target = outside;
        link.Objects = [twin2];

        string json = Template.FromObject(root).ToJson();
        Assert.Contains("\"@Twin[1]\"", json);
        Assert.Contains(Logs(), l => l.StartsWith("Warning: Template:") && l.Contains("outside"));
        var copy = Template.FromJson("c", json).Instantiate(null).Get<Link>()!;
        Assert.Null(copy.Target);
        Assert.Equal("Twin", copy.Objects![0].Name);
        // The name is the same for both twins, so the sibling index is what proves that the second
        // one was found.
        Assert.Equal(1, copy.Objects[0].SiblingIndex);
    }

    [Fact]
    public void Registering_a_name_twice_for_different_types_throws()
    {
        // Every test's constructor depends on this, since the registrations outlive a single test.
        ComponentTypes.Register<Link>("TplLink"); // the same pair again is fine
        Assert.Throws<InvalidOperationException>(() => ComponentTypes.Register<Everything>("TplLink"));
        Assert.Equal(typeof(Link), ComponentTypes.Find("TplLink"));
        Assert.Equal("TplLink", ComponentTypes.NameOf(typeof(Link)));
        // A string is not a component, so the type is refused whatever its name.
        Assert.Throws<ArgumentException>(() => ComponentTypes.Register(typeof(string)));
    }

    [Fact]
    public void A_released_template_cannot_be_instantiated()
    {
        var pack = AssetPack.LoadFromMemory(new PackWriter().Add(Template.FromJson("t", """{"name":"R"}""")).ToArray())!;
        // Asked for as "T" though stored as "t": asset names are found without regard to case.
        var t = pack.LoadAsset<Template>("T")!;
        Assert.Equal("R", t.Instantiate(null).Name);
        // Passing true also releases the assets already loaded from the pack. The Instantiate that
        // worked just before shows that this call is what makes the next one throw.
        pack.Unload(true);
        Assert.Throws<InvalidOperationException>(() => t.Instantiate(null));
    }
}

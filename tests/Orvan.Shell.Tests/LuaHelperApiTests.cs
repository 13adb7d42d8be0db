/*
 * Checks the static helpers that scripts call for hashing, 64-bit arithmetic, event lists and
 * scene objects, and the typed reads and writes on script tables. The arithmetic and list helpers
 * are called directly, the scene tests first initialise the engine loop on a headless backend, and
 * the table test builds its data in a script and confirms the writes from a second script. Much of
 * what is pinned down is the line between a quiet answer, such as null or the default, and an
 * exception.
 */
using Orvan.Core;
using Orvan.Engine;
using Orvan.Lua;
using Orvan.UI;

namespace Orvan.Shell.Tests;

/// <summary>The scripts' toolbox (<see cref="CSToLuaInterManager"/>) and the shell's typed table reads.</summary>
public sealed class LuaHelperApiTests : ShellTestState
{
    // ---- Hashing ----
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData(null, "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    public void GetMD5_hashes_the_UTF8_bytes_as_32_lower_case_digits(string? text, string md5)
    {
        // Null gives the same digest as empty text instead of failing. The Chinese row depends on
        // the encoding, which the ASCII row alone would not reveal.
        Assert.Equal(md5, CSToLuaInterManager.GetMD5(text));
    }

    // ---- 64-bit arithmetic ----
    public static TheoryData<string, object, object> Longs => new()
    {
        { "LongDivFloor(-7, 2)", CSToLuaInterManager.LongDivFloor(-7, 2), -4f },
        { "LongDivFloor(7, 2)", CSToLuaInterManager.LongDivFloor(7, 2), 3f },
        { "LongMul(0.5, 3)", CSToLuaInterManager.LongMul(0.5, 3), 1L },
        { "LongMul(-0.5, 3), toward zero", CSToLuaInterManager.LongMul(-0.5, 3), -1L },
        { "LongMul(0.7, 10), the script's double", CSToLuaInterManager.LongMul(0.7, 10), 7L },
        { "LongAdd past 2^53", CSToLuaInterManager.LongAdd(9007199254740993, 2), 9007199254740995L },
        { "LongAdd wraps", CSToLuaInterManager.LongAdd(long.MaxValue, 1), long.MinValue },
        { "LongSub", CSToLuaInterManager.LongSub(9007199254740993, 9007199254740992), 1L },
        { "LongDiv as a float", CSToLuaInterManager.LongDiv(1, 3), 1f / 3f },
        { "LongDivDouble", CSToLuaInterManager.LongDivDouble(1, 3), 1.0 / 3.0 },
        { "LongMax", CSToLuaInterManager.LongMax(9007199254740993, 9007199254740992), true },
        { "LongEquip of neighbours a double cannot tell apart", CSToLuaInterManager.LongEquip(9007199254740993, 9007199254740992), false },
        { "LongNoMax equal", CSToLuaInterManager.LongNoMax(5, 5), true },
        { "LongNoMax greater", CSToLuaInterManager.LongNoMax(6, 5), false },
    };

    /// <summary>
    /// The large values sit just above 2^53, where a double can no longer hold every whole number:
    /// 9007199254740993 would round to its neighbour and LongEquip would wrongly report them equal.
    /// LongDivFloor rounds down, so -3.5 gives -4, while LongMul cuts toward zero, so -1.5 gives
    /// -1. Passing 0.7 through a float would make 0.7 x 10 come out as 6.
    /// </summary>
    [Theory]
    [MemberData(nameof(Longs))]
    public void The_64_bit_helpers_give_exact_results(string what, object actual, object expected)
    {
        // Equals on boxed values also compares their types, so a helper that returned an int 1
        // instead of a long 1 would fail.
        Assert.True(Equals(expected, actual), $"{what}: {actual}, expected {expected}");
    }

    // ---- Event lists ----
    [Fact]
    public void SetEventDelegate_adds_inserts_with_the_one_shot_flag_and_empties_with_nil()
    {
        var list = new List<UiEventDelegate>();
        Action a = () => { }, b = () => { }, c = () => { };

        CSToLuaInterManager.SetEventDelegate(list, a);
        CSToLuaInterManager.SetEventDelegate(list, b, isOneShot: false);
        // Index 0 puts c in front of the two entries already appended, which gives c, a, b. The
        // call for a names no flag and ends up one-shot, so true is the default.
        CSToLuaInterManager.SetEventDelegate(list, c, true, 0);

        Assert.Equal([c, a, b], list.Select(d => d.Callback));
        Assert.Equal([true, true, false], list.Select(d => d.oneShot));

        // A null callback is not added as an entry; it clears the whole list.
        CSToLuaInterManager.SetEventDelegate(list, null);
        Assert.Empty(list);
    }

    // ---- Scene helpers ----
    [Fact]
    public void Components_are_found_by_short_name_and_an_unknown_name_is_an_error()
    {
        EngineLoop.Initialize(new HeadlessBackend(new ManualClock()));
        var root = new SceneObject("Root");
        var child = new SceneObject("Label", new SceneObject("Panel", root));

        var label = CSToLuaInterManager.AddComponent(child, "UiLabel");
        Assert.IsType<UiLabel>(label);
        // The path is relative to the object passed in, so it starts at "Panel" and not at "Root".
        Assert.Same(label, CSToLuaInterManager.GetChildComponent(root, "Panel/Label", "UiLabel"));
        Assert.Same(label, CSToLuaInterManager.TryGetComponent(child, typeof(UiLabel)));
        Assert.IsType<Camera>(CSToLuaInterManager.TryGetComponent(root, "Camera"));
        // A known type that is not attached gives null, and so does a null object in the next
        // line; neither is an error.
        Assert.Null(CSToLuaInterManager.GetComponent(root, "UiSprite"));
        Assert.Null(CSToLuaInterManager.AddComponent(null, "UiLabel"));
        Assert.Same(child, CSToLuaInterManager.GetChild(root, "Panel/Label"));

        // Names are case-sensitive: "UILabel" is unknown although "UiLabel" exists. A path that
        // leads nowhere and a type that is no component also throw, so a script's typing mistake
        // shows up at the call.
        Assert.Throws<ArgumentException>(() => CSToLuaInterManager.AddComponent(root, "UILabel"));
        Assert.Throws<ArgumentException>(() => CSToLuaInterManager.GetChildComponent(root, "Panel/Nope", "UiLabel"));
        Assert.Throws<ArgumentException>(() => CSToLuaInterManager.AddComponent(root, typeof(string)));
        // Pins the size of the name table; registering or removing a component type means changing
        // this number.
        Assert.Equal(37, CSToLuaInterManager.m_dicComponentType.Count);
        Assert.IsType<KeyAnimator>(CSToLuaInterManager.AddComponent(root, "KeyAnimator"));
        Assert.IsType<SkeletonRenderer>(CSToLuaInterManager.AddComponent(root, "SkeletonRenderer"));
    }

    [Fact]
    public void SetObjectParent_moves_the_subtree_onto_the_parents_layer_and_resets_its_placement()
    {
        EngineLoop.Initialize(new HeadlessBackend(new ManualClock()));
        var parent = new SceneObject("Parent") { Layer = 5 };
        // Position and scale differ from the defaults, so the reset can be seen.
        var obj = new SceneObject("Obj") { LocalPosition = new(3, 4, 0), LocalScale = new(2, 2, 2) };
        var leaf = new SceneObject("Leaf", obj);

        CSToLuaInterManager.SetObjectParent(obj, parent);

        Assert.Same(parent, obj.Parent);
        // Checked on the grandchild, to show that the layer is passed down the subtree and not set
        // on the moved object alone.
        Assert.Equal(5, leaf.Layer);
        Assert.Equal(System.Numerics.Vector3.Zero, obj.LocalPosition);
        Assert.Equal(System.Numerics.Vector3.One, obj.LocalScale);

        var other = new SceneObject("Other") { Layer = 2 };
        obj.LocalPosition = new(1, 1, 1);
        // Without the reset the local position is kept as it is, and so is now relative to the new
        // parent.
        CSToLuaInterManager.SetObjectParent(obj, other, bReset: false);
        Assert.Equal(new System.Numerics.Vector3(1, 1, 1), obj.LocalPosition);
        // A null parent changes nothing: the object stays under its present parent and does not
        // become a root.
        CSToLuaInterManager.SetObjectParent(obj, null);
        Assert.Same(other, obj.Parent);
    }

    // ---- Table reads ----
    [Fact]
    public void Typed_table_reads_give_the_value_or_the_default_and_a_wrong_kind_is_an_error()
    {
        using var lua = new ScriptState();
        lua.DoString("t = { n = 12.75, i = 3, s = 'text', sub = { 1, 2 }, [1] = 'first' }", "t.lua");
        using var t = lua.GetGlobalTable("t")!;

        // The fraction is cut off, 12.75 to 12.
        Assert.Equal(12, LuaTableExpandTools.GetInt(t, "n"));
        Assert.Equal(12.75f, LuaTableExpandTools.GetFloat(t, "n"));
        Assert.Equal(3.0, LuaTableExpandTools.GetDouble(t, "i"));
        Assert.Equal(-1, LuaTableExpandTools.GetInt(t, "absent", -1));
        // GetInt falls back to the default for text as well as for a missing key, whereas GetValue
        // below throws when the kind is wrong.
        Assert.Equal(9, LuaTableExpandTools.GetInt(t, "s", 9));
        Assert.Equal("text", LuaTableExpandTools.GetString(t, "s"));
        // GetString turns the number 3 into text, but GetValue<string> on the same key throws.
        Assert.Equal("3", LuaTableExpandTools.GetString(t, "i"));
        Assert.Equal("first", LuaTableExpandTools.GetString(t, 1));
        Assert.Equal("d", LuaTableExpandTools.GetString(t, "absent", "d"));
        Assert.Equal(3, LuaTableExpandTools.GetValue<int>(t, "i"));
        Assert.Null(LuaTableExpandTools.GetValue<string>(t, "absent"));
        Assert.Throws<InvalidCastException>(() => LuaTableExpandTools.GetValue<string>(t, "i"));
        using (var sub = LuaTableExpandTools.GetTable(t, "sub")!) Assert.Equal(2, sub.Length);
        Assert.Null(LuaTableExpandTools.GetTable(t, "s"));

        // The new table has to be stored in t as well as returned, since the script below reads it
        // as t.made.
        using var made = LuaTableExpandTools.GetOrNewTable(t, "made");
        LuaTableExpandTools.Set(made, "x", 5);
        // Writing null removes the key, which the script sees as nil.
        LuaTableExpandTools.Set(t, "s", null);
        lua.DoString("assert(t.made.x == 5 and t.s == nil)", "check.lua");
        // Neither the fallbacks above nor the two scripts may leave an exception in the log.
        Assert.Empty(Logs(LogKind.Exception));
    }
}

/*
 * Compiles a small C# source together with a binding list, runs the generator over both and checks
 * the outcome either from Lua or from the diagnostics. The tests that use the list of star lines
 * share one lazily built fixture, while the tests of explicit lines and refusals build their own.
 * For a behaviour test the path is Fixture.Run, then a new Lua state that binds the loaded
 * assembly, then Eval for a value or Fails for one error message. Static members of the fixture
 * types live in the loaded assembly, so their values outlast a single Lua state.
 */
using Microsoft.CodeAnalysis;

namespace Orvan.Lua.Generator.Tests;

/// <summary>The generator over a small fixture: what it binds, how Lua reaches it, what it skips and refuses.</summary>
public sealed class GeneratorTests
{
    /// <summary>
    /// The expected strings in the tables below depend on these bodies, so a change here needs the
    /// matching rows changed too. The other Shape constructors chain to the parameterless one, so
    /// each construction raises Made exactly once, whichever overload Lua picks. Generic, Out and
    /// Changed are here to be skipped by a star line and refused by an explicit one.
    /// </summary>
    private const string Source = """
        using System;
        namespace Fx;

        public enum Mode { Off = 0, On = 1, Auto = 4 }
        public delegate void Notify(string what, int n);
        public delegate int Measure(string s);

        public class Shape
        {
            public Shape() { Made++; }
            public Shape(string name) : this() { Name = name; }
            public Shape(int sides, string name = "poly") : this() { Sides = sides; Name = name; }
            public string Name { get; set; } = "";
            public int Sides;
            public readonly int Fixed = 7;
            public int Doubled => Sides * 2;
            public int SidesOnly { set => Sides = value; }
            public Mode Mode { get; set; }
            public Inner Part { get; } = new();
            public static int Made { get; set; }
            public const string Kind = "shape";
            public string Describe() => "plain " + Name;
            public string Describe(int times) => "times " + times;
            public string Describe(string prefix) => prefix + Name;
            public string Describe(Shape other) => "with " + other.Name;
            public string Describe(bool flag, string? tail = null) => "flag " + flag + (tail ?? "-");
            public double Scale(double f = 2) => Sides * f;
            public static Shape Make(Mode m) => new() { Mode = m };
            public Notify? OnNotify { get; set; }
            public void Fire(string w) => OnNotify?.Invoke(w, Sides);
            public int Use(Measure m, string s) => m(s);
            public void Later(Action<int> a, int v) => a(v);
            public string TypeName(Type t) => t.Name;
            public byte[] Reverse(byte[] b) { var r = (byte[])b.Clone(); Array.Reverse(r); return r; }
            public long Big(long x) => x * 2;
            public object? Echo(object? o) => o;
            public Mode? Maybe(Mode? m) => m;
            public T Generic<T>() => default!;
            public void Out(out int x) { x = 1; }
            public event Action? Changed;
            public void Throw() => throw new InvalidOperationException("broken shape");
            public class Inner
            {
                public int V { get; set; } = 3;
                public enum Deep { A = 1, B = 2 }
            }
        }

        public sealed class Square : Shape
        {
            public Square() : base(4, "square") { }
            public int Area(int side) => side * side;
        }

        public struct Pair
        {
            public Pair(int a, int b) { A = a; B = b; }
            public int A;
            public int B;
            public int Sum() => A + B;
        }

        public static class Tools
        {
            public static int Twice(int x) => 2 * x;
            public static string Greeting { get; set; } = "hi";
            public static Pair Swap(Pair p) => new(p.B, p.A);
        }
        """;

    /// <summary>
    /// Each line gives the C# type, its Lua path and its members. With "." as the path the type
    /// sits in the global table under its own name, which is why rows call Tools.Twice and not
    /// Fx.Tools.Twice. Inner and Deep have no line of their own, yet the rows reach them through
    /// Fx.Shape.
    /// </summary>
    private const string AllList = """
        # every member of each
        Fx.Shape     Fx.Shape  *
        Fx.Square    Fx.Square *
        Fx.Mode      Fx.Mode   *
        Fx.Notify    Fx.Notify *
        Fx.Pair      Fx.Pair   *
        Fx.Tools     .         *
        """;

    /// <summary>
    /// Built on first use and then reused, because compiling and loading once per row would be
    /// slow. Lazy also keeps an exception from its factory, so if this fixture fails to build, each
    /// test that reads it reports that same failure. Rows that read static state must set it first,
    /// as the Made row does with its reset to 0.
    /// </summary>
    private static readonly Lazy<Fixture> All = new(() => Fixture.Run(Source, AllList));

    /// <summary>
    /// Each row is a Lua expression and its tostring text, so the number's subtype shows: Scale()
    /// on 3 sides returns a double and reads 6.0, while Doubled on 9 sides is an int and reads 18.
    /// A bool joined to text in C# reads True, not Lua's true. Big doubles 2^62, which wraps in 64
    /// bits to -9223372036854775808. The Square row adds Area(3) = 9 to the 4 sides set by its base
    /// constructor call, giving 13.
    /// </summary>
    public static TheoryData<string, string> Uses() => new()
    {
        // constructors by count, optional parameters
        { "Fx.Shape.New().Name", "" },
        { "Fx.Shape.New('tri').Name", "tri" },
        { "Fx.Shape.New(5).Name .. Fx.Shape.New(5).Sides", "poly5" },
        { "Fx.Shape.New(6, 'hex').Name", "hex" },
        // overloads by count, then by Lua type
        { "Fx.Shape.New('a'):Describe()", "plain a" },
        { "Fx.Shape.New('a'):Describe(3)", "times 3" },
        { "Fx.Shape.New('a'):Describe('x-')", "x-a" },
        { "Fx.Shape.New('a'):Describe(Fx.Shape.New('b'))", "with b" },
        { "Fx.Shape.New('a'):Describe(true)", "flag True-" },
        { "Fx.Shape.New('a'):Describe(false, '!')", "flag False!" },
        { "Fx.Shape.New(3):Scale()", "6.0" },
        { "Fx.Shape.New(3):Scale(0.5)", "1.5" },
        // properties and fields, read and written; read-only and write-only
        { "(function() local s = Fx.Shape.New() s.Sides = 9 return s.Doubled end)()", "18" },
        { "(function() local s = Fx.Shape.New() s.SidesOnly = 4 return s.Sides end)()", "4" },
        { "Fx.Shape.New().SidesOnly", "nil" },
        { "Fx.Shape.New().Fixed", "7" },
        // enums as numeric tables, both ways
        { "Fx.Mode.Auto", "4" },
        { "math.type(Fx.Mode.On)", "integer" },
        { "Fx.Shape.Make(Fx.Mode.Auto).Mode", "4" },
        { "(function() local s = Fx.Shape.New() s.Mode = Fx.Mode.On return s.Mode end)()", "1" },
        { "Fx.Shape.New():Maybe(nil)", "nil" },
        { "Fx.Shape.New():Maybe(Fx.Mode.On)", "1" },
        // nested types as sub-tables
        { "Fx.Shape.Inner.New().V", "3" },
        { "Fx.Shape.Inner.Deep.B", "2" },
        { "Fx.Shape.New().Part.V", "3" },
        // statics: functions, properties, constants, static classes in the global table
        { "(function() Fx.Shape.Made = 0 Fx.Shape.New() Fx.Shape.New() return Fx.Shape.Made end)()", "2" },
        { "Fx.Shape.Kind", "shape" },
        { "Tools.Twice(21)", "42" },
        { "(function() Tools.Greeting = '你好' return Tools.Greeting end)()", "你好" },
        // derived types see their base's members
        { "Fx.Square.New():Area(3) + Fx.Square.New().Sides", "13" },
        { "Fx.Square.New():Describe()", "plain square" },
        // delegates: a function, a table and a function, a delegate constructor with its table after
        { "(function() local s = Fx.Shape.New(2) local got s.OnNotify = function(w, n) got = w .. n end s:Fire('x') return got end)()", "x2" },
        { "(function() local s = Fx.Shape.New(2) local t = { k = 'T' } s.OnNotify = Fx.Notify(function(self, w, n) t.got = self.k .. w .. n end, t) s:Fire('y') return t.got end)()", "Ty2" },
        { "Fx.Shape.New():Use(function(s) return #s end, 'abcd')", "4" },
        { "(function() local t = { n = 10 } Fx.Shape.New():Later(t, function(self, v) t.v = self.n + v end, 5) return t.v end)()", "15" },
        // a type table where a System.Type is expected
        { "Fx.Shape.New():TypeName(Fx.Square)", "Square" },
        // bytes unchanged, 64-bit integers, any value through object
        { "Fx.Shape.New():Reverse('\\1\\0\\255') == '\\255\\0\\1'", "true" },
        { "Fx.Shape.New():Big(4611686018427387904)", "-9223372036854775808" },
        { "Fx.Shape.New():Echo('s') .. Fx.Shape.New():Echo(3) .. tostring(Fx.Shape.New():Echo(1.5))", "s31.5" },
        // value types as copies
        { "Fx.Pair.New(1, 2):Sum()", "3" },
        { "Tools.Swap(Fx.Pair.New(1, 2)).A", "2" },
    };

    [Theory]
    [MemberData(nameof(Uses))]
    public void Generated_members_work_from_Lua(string expression, string expected)
    {
        // A new state for each row keeps Lua globals and collected errors from reaching the next
        // one; only the loaded assembly is shared.
        using var lua = new Lua(All.Value);
        Assert.Equal(expected, lua.Eval(expression));
    }

    /// <summary>
    /// Argument numbers count the receiver, since a colon call passes it first: the 'x' in
    /// Scale('x') is #2, and calling with a dot puts 3 in the receiver's place as #1. A property
    /// write counts the same way, with the value as #2. Twice is static, so its missing argument is
    /// #1. The overload message counts only what the caller wrote, so Describe(1, 2, 3) reports 3.
    /// Rows must be statements, not bare expressions, because Fails runs them unwrapped.
    /// </summary>
    public static TheoryData<string, string> Misuses() => new()
    {
        { "Fx.Shape.New():Scale('x')", "Game/Use.lua:1: bad argument #2 to 'Scale' (number expected, got string)" },
        { "Fx.Shape.New().Scale(3)", "Game/Use.lua:1: bad argument #1 to 'Scale' (Shape expected, got number)" },
        { "Fx.Shape.New():Describe({})", "Game/Use.lua:1: bad argument #2 to 'Describe' (number expected, got table)" },
        { "Fx.Shape.New():Describe(1, 2, 3)", "Game/Use.lua:1: Describe: no overload takes 3 arguments" },
        { "Fx.Shape.New().Sides = 'many'", "Game/Use.lua:1: bad argument #2 to 'Sides' (number expected, got string)" },
        { "Fx.Shape.New().Doubled = 1", "Game/Use.lua:1: cannot set 'Doubled' on Fx.Shape" },
        { "Fx.Shape.Kind = 'x'", "Game/Use.lua:1: cannot set read-only 'Kind'" },
        { "Fx.Shape.New():TypeName('Square')", "Game/Use.lua:1: bad argument #2 to 'TypeName' (type expected, got string)" },
        { "Fx.Shape.New():Throw()", "Game/Use.lua:1: Throw: InvalidOperationException: broken shape" },
        { "Fx.Shape.New():Use(1, 'x')", "Game/Use.lua:1: bad argument #2 to 'Use' (function expected, got number)" },
        { "Tools.Twice()", "Game/Use.lua:1: bad argument #1 to 'Twice' (number expected, got nil)" },
    };

    [Theory]
    [MemberData(nameof(Misuses))]
    public void Wrong_arguments_are_Lua_errors_naming_the_member(string code, string message)
    {
        using var lua = new Lua(All.Value);
        // The message is compared whole, so the chunk name and line at its start are checked along
        // with the member name.
        Assert.Equal(message, lua.Fails(code));
    }

    [Fact]
    public void Star_lines_list_what_they_skip_and_why()
    {
        var f = All.Value;
        // A star line takes what it can, so a member it cannot bind raises no diagnostic; the same
        // member named on an explicit line is an error.
        Assert.Empty(f.GeneratorDiagnostics);
        // The reasons for skipping are looked for in the generated source text, the only place
        // where a star line reports them.
        Assert.Contains("Fx.Shape.Generic: generic method", f.Output);
        Assert.Contains("Fx.Shape.Out: ref, out or in parameter", f.Output);
        Assert.Contains("Fx.Shape.Changed: event", f.Output);
        using var lua = new Lua(f);
        // Reading a skipped member gives nil and raises no error, so a script notices only when it
        // uses the value.
        Assert.Equal("nil nil", lua.Eval("tostring(Fx.Shape.New().Generic) .. ' ' .. tostring(Fx.Shape.New().Out)"));
    }

    [Fact]
    public void Explicit_lines_export_only_their_members_and_property_halves()
    {
        // The suffix (r) exports only the getter and (w) only the setter, while a bare property
        // name such as Sides carries no such limit.
        var f = Fixture.Run(Source, "Fx.Shape Fx.Shape New Name(r) SidesOnly(w) Sides Describe");
        Assert.Empty(f.GeneratorDiagnostics);
        using var lua = new Lua(f);
        // Scale and Doubled can be bound but are not on the line, so they read as nil just like
        // members that do not exist.
        Assert.Equal("x nil nil", lua.Eval("Fx.Shape.New('x').Name .. ' ' .. tostring(Fx.Shape.New().Scale) .. ' ' .. tostring(Fx.Shape.New().Doubled)"));
        // Name was listed with (r), so a write fails although the C# property has a setter. This
        // check must follow Eval, because Eval also fails when an earlier error is still in the
        // list.
        Assert.Equal("Game/Use.lua:1: cannot set 'Name' on Fx.Shape", lua.Fails("Fx.Shape.New().Name = 'y'"));
    }

    /// <summary>
    /// Each list holds exactly one fault, as the test accepts a single diagnostic. In the first row
    /// Describe is valid, so only Missing is reported; in the last row the first line is accepted
    /// and the second is refused for repeating the type. OLB003 names the type in full, while
    /// OLB004 uses its short name.
    /// </summary>
    public static TheoryData<string, string, string> Refusals() => new()
    {
        { "Fx.Shape Fx.Shape Describe Missing", "OLB003", "'Fx.Shape' has no public member 'Missing'" },
        { "Fx.Shape Fx.Shape Generic", "OLB004", "'Shape.Generic' cannot be bound: generic method" },
        { "Fx.Shape Fx.Shape Out", "OLB004", "'Shape.Out' cannot be bound: ref, out or in parameter" },
        { "Fx.Shape Fx.Shape Changed", "OLB004", "'Shape.Changed' cannot be bound: event" },
        { "Fx.Shape Fx.Shape Doubled(w)", "OLB004", "'Shape.Doubled' cannot be bound: not writable" },
        { "Fx.Nothing Fx.Nothing *", "OLB002", "Type 'Fx.Nothing' of the binding list is not found or not accessible" },
        { "Fx.Shape", "OLB001", "Binding list line 'Fx.Shape' is not 'Type LuaPath *' or 'Type LuaPath Member...'" },
        { "Fx.Shape A *\nFx.Shape B *", "OLB005", "Type 'Fx.Shape' is already bound by an earlier line" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Missing_and_unsupported_members_of_explicit_lines_are_compile_errors(string list, string id, string message)
    {
        // Only diagnostics are read here, so nothing needs to be emitted or loaded.
        var f = Fixture.Run(Source, list, load: false);
        // One mistake must give one diagnostic of whatever severity, so a follow-up warning would
        // also fail the row.
        var d = Assert.Single(f.GeneratorDiagnostics);
        // The invariant culture keeps the message text independent of the machine's language.
        Assert.Equal((id, DiagnosticSeverity.Error, message), (d.Id, d.Severity, d.GetMessage(System.Globalization.CultureInfo.InvariantCulture)));
        // The error must point into the binding list, where the user can correct it, and not into
        // generated code. Comparing the file name alone leaves the made-up directory out of the
        // check.
        Assert.Equal("bindings.list", Path.GetFileName(d.Location.GetLineSpan().Path));
    }
}

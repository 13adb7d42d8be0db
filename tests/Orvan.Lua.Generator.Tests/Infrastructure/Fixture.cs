/*
 * Turns a source text and a binding list into a loaded assembly whose generated members a Lua
 * state can call. Fixture.Run compiles the source with a small binder class, runs the generator
 * and, if nothing failed, loads the result; Bind then calls that binder by reflection. The Lua
 * class creates a script state, binds a fixture to it and offers Eval for values and Fails for
 * expected errors. A fixture must have been run with loading on and without errors before it can
 * be bound.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.Loader;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Text;

namespace Orvan.Lua.Generator.Tests;

/// <summary>A small compilation run through the binding generator: its diagnostics, its output, and its loaded assembly.</summary>
internal sealed class Fixture
{
    // The binder a fixture fills, as the shell declares it, with a public entry for the tests.
    private const string Binder = """
        namespace Orvan.Core
        {
            public static partial class LuaBinder
            {
                public static void Bind(Orvan.Lua.ScriptState state) => BindGenerated(state);
                static partial void BindGenerated(Orvan.Lua.ScriptState state);
            }
        }
        """;

    /// <summary>
    /// The fixture compiles against the assemblies the test host itself runs on, plus the one that
    /// holds ScriptState. Distinct drops that path if the host already lists it.
    /// </summary>
    private static readonly Lazy<ImmutableArray<MetadataReference>> References = new(() =>
    {
        var paths = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator).ToList();
        paths.Add(typeof(ScriptState).Assembly.Location);
        return paths.Distinct().Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToImmutableArray();
    });

    /// <summary>
    /// Gives each compilation its own assembly name, Fixture1, Fixture2 and so on, because the
    /// default load context does not accept two different assemblies of one name.
    /// </summary>
    private static int _count;

    public ImmutableArray<Diagnostic> GeneratorDiagnostics { get; private init; }
    /// <summary>
    /// Errors of the compilation with the generated trees added, so faulty generated code shows up
    /// here and not among the generator's own diagnostics.
    /// </summary>
    public ImmutableArray<Diagnostic> CompileErrors { get; private init; }
    /// <summary>
    /// Text of the first generated tree, or empty if the generator produced none.
    /// </summary>
    public string Output { get; private init; } = "";
    /// <summary>
    /// Null when loading was turned off or an error came up on the way.
    /// </summary>
    public Assembly? Assembly { get; private init; }

    public static Fixture Run(string source, string list, bool load = true)
    {
        var parse = new CSharpParseOptions(LanguageVersion.Latest);
        var compilation = CSharpCompilation.Create(
            "Fixture" + Interlocked.Increment(ref _count),
            [CSharpSyntaxTree.ParseText(source, parse), CSharpSyntaxTree.ParseText(Binder, parse)],
            References.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
        GeneratorDriver driver = CSharpGeneratorDriver.Create(
            [new BindingGenerator().AsSourceGenerator()],
            [new ListText("/fixture/bindings.list", list)],
            parse);
        // Drivers are immutable, so the returned one must be kept: the old driver holds no run
        // result.
        driver = driver.RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        var run = driver.GetRunResult();
        string text = run.GeneratedTrees.Length > 0 ? run.GeneratedTrees[0].ToString() : "";
        // A missing generated body is no error here: BindGenerated is a partial void method
        // without an access modifier, so the compiler drops the call and Bind does nothing.
        var errors = output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToImmutableArray();
        Assembly? assembly = null;
        if (load && errors.IsEmpty && !diagnostics.Any(d => d.Severity == DiagnosticSeverity.Error))
        {
            using var ms = new MemoryStream();
            var emit = output.Emit(ms);
            Assert.True(emit.Success, string.Join("\n", emit.Diagnostics));
            // Emit leaves the stream at its end, and loading reads from the current position.
            ms.Position = 0;
            // The default context resolves ScriptState to the type the tests already use, so Bind
            // accepts their state. Assemblies loaded this way stay until the process ends.
            assembly = AssemblyLoadContext.Default.LoadFromStream(ms);
        }
        return new Fixture { GeneratorDiagnostics = diagnostics, CompileErrors = errors, Output = text, Assembly = assembly };
    }

    /// <summary>Registers the fixture's generated surface with <paramref name="state"/>.</summary>
    public void Bind(ScriptState state)
    {
        Assert.NotNull(Assembly);
        // An exception inside the binder arrives wrapped in a TargetInvocationException, so look
        // at the inner one.
        Assembly.GetType("Orvan.Core.LuaBinder")!.GetMethod("Bind")!.Invoke(null, [state]);
    }

    /// <summary>
    /// Serves the list from memory; its path is the one diagnostics carry as their location.
    /// </summary>
    private sealed class ListText(string path, string text) : AdditionalText
    {
        public override string Path => path;
        public override SourceText GetText(CancellationToken cancellationToken = default) => SourceText.From(text);
    }
}

/// <summary>A script state with collected errors.</summary>
internal sealed class Lua : IDisposable
{
    public List<ScriptError> Errors { get; } = new();
    public ScriptState State { get; } 

    public Lua(Fixture f)
    {
        State = new ScriptState(new ScriptStateOptions { ErrorSink = Errors.Add, PrintSink = _ => { } });
        f.Bind(State);
    }

    public string? Eval(string expression)
    {
        // The result goes through a global because DoString itself returns only success or
        // failure.
        bool ok = State.DoString("__result = tostring(" + expression + ")", "test.lua");
        Assert.True(ok && Errors.Count == 0, "script error: " + string.Join("\n", Errors));
        return State.GetGlobalString("__result");
    }

    public string Fails(string code)
    {
        Assert.False(State.DoString(code, "Game/Use.lua"));
        // Exactly one error may have been collected, so a second failing call on the same state
        // does not pass unless Errors is cleared first.
        return Assert.Single(Errors).Message;
    }

    public void Dispose() => State.Dispose();
}

/*
 * Checks that StaticState.ResetAll can bring all changeable static state back to its start, so
 * that tests do not affect each other. StaticAudit searches the deployed assemblies by reflection
 * for statics without a reset and for needless opt-outs, and AuditSample supplies one member for
 * each kind of static to test the audit itself. The remaining tests cover the order in which
 * resets run, singletons, and real settings that must return to their defaults.
 */
using System.CodeDom.Compiler;
using System.Collections.Concurrent;
using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Orvan.Core;
using Orvan.Engine;
using Orvan.Resource;
using Orvan.Tests;

namespace Orvan.Shell.Tests;

/// <summary>
/// Every static that can change lives in a type with a [StaticReset] method (or is marked [NoStaticReset] with a
/// reason), so <see cref="StaticState.ResetAll"/> leaves nothing behind for the next test.
/// </summary>
public sealed class StaticStateTests : ShellTestState
{
    [Fact]
    public void EveryTypeWithChangeableStaticsRegistersAReset()
    {
        var deployed = StaticState.DeployedAssemblies();
        // Every listed assembly the repository builds must be loaded here, or its statics would go unchecked.
        string src = Path.Combine(RepoRoot(), "src");
        // Keeps only listed names that have a project under src, in list order, since the
        // comparison below is by sequence.
        var built = StaticState.Assemblies.Where(n => File.Exists(Path.Combine(src, n, n + ".csproj"))).ToList();
        Assert.Equal(built, deployed.Select(a => a.GetName().Name));
        // The equality above cannot reveal a name missing from StaticState.Assemblies, because the
        // expected side is built from that same list. Naming one assembly outright covers that
        // case.
        Assert.Contains("Orvan.UI", built);

        var offences = deployed.SelectMany(StaticAudit.Unreset).ToList();
        Assert.True(offences.Count == 0,
            "Static state without a [StaticReset] method in its type (add one, or [NoStaticReset(\"why\")] if it must survive a reset):\n  "
            + string.Join("\n  ", offences));
    }

    /// <summary>
    /// The reverse of the check above: an opt-out on a static that cannot change would only hide a
    /// later change that makes it mutable.
    /// </summary>
    [Fact]
    public void OptOutsAreOnlyOnChangeableStatics()
    {
        var needless = StaticState.DeployedAssemblies().SelectMany(StaticAudit.NeedlessOptOuts).ToList();
        Assert.True(needless.Count == 0, "[NoStaticReset] on state that cannot change (remove it):\n  " + string.Join("\n  ", needless));
    }

    /// <summary>
    /// Pairs each sample member with whether the audit must report it. Readonly alone does not
    /// clear a member: what counts is whether the value it holds can change.
    /// </summary>
    public static TheoryData<string, bool> AuditCases() => new()
    {
        { nameof(AuditSample.Counter), true },
        { nameof(AuditSample.Name), true },
        { nameof(AuditSample.Happened), true },
        { nameof(AuditSample.Items), true },
        { nameof(AuditSample.Queue), true },
        { nameof(AuditSample.Text), true },
        { nameof(AuditSample.Bytes), true },
        { nameof(AuditSample.Pair), true },
        { nameof(AuditSample.Holder), true },
        { nameof(AuditSample.Backend), true },
        { nameof(AuditSample.Fixed), false },
        { nameof(AuditSample.Label), false },
        { nameof(AuditSample.Gate), false },
        { nameof(AuditSample.Colour), false },
        { nameof(AuditSample.Names), false },
        { nameof(AuditSample.Frozen), false },
        { nameof(AuditSample.Callback), false },
        { nameof(AuditSample.Constant), false },
        { nameof(AuditSample.Kept), false },
    };

    [Theory]
    [MemberData(nameof(AuditCases))]
    public void AuditFlagsChangeableStatics(string member, bool flagged)
    {
        // The sample's lambdas put caches in a compiler-made class, which must not be flagged either.
        Assert.Equal(42, AuditSample.MakeLambda()());
        var found = StaticAudit.Unreset(typeof(AuditSample)).ToList();
        Assert.Equal(flagged, found.Contains(typeof(AuditSample).FullName + "." + member));
        // Compiler-made names contain "<". Besides lambda caches this covers the backing field of
        // an auto-property, which must be reported under the property's own name.
        Assert.All(found, f => Assert.DoesNotContain("<", f));
    }

    [Fact]
    public void ResetsRunByAssemblyThenOrderThenName()
    {
        var resets = StaticState.Resets;
        // Rebuilds the sort key of each reset in the order they run. The assembly counts by its
        // position in StaticState.Assemblies, and an unlisted one gives -1, which the next check
        // rejects.
        var keys = resets.Select(m => (
            Assembly: StaticState.Assemblies.ToList().IndexOf(m.DeclaringType!.Assembly.GetName().Name!),
            m.GetCustomAttribute<StaticResetAttribute>()!.Order,
            Type: StaticState.TypeName(m.DeclaringType!),
            m.Name)).ToList();
        Assert.DoesNotContain(keys, k => k.Assembly < 0);
        var sorted = keys.OrderBy(k => k.Assembly).ThenBy(k => k.Order).ThenBy(k => k.Type, StringComparer.Ordinal).ThenBy(k => k.Name, StringComparer.Ordinal);
        Assert.Equal(sorted, keys);
        // Without duplicates no two keys tie, so the order is fully determined and does not depend
        // on how reflection lists the methods.
        Assert.Equal(keys.Count, keys.Distinct().Count());
        // The backend is disposed before anything it may still touch is reset.
        Assert.Equal(("Orvan.Engine.EngineLoop", "ResetForTests"), (keys[0].Type, keys[0].Name));
    }

    [Fact]
    public void EachCreatedSingletonIsReset()
    {
        // Reading Instance creates the singleton, so its closed generic base is in use before the
        // resets are examined.
        var before = AuditSingleton.Instance;
        Assert.Contains(StaticState.Resets, m => m.DeclaringType == typeof(Singleton<AuditSingleton>));
        StaticState.ResetAll();
        // Must come before the next line, which creates a new instance by reading the property.
        Assert.False(AuditSingleton.Exists);
        Assert.NotSame(before, AuditSingleton.Instance);
    }

    [Fact]
    public void ResetAllPutsBackStateTheTestsUsedToResetByHand()
    {
        // Each value set here differs from its default, so a reset that skipped one would be
        // noticed below.
        HttpExchange.SetHostConnectionLimit("127.0.0.1", 3);
        ComponentTypes.Register<AuditComponent>();
        AppDefConfig.updateAppType = AppDefConfig.UpdateAppType.GotoStore;
        OOvvDownResHelper.oOppintMultiCount = 1;
        ShellUtils.bQuitApp = true;
        Assert.NotNull(AppFacde.Instance);

        StaticState.ResetAll();

        Assert.Equal(int.MaxValue, HttpExchange.GetConnectionLimit("127.0.0.1"));
        Assert.Null(ComponentTypes.Find(nameof(AuditComponent)));
        // The reset must restore the built-in registrations, not just empty the table: the test's
        // component goes, Camera stays.
        Assert.NotNull(ComponentTypes.Find(nameof(Camera)));
        Assert.Equal(AppDefConfig.UpdateAppType.DownApp, AppDefConfig.updateAppType);
        Assert.Equal(8, OOvvDownResHelper.oOppintMultiCount);
        Assert.False(ShellUtils.bQuitApp);
        Assert.False(Singleton<AppFacde>.Exists);
    }

    private static string RepoRoot()
    {
        // Climbs from the test output folder until a folder holds Orvan.slnx. Parent is null at
        // the drive root, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Orvan.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Orvan.slnx) was not found above the test folder");
    }
}

#pragma warning disable CS0067, CS0414, CS0649 // Fields the audit reads by reflection only.
/// <summary>
/// Each member is one case for the audit, matched by name in AuditCases, so a member added here
/// needs a row there.
/// </summary>
internal static class AuditSample
{
    public static int Counter;
    public static string Name { get; set; } = "";
    public static event Action? Happened;
    public static readonly List<int> Items = new();
    public static readonly ConcurrentQueue<int> Queue = new();
    public static readonly StringBuilder Text = new();
    public static readonly byte[] Bytes = [1, 2];
    /// <summary>
    /// The tuple itself cannot be replaced, but the list inside it can still grow, so it is
    /// flagged.
    /// </summary>
    public static readonly (int Count, List<int> Seen) Pair = (0, new());
    public static readonly Box Holder = new();
    /// <summary>
    /// Flagged although the interface it is declared as shows no changeable members.
    /// </summary>
    public static readonly IDisposable Backend = new MemoryStream();
    public static readonly int Fixed = 3;
    public static readonly string Label = "label";
    /// <summary>
    /// A plain object has no state of its own, so a lock object needs no reset.
    /// </summary>
    public static readonly object Gate = new();
    public static readonly ColorF Colour = ColorF.White;
    public static readonly IReadOnlyList<string> Names = ["a"];
    public static readonly ImmutableArray<int> Frozen = [1];
    public static readonly Action Callback = () => { };
    public const int Constant = 1;
    /// <summary>
    /// Changeable and without a reset, but the attribute takes it out of the report.
    /// </summary>
    [NoStaticReset("test sample")] public static int Kept;

    public static Func<int> MakeLambda() => static () => 42;

    public sealed class Box
    {
        /// <summary>
        /// This writable field is what makes the readonly Holder count as changeable.
        /// </summary>
        public int Value;
    }
}
#pragma warning restore CS0067, CS0414, CS0649

/// <summary>
/// Gives the singleton test a closed Singleton type of its own, with its own instance, so no real
/// singleton is disturbed.
/// </summary>
internal sealed class AuditSingleton : Singleton<AuditSingleton>
{
}

internal sealed class AuditComponent : Component
{
}

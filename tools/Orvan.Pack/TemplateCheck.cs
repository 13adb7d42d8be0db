using Orvan.Engine;

namespace Orvan.Pack;

/// <summary>
/// Checks a template the way the client would load it, so a typo in a screen stops the build instead of leaving a
/// hole at run time: every component type registered, every field stored, every "@" reference inside the template,
/// and every asset reference naming an asset of a fitting kind in the template's own pack or one it depends on.
/// </summary>
internal sealed class TemplateCheck(PackPlan plan)
{
    private readonly Dictionary<string, PlannedPack> _byName = plan.Packs.ToDictionary(p => p.Name, StringComparer.OrdinalIgnoreCase);
    // The packs each pack may reference: itself and everything it depends on; filled on first use.
    private readonly Dictionary<string, HashSet<string>> _reach = new(StringComparer.Ordinal);

    /// <summary>Throws <see cref="PackException"/> naming the file, object path and field of the first problem in the template.</summary>
    public void Check(PlannedPack pack, SourceAsset asset, byte[] body)
    {
        Template template;
        try
        {
            template = Template.Parse(asset.AssetName, body);
        }
        catch (InvalidDataException e)
        {
            throw new PackException($"{asset.RelativePath}: {e.Message}", e);
        }
        var problems = template.Check((reference, wanted) => CheckAsset(pack, reference, wanted));
        if (problems.Count == 0) return;
        string more = problems.Count > 1 ? $" (and {problems.Count - 1} more problem{(problems.Count > 2 ? "s" : "")})" : "";
        throw new PackException($"{asset.RelativePath}: {problems[0]}{more}");
    }

    private string? CheckAsset(PlannedPack from, AssetReference reference, Type wanted)
    {
        if (!_byName.TryGetValue(reference.Pack, out var target))
            return $"no pack \"{reference.Pack}\" in this content";
        if (!Reach(from).Contains(target.Name))
            return $"pack \"{target.Name}\" is not among the dependencies of \"{from.Name}\" (add it to the rule's \"dependsOn\" or to \"dependencies\")";
        SourceAsset? found = reference.Asset is null
            ? target.Assets.FirstOrDefault()
            : target.Assets.FirstOrDefault(a => string.Equals(a.AssetName, reference.Asset, StringComparison.OrdinalIgnoreCase));
        if (found is null)
            return reference.Asset is null ? $"pack \"{target.Name}\" is empty" : $"pack \"{target.Name}\" has no asset \"{reference.Asset}\"";
        var loadsAs = AssetKinds.ClassOf(found.Kind);
        if (!wanted.IsAssignableFrom(loadsAs))
            return $"{found.RelativePath} is {KindText(found.Kind)}, not {KindText(wanted)}";
        return null;
    }

    private HashSet<string> Reach(PlannedPack pack)
    {
        if (_reach.TryGetValue(pack.Name, out var known)) return known;
        var reach = new HashSet<string>(StringComparer.Ordinal);
        var stack = new Stack<string>([pack.Name]);
        // The plan refused cycles and unknown dependencies already.
        while (stack.TryPop(out string? name))
        {
            if (!reach.Add(name)) continue;
            foreach (string d in _byName[name].Dependencies) stack.Push(d);
        }
        _reach[pack.Name] = reach;
        return reach;
    }

    private static string KindText(AssetKind kind) => kind switch
    {
        AssetKind.Blob => "a text",
        AssetKind.Atlas => "an atlas",
        _ => "a " + kind.ToString().ToLowerInvariant(),
    };

    private static string KindText(Type assetType) =>
        Enum.GetValues<AssetKind>().FirstOrDefault(k => AssetKinds.ClassOf(k) == assetType) is var k && k != 0 ? KindText(k) : assetType.Name;
}

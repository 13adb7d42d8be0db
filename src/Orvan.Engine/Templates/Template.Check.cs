namespace Orvan.Engine;

/// <summary>One thing in a template that instantiation would warn about: where it is and what is wrong.</summary>
/// <param name="ObjectPath">The object's path from the root, the root's name first ("Login/OkButton").</param>
/// <param name="Component">The component's type name as written, or null for the object itself.</param>
/// <param name="Field">The field name, or null for the component itself.</param>
/// <param name="Message">What is wrong.</param>
public sealed record TemplateProblem(string ObjectPath, string? Component, string? Field, string Message)
{
    public override string ToString() =>
        $"object \"{ObjectPath}\"{(Component is null ? "" : $": {Component}")}{(Field is null ? "" : $" field \"{Field}\"")}: {Message}";
}

public sealed partial class Template
{
    // ---- Checking ----
    /// <summary>
    /// Checks the template without building it, against the registered component types: unknown component types
    /// and fields, values that do not fit, "@" references that name nothing in the template, malformed asset
    /// references, and whatever <paramref name="checkAsset"/> says about each asset reference and the asset type its
    /// field wants (null: fine). Gives every problem found, in document order; empty when instantiation would not warn.
    /// </summary>
    public IReadOnlyList<TemplateProblem> Check(Func<AssetReference, Type, string?> checkAsset)
    {
        ArgumentNullException.ThrowIfNull(checkAsset);
        var problems = new List<TemplateProblem>();
        CheckNode(Root, Root, Root.Name, checkAsset, problems);
        return problems;
    }

    private static void CheckNode(TemplateNode root, TemplateNode node, string path, Func<AssetReference, Type, string?> checkAsset, List<TemplateProblem> problems)
    {
        foreach (var data in node.Components)
        {
            var type = ComponentTypes.Find(data.Type);
            if (type is null)
            {
                string? near = ComponentTypes.NameIgnoringCase(data.Type);
                problems.Add(new(path, data.Type, null, $"unknown component type \"{data.Type}\"{(near is null ? "" : $" (registered: \"{near}\")")}"));
                continue;
            }
            var fields = TemplateFields.For(type);
            foreach (var (key, json) in data.Fields)
            {
                var f = Array.Find(fields, x => x.Name == key);
                if (f is null)
                {
                    problems.Add(new(path, data.Type, key, $"{data.Type} has no stored field \"{key}\""));
                    continue;
                }
                try
                {
                    TemplateFields.Read(f.FieldType, json,
                        (text, want) =>
                        {
                            if (!NamesSomething(root, text, want))
                                problems.Add(new(path, data.Type, key, $"\"{text}\" names nothing in the template"));
                            return null;
                        },
                        (reference, want) =>
                        {
                            var assetType = AssetConversions.AssetTypeFor(want)!;
                            if (checkAsset(reference, assetType) is { } problem)
                                problems.Add(new(path, data.Type, key, $"\"{reference}\": {problem}"));
                            return null;
                        });
                }
                catch (FormatException e)
                {
                    problems.Add(new(path, data.Type, key, e.Message));
                }
            }
        }
        foreach (var child in node.Children) CheckNode(root, child, path + "/" + child.Name, checkAsset, problems);
    }

    // The same lookup as Resolve, over the parsed nodes instead of built objects.
    private static bool NamesSomething(TemplateNode root, string text, Type want)
    {
        string body = text[1..];
        int hash = body.LastIndexOf('#');
        string objectPath = hash < 0 ? body : body[..hash];
        string? typeName = hash < 0 ? null : body[(hash + 1)..];
        var target = root;
        if (objectPath.Length > 0)
        {
            foreach (var segment in objectPath.Split('/'))
            {
                var (name, index) = ParseSegment(segment);
                var next = target.Children.Where(c => c.Name == name).Skip(index).FirstOrDefault();
                if (next is null) return false;
                target = next;
            }
        }
        if (want == typeof(SceneObject)) return true;
        foreach (var c in target.Components)
        {
            if (ComponentTypes.Find(c.Type) is not { } t || !want.IsAssignableFrom(t)) continue;
            if (typeName is null || ComponentTypes.NameOf(t) == typeName || t.Name == typeName) return true;
        }
        return false;
    }
}

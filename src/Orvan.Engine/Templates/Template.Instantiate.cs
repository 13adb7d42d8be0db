using System.Reflection;

namespace Orvan.Engine;

public sealed partial class Template
{
    // ---- Instantiating ----
    /// <summary>
    /// Builds the template's tree under <paramref name="parent"/> (or as a root) with its components and fields,
    /// and returns its root. The tree is built inactive and its references resolved first, so creation callbacks
    /// see every object and field in place; they run (parents first) when the root takes its stored active flag.
    /// Unknown component types, unknown fields and values that do not fit are logged as warnings and skipped.
    /// Asset references are left null with a warning: use the overload with a resolver for them.
    /// </summary>
    public SceneObject Instantiate(SceneObject? parent = null) => Instantiate(parent, null);

    /// <summary>
    /// Builds the tree as <see cref="Instantiate(SceneObject?)"/> does, resolving asset references ("$pack:asset")
    /// through <paramref name="assets"/>. A reference that cannot be resolved, or names the wrong kind of asset,
    /// leaves its field null with a "Template:" warning; the rest of the tree is still built.
    /// </summary>
    public SceneObject Instantiate(SceneObject? parent, IAssetResolver? assets)
    {
        var node = Root;
        if (parent is not null && !parent.IsAlive)
            throw new ArgumentException($"Cannot instantiate \"{Name}\" under \"{parent.Name}\": it has been destroyed.", nameof(parent));
        var obj = new SceneObject(node.Name, parent);
        // Inactive until the end: components added under an inactive root defer their creation callbacks.
        obj.SetActive(false);
        var pending = new List<(Component Component, TemplateComponent Data, string Path)>();
        Build(obj, node, node.Name, pending);
        foreach (var (c, data, path) in pending) ApplyFields(c, data, obj, path, assets);
        // Fields were written directly; components that derive state from them catch up before any callback runs.
        foreach (var (c, _, path) in pending)
            if (c is ITemplateLoaded loaded) loaded.OnTemplateLoaded(new TemplateLoadContext(Name, path, assets));
        obj.SetActive(node.Active);
        return obj;
    }

    private void Build(SceneObject obj, TemplateNode node, string path, List<(Component, TemplateComponent, string)> pending)
    {
        obj.Layer = node.Layer;
        obj.LocalPosition = node.Position;
        obj.LocalRotation = node.Rotation;
        obj.LocalScale = node.Scale;
        foreach (var data in node.Components)
        {
            var type = ComponentTypes.Find(data.Type);
            if (type is null)
            {
                LogHub.Warning($"Template: \"{Name}\": {path}: unknown component type \"{data.Type}\"; built without it");
                continue;
            }
            Component c;
            try
            {
                c = obj.AddComponent(type);
            }
            catch (TargetInvocationException e)
            {
                LogHub.Warning($"Template: \"{Name}\": {path}: {data.Type} could not be created ({e.InnerException?.Message}); built without it");
                continue;
            }
            c.Enabled = data.Enabled;
            pending.Add((c, data, path));
        }
        foreach (var childNode in node.Children)
        {
            var child = new SceneObject(childNode.Name, obj);
            child.SetActive(childNode.Active);
            Build(child, childNode, path + "/" + childNode.Name, pending);
        }
    }

    private void ApplyFields(Component c, TemplateComponent data, SceneObject root, string path, IAssetResolver? assets)
    {
        var fields = TemplateFields.For(c.GetType());
        foreach (var (key, json) in data.Fields)
        {
            var f = Array.Find(fields, x => x.Name == key);
            if (f is null)
            {
                LogHub.Warning($"Template: \"{Name}\": {path}: {data.Type} has no stored field \"{key}\"");
                continue;
            }
            try
            {
                f.SetValue(c, TemplateFields.Read(f.FieldType, json, (text, want) => Resolve(root, text, want, path, key),
                    (reference, want) => ResolveAsset(assets, reference, want, path, key)));
            }
            catch (FormatException e)
            {
                LogHub.Warning($"Template: \"{Name}\": {path}: {data.Type}.{key}: {e.Message}; left at its default");
            }
        }
    }

    private object? Resolve(SceneObject root, string text, Type want, string path, string field)
    {
        string body = text[1..];
        int hash = body.LastIndexOf('#');
        string objectPath = hash < 0 ? body : body[..hash];
        string? typeName = hash < 0 ? null : body[(hash + 1)..];
        var target = FindPath(root, objectPath);
        object? found = target;
        if (target is not null && want != typeof(SceneObject))
        {
            found = null;
            foreach (var c in target.Components)
            {
                if (!want.IsInstanceOfType(c)) continue;
                if (typeName is null || ComponentTypes.NameOf(c.GetType()) == typeName || c.GetType().Name == typeName)
                {
                    found = c;
                    break;
                }
            }
        }
        if (found is null)
            LogHub.Warning($"Template: \"{Name}\": {path}: field \"{field}\": \"{text}\" names nothing in the template; left null");
        return found;
    }

    private object? ResolveAsset(IAssetResolver? assets, AssetReference reference, Type want, string path, string field)
    {
        object? found = null;
        string problem = "no asset resolver was given";
        if (assets is not null)
        {
            found = assets.Resolve(reference, want, out problem);
            // A resolver that hands back something else is treated like one that found nothing.
            if (found is not null && !want.IsInstanceOfType(found))
            {
                problem = $"the resolver gave {found.GetType().Name}, not {want.Name}";
                found = null;
            }
        }
        if (found is null)
            LogHub.Warning($"Template: \"{Name}\": {path}: field \"{field}\": \"{reference}\": {problem}; left null");
        return found;
    }

    /// <summary>Finds an object by a template path ("" is the root; "A/B[1]" is the second "B" under "A").</summary>
    internal static SceneObject? FindPath(SceneObject root, string path)
    {
        var current = root;
        if (path.Length == 0) return current;
        foreach (var segment in path.Split('/'))
        {
            var (name, index) = ParseSegment(segment);
            SceneObject? next = null;
            foreach (var child in current.Children)
            {
                if (!child.IsAlive || child.Name != name) continue;
                if (index-- == 0) { next = child; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    private static (string Name, int Index) ParseSegment(string segment)
    {
        int open = segment.LastIndexOf('[');
        if (segment.EndsWith(']') && open >= 0 &&
            int.TryParse(segment.AsSpan(open + 1, segment.Length - open - 2), System.Globalization.NumberStyles.None, null, out int index))
            return (segment[..open], index);
        return (segment, 0);
    }
}

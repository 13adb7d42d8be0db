using System.Text.Json;

namespace Orvan.Engine;

public sealed partial class Template
{
    // ---- Capturing ----
    /// <summary>
    /// Captures a live tree (alive objects and components, local placements, own active flags and stored fields)
    /// as a template named after its root. Assets and objects built from them are stored as the reference they were
    /// resolved from (<see cref="PackedAsset.Reference"/>). References to objects outside the tree, and assets whose
    /// reference is unknown, are stored as null with a warning;
    /// a component type that is not registered keeps its short name with a warning, since instantiation needs it registered.
    /// </summary>
    public static Template FromObject(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!root.IsAlive) throw new ArgumentException($"\"{root.Name}\" has been destroyed.", nameof(root));
        return new Template(root.Name, Capture(root, root, 0));
    }

    private static TemplateNode Capture(SceneObject o, SceneObject root, int depth)
    {
        if (depth > MaxDepth) throw new InvalidOperationException($"\"{root.Name}\" nests deeper than {MaxDepth} objects.");
        var n = new TemplateNode
        {
            Name = o.Name,
            Layer = o.Layer,
            Active = o.ActiveSelf,
            Position = o.LocalPosition,
            Rotation = o.LocalRotation,
            Scale = o.LocalScale,
        };
        foreach (var c in o.Components)
        {
            if (!c.IsAlive) continue;
            var type = c.GetType();
            string? typeName = ComponentTypes.NameOf(type);
            if (typeName is null)
            {
                typeName = type.Name;
                LogHub.Warning($"Template: capturing \"{root.Name}\": {type.FullName} is not registered in ComponentTypes; instantiation will skip it until it is");
            }
            var data = new TemplateComponent { Type = typeName, Enabled = c.Enabled };
            var fields = TemplateFields.For(type);
            byte[] json = AssetJson.Write(w =>
            {
                w.WriteStartObject();
                foreach (var f in fields)
                {
                    w.WritePropertyName(f.Name);
                    TemplateFields.Write(w, f.FieldType, f.GetValue(c), v => ReferenceText(v, root), v => AssetText(v, root));
                }
                w.WriteEndObject();
            });
            using (var doc = JsonDocument.Parse(json))
                foreach (var p in doc.RootElement.Clone().EnumerateObject()) data.Fields.Add(new(p.Name, p.Value));
            n.Components.Add(data);
        }
        foreach (var child in o.Children)
            if (child.IsAlive) n.Children.Add(Capture(child, root, depth + 1));
        return n;
    }

    private static string? AssetText(object value, SceneObject root)
    {
        if (AssetConversions.SourceOf(value) is PackedAsset { Reference: { } r }) return r.ToString();
        LogHub.Warning($"Template: capturing \"{root.Name}\": {value} was not loaded through an asset resolver, so its reference is unknown; stored as null");
        return null;
    }

    private static string? ReferenceText(object value, SceneObject root)
    {
        var (obj, component) = value is Component c ? (c.IsAlive ? c.Owner : null, c) : ((SceneObject?)value, (Component?)null);
        string? path = obj is not null && obj.IsAlive && (obj == root || obj.IsUnder(root)) ? PathOf(obj, root) : null;
        if (path is null)
        {
            LogHub.Warning($"Template: capturing \"{root.Name}\": a reference to {value} points outside the tree; stored as null");
            return null;
        }
        if (component is null) return "@" + path;
        var type = component.GetType();
        return "@" + path + "#" + (ComponentTypes.NameOf(type) ?? type.Name);
    }

    // The template path of obj below root; null when a name cannot be written in a path.
    private static string? PathOf(SceneObject obj, SceneObject root)
    {
        var segments = new List<string>();
        for (var o = obj; o != root; o = o.Parent!)
        {
            if (o.Name.Length == 0 || o.Name.Contains('/') || o.Name.Contains('#')) return null;
            int index = 0;
            foreach (var sibling in o.Parent!.Children)
            {
                if (sibling == o) break;
                if (sibling.IsAlive && sibling.Name == o.Name) index++;
            }
            // A name that itself ends in "]" always carries its index, so the reader strips only that.
            segments.Add(index > 0 || o.Name.EndsWith(']') ? $"{o.Name}[{index}]" : o.Name);
        }
        segments.Reverse();
        return string.Join('/', segments);
    }
}

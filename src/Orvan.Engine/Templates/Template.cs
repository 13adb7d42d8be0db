using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Orvan.Engine;

/// <summary>
/// A scene-object tree with components and their field values, stored as JSON and built into live objects by
/// <see cref="Instantiate"/>. The document shape:
/// <c>{"name", "layer", "active", "pos": [x, y, z], "rot": [x, y, z, w], "scale": [x, y, z],
/// "components": [{"type", "enabled", "fields": {…}}], "children": [ … ]}</c>; every key but "name" is optional.
/// Component types are looked up in <see cref="ComponentTypes"/>. References to objects and components of the same
/// template are written "@path/from/root#Type" ("@" is the root; "Name[2]" is the third child called Name).
/// </summary>
public sealed partial class Template : PackedAsset
{
    // The deepest object nesting accepted; deeper documents are refused rather than risking the stack.
    internal const int MaxDepth = 128;

    private TemplateNode? _root;

    private Template(string name, TemplateNode root) : base(name) => _root = root;

    // ---- Creating ----
    /// <summary>Parses template JSON (UTF-8); throws <see cref="InvalidDataException"/> on a bad document.</summary>
    public static Template Parse(string name, byte[] json)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(json);
        string what = $"template \"{name}\"";
        using var doc = AssetJson.Parse(json, what);
        // Field values are kept as JSON until instantiation; the clone outlives the document.
        return new Template(name, ReadNode(doc.RootElement.Clone(), what, 0));
    }

    /// <summary>Parses template JSON text; throws <see cref="InvalidDataException"/> on a bad document.</summary>
    public static Template FromJson(string name, string json) =>
        Parse(name, Encoding.UTF8.GetBytes(json ?? throw new ArgumentNullException(nameof(json))));

    // ---- Content ----
    /// <summary>Gets the name of the template's root object.</summary>
    public string RootName => Root.Name;

    /// <summary>Gets the template as JSON text.</summary>
    public string ToJson() => Encoding.UTF8.GetString(Encode());

    public override AssetKind Kind => AssetKind.Template;

    public override byte[] Encode() => AssetJson.Write(w => WriteNode(w, Root));

    private protected override void OnReleased() => _root = null;

    private TemplateNode Root
    {
        get
        {
            ThrowIfReleased();
            return _root!;
        }
    }

    // ---- JSON ----
    private static TemplateNode ReadNode(JsonElement o, string what, int depth)
    {
        if (o.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{what}: an object must be a JSON object");
        if (depth > MaxDepth) throw new InvalidDataException($"{what}: objects nest deeper than {MaxDepth}");
        var n = new TemplateNode
        {
            Name = AssetJson.OptString(o, "name", what) ?? "Object",
            Layer = AssetJson.OptInt(o, "layer", 0, what),
            Active = AssetJson.OptBool(o, "active", true, what),
        };
        string at = $"{what} object \"{n.Name}\"";
        if (o.TryGetProperty("pos", out var p)) { var f = AssetJson.Floats(p, 3, 3, $"{at} pos"); n.Position = new Vector3(f[0], f[1], f[2]); }
        if (o.TryGetProperty("rot", out var r)) { var f = AssetJson.Floats(r, 4, 4, $"{at} rot"); n.Rotation = new Quaternion(f[0], f[1], f[2], f[3]); }
        if (o.TryGetProperty("scale", out var s)) { var f = AssetJson.Floats(s, 3, 3, $"{at} scale"); n.Scale = new Vector3(f[0], f[1], f[2]); }
        if (o.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{at}: \"components\" must be an array");
            foreach (var c in comps.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{at}: a component must be an object");
                var tc = new TemplateComponent
                {
                    Type = AssetJson.ReqString(c, "type", at),
                    Enabled = AssetJson.OptBool(c, "enabled", true, at),
                };
                if (c.TryGetProperty("fields", out var fields))
                {
                    if (fields.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{at}: \"fields\" of {tc.Type} must be an object");
                    foreach (var f in fields.EnumerateObject()) tc.Fields.Add(new(f.Name, f.Value));
                }
                n.Components.Add(tc);
            }
        }
        if (o.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{at}: \"children\" must be an array");
            foreach (var c in children.EnumerateArray()) n.Children.Add(ReadNode(c, what, depth + 1));
        }
        return n;
    }

    private static void WriteNode(Utf8JsonWriter w, TemplateNode n)
    {
        w.WriteStartObject();
        w.WriteString("name", n.Name);
        w.WriteNumber("layer", n.Layer);
        w.WriteBoolean("active", n.Active);
        WriteFloats(w, "pos", n.Position.X, n.Position.Y, n.Position.Z);
        WriteFloats(w, "rot", n.Rotation.X, n.Rotation.Y, n.Rotation.Z, n.Rotation.W);
        WriteFloats(w, "scale", n.Scale.X, n.Scale.Y, n.Scale.Z);
        w.WriteStartArray("components");
        foreach (var c in n.Components)
        {
            w.WriteStartObject();
            w.WriteString("type", c.Type);
            w.WriteBoolean("enabled", c.Enabled);
            w.WriteStartObject("fields");
            foreach (var (key, value) in c.Fields)
            {
                w.WritePropertyName(key);
                value.WriteTo(w);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("children");
        foreach (var c in n.Children) WriteNode(w, c);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteFloats(Utf8JsonWriter w, string key, params ReadOnlySpan<float> values)
    {
        w.WriteStartArray(key);
        foreach (var f in values) w.WriteNumberValue(f);
        w.WriteEndArray();
    }
}

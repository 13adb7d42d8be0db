/*
 * Holds a material as a shader name plus ordered property values, and converts it to and from
 * JSON. Parse reads the document through AssetJson, picks each property's type from its JSON kind,
 * and hands the list to the constructor, which checks that names are unique. Encode writes the
 * same shape back in list order. The shader and textures are kept only as names, so nothing here
 * loads or checks them.
 */
using System.Numerics;
using System.Text.Json;

namespace Orvan.Engine;

/// <summary>
/// A shader name with property values. JSON: <c>{"shader": "vx_ui_gray", "properties": {"_Cut": 0.5,
/// "_Color": [1, 1, 1, 1], "_MainTex": "ui_bg"}}</c>: a number, an array of 2 to 4 numbers, or a texture name.
/// </summary>
public sealed class MaterialAsset : PackedAsset
{
    /// <summary>
    /// Keeps the written order for Encode, while the dictionary below serves lookups; both are
    /// filled only in the constructor and must hold the same entries.
    /// </summary>
    private readonly List<KeyValuePair<string, MaterialValue>> _properties;
    private readonly Dictionary<string, MaterialValue> _byName;

    /// <summary>Creates a material; property names are unique (ordinal) and keep their order.</summary>
    public MaterialAsset(string name, string shaderName, IEnumerable<KeyValuePair<string, MaterialValue>>? properties = null) : base(name)
    {
        ShaderName = shaderName ?? throw new ArgumentNullException(nameof(shaderName));
        _properties = properties?.ToList() ?? new();
        _byName = new(StringComparer.Ordinal);
        // TryAdd refuses a second use of a name, so neither value silently wins. Names differing
        // only in case are distinct.
        foreach (var p in _properties)
            if (!_byName.TryAdd(p.Key, p.Value))
                throw new ArgumentException($"Material \"{name}\": property \"{p.Key}\" appears twice.", nameof(properties));
    }

    // ---- Content ----
    /// <summary>Gets the name of the shader the material uses.</summary>
    public string ShaderName { get; }
    /// <summary>Gets the properties in written order.</summary>
    public IReadOnlyList<KeyValuePair<string, MaterialValue>> Properties => _properties;

    /// <summary>Gets one property by name (ordinal); false when absent.</summary>
    public bool TryGet(string property, out MaterialValue value) => _byName.TryGetValue(property, out value);

    public override AssetKind Kind => AssetKind.Material;

    /// <summary>
    /// The body is the bare JSON, without the MetaBody join that atlases and fonts use, so Parse
    /// can read the bytes directly.
    /// </summary>
    public override byte[] Encode() => AssetJson.Write(w =>
    {
        w.WriteStartObject();
        w.WriteString("shader", ShaderName);
        w.WriteStartObject("properties");
        foreach (var (key, v) in _properties)
        {
            switch (v.Kind)
            {
                case MaterialValueKind.Number: w.WriteNumber(key, v.Number); break;
                case MaterialValueKind.Texture: w.WriteString(key, v.Texture); break;
                default:
                    w.WriteStartArray(key);
                    // Only the first Size components are written, which leaves out the zeros
                    // ToVector pads with; the array's length is what tells Parse the size again.
                    for (int i = 0; i < v.Size; i++) w.WriteNumberValue(v.Vector[i]);
                    w.WriteEndArray();
                    break;
            }
        }
        w.WriteEndObject();
        w.WriteEndObject();
    });

    /// <summary>Parses material JSON; throws <see cref="InvalidDataException"/> on a bad document.</summary>
    public static MaterialAsset Parse(string name, byte[] json)
    {
        string what = $"material \"{name}\"";
        // Strings and floats are copied out of the document below, so the material stays valid
        // once it is disposed.
        using var doc = AssetJson.Parse(json, what);
        var o = doc.RootElement;
        var props = new List<KeyValuePair<string, MaterialValue>>();
        if (o.TryGetProperty("properties", out var p))
        {
            if (p.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{what}: \"properties\" must be an object");
            foreach (var prop in p.EnumerateObject())
            {
                // The JSON kind alone decides the type: 0.5 is a number, "ui_bg" a texture name,
                // [1, 0] a vector. A one-element array fails the 2 to 4 check, and true, null or
                // an object throws.
                MaterialValue v = prop.Value.ValueKind switch
                {
                    JsonValueKind.Number => MaterialValue.FromNumber(prop.Value.GetSingle()),
                    JsonValueKind.String => MaterialValue.FromTexture(prop.Value.GetString()!),
                    JsonValueKind.Array => ToVector(AssetJson.Floats(prop.Value, 2, 4, $"{what} property \"{prop.Name}\"")),
                    _ => throw new InvalidDataException($"{what}: property \"{prop.Name}\" must be a number, an array or a texture name"),
                };
                props.Add(new(prop.Name, v));
            }
        }
        // A key repeated in the JSON is enumerated twice, so the constructor throws
        // ArgumentException; it is rethrown as InvalidDataException to keep one error type for bad
        // documents. ReqString already throws that type and passes through.
        try
        {
            return new MaterialAsset(name, AssetJson.ReqString(o, "shader", what), props);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    /// <summary>
    /// Needs at least two numbers, which the Floats call ensures. [0.5, 1] becomes (0.5, 1, 0, 0)
    /// with length 2 passed along, so padding can be told from written zeros.
    /// </summary>
    private static MaterialValue ToVector(float[] f) =>
        MaterialValue.FromVector(new Vector4(f[0], f[1], f.Length > 2 ? f[2] : 0, f.Length > 3 ? f[3] : 0), f.Length);

    /// <summary>
    /// Only names and numbers are held, so there is nothing to free and the properties stay
    /// readable after release.
    /// </summary>
    private protected override void OnReleased() { }
}

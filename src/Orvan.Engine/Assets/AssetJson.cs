/*
 * Parses and writes the JSON of asset descriptions. A decoder calls Parse for a document whose
 * root is an object, then pulls values out with the typed readers, passing a label that starts the
 * error messages. Malformed JSON and values of the wrong kind surface as InvalidDataException, so
 * decoders need not handle JsonException from the parse. Write goes the other way, turning a
 * callback's writer calls into bytes. No state is shared beyond the two option sets.
 */
using System.Text.Json;

namespace Orvan.Engine;

/// <summary>Small JSON helpers shared by the JSON asset kinds: strict reads that throw <see cref="InvalidDataException"/> with the asset's name.</summary>
internal static class AssetJson
{
    /// <summary>
    /// Hand-edited files may carry comments and trailing commas; nesting is allowed to 256 levels
    /// where the library's default is 64.
    /// </summary>
    private static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 256, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private static readonly JsonWriterOptions WriteOptions = new() { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// The caller owns the returned document and must dispose it; elements taken from it cannot be
    /// read afterwards.
    /// </summary>
    public static JsonDocument Parse(ReadOnlyMemory<byte> utf8, string what)
    {
        // JsonDocument rejects a UTF-8 byte order mark in raw bytes, so a leading one is sliced
        // off without copying.
        var bytes = utf8.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? utf8[3..] : utf8;
        try
        {
            var doc = JsonDocument.Parse(bytes, ReadOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                // The caller never receives this document, so it has to be disposed here before
                // throwing.
                doc.Dispose();
                throw new InvalidDataException($"{what}: the JSON is not an object");
            }
            return doc;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{what}: bad JSON ({e.Message})", e);
        }
    }

    public static byte[] Write(Action<Utf8JsonWriter> body)
    {
        using var ms = new MemoryStream();
        // The writer buffers, so it must be disposed, and thereby flushed, before ToArray or the
        // end of the JSON would be lost.
        using (var w = new Utf8JsonWriter(ms, WriteOptions))
            body(w);
        return ms.ToArray();
    }

    public static string? OptString(JsonElement o, string key, string what)
    {
        // An explicit null counts as absent, which is why ReqString reports it as missing.
        if (!o.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new InvalidDataException($"{what}: \"{key}\" must be a string");
    }

    public static string ReqString(JsonElement o, string key, string what) =>
        OptString(o, key, what) ?? throw new InvalidDataException($"{what}: \"{key}\" is missing");

    public static int OptInt(JsonElement o, string key, int fallback, string what)
    {
        if (!o.TryGetProperty(key, out var v)) return fallback;
        // Fractions and values beyond 32 bits throw, such as 1.5 or 3000000000, and so does an
        // explicit null; only an absent key gives the fallback.
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : throw new InvalidDataException($"{what}: \"{key}\" must be a whole number");
    }

    public static bool OptBool(JsonElement o, string key, bool fallback, string what)
    {
        if (!o.TryGetProperty(key, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new InvalidDataException($"{what}: \"{key}\" must be true or false"),
        };
    }

    public static float[] Floats(JsonElement v, int min, int max, string what)
    {
        // Both bounds are inclusive. The message reads "2 to 4 numbers" for a range and just "4
        // numbers" when min equals max.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max)
            throw new InvalidDataException($"{what}: expected an array of {min}{(max > min ? $" to {max}" : "")} numbers");
        var r = new float[v.GetArrayLength()];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number) throw new InvalidDataException($"{what}: expected numbers");
            r[i++] = e.GetSingle();
        }
        return r;
    }

    public static string[] Strings(JsonElement v, string what)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{what}: expected an array of strings");
        var r = new List<string>();
        foreach (var e in v.EnumerateArray())
            r.Add(e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new InvalidDataException($"{what}: expected strings"));
        return r.ToArray();
    }
}

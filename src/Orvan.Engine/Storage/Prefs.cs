using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Orvan.Engine;

/// <summary>
/// The preference store: int, float and string values by key, kept in memory and saved to one JSON file.
/// </summary>
/// <remarks>
/// File format (UTF-8, keys sorted):
/// <code>
/// {"version":1,"values":{
///   "level":{"t":"int","v":12},
///   "volume":{"t":"float","v":0.75,"bits":1061158912},
///   "name":{"t":"string","v":"玩家🙂"}}}
/// </code>
/// A float is read back from <c>bits</c> (its IEEE-754 pattern as an int), so NaN payloads, infinities and −0
/// survive; <c>v</c> is written beside it for people reading the file and is left out when not finite.
/// A key holds one type. Reading it as another type returns the default, except that <see cref="GetFloat"/>
/// on an int key returns the int converted to float, because scripts often store whole numbers as ints and
/// read them as floats.
/// Meant for the main thread; the lock only keeps a stray worker call from corrupting the dictionary.
/// </remarks>
public static class Prefs
{
    private const int FormatVersion = 1;

    private enum ValueType : byte { Int, Float, String }

    private readonly record struct Value(ValueType Type, int Int, float Float, string? Text);

    // Guards every field below.
    private static readonly object _lock = new();
    private static readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    // The file Save writes, or null when the store lives in memory only.
    private static string? _path;
    // True when the values differ from what the file holds.
    private static bool _dirty;
    // Why Save must not replace the file (an unreadable file could not be moved aside), or null.
    private static string? _saveBlocked;

    // ---- File ----
    /// <summary>Gets the full path of the file the store saves to, or null when it lives in memory only.</summary>
    public static string? Path
    {
        get { lock (_lock) return _path; }
    }

    /// <summary>Gets whether there are changes not yet saved.</summary>
    public static bool IsDirty
    {
        get { lock (_lock) return _dirty; }
    }

    /// <summary>
    /// Replaces the store with the contents of <paramref name="path"/> (missing file: empty store). A corrupt
    /// file is logged, moved aside to "&lt;path&gt;.corrupt" and the store starts empty. Unsaved values are dropped.
    /// </summary>
    public static void Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = System.IO.Path.GetFullPath(path);
        lock (_lock)
        {
            _values.Clear();
            _dirty = false;
            _saveBlocked = null;
            _path = full;
            // A crash between writing and renaming leaves a temporary file; it never holds the only copy.
            AtomicFile.RemoveLeftoverTempFiles(full);

            byte[] bytes;
            try
            {
                if (!File.Exists(full))
                    return;
                bytes = File.ReadAllBytes(full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                SetAside(full, $"cannot read: {e.Message}");
                return;
            }

            if (!TryParse(bytes, out var loaded, out string? error))
            {
                SetAside(full, error);
                return;
            }
            foreach (var (key, value) in loaded)
                _values[key] = value;
        }
    }

    /// <summary>Writes the values to the file atomically; false (error logged, values kept) when it fails. Without a file or changes it does nothing.</summary>
    public static bool Save()
    {
        lock (_lock)
        {
            if (_path is null || !_dirty)
                return true;
            if (_saveBlocked is not null)
            {
                LogHub.Error($"Prefs: not saving to '{_path}': {_saveBlocked}");
                return false;
            }

            byte[] bytes = Serialize();
            try
            {
                AtomicFile.WriteAllBytes(_path, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogHub.Error($"Prefs: saving to '{_path}' failed, values kept in memory: {e.Message}");
                return false;
            }
            _dirty = false;
            return true;
        }
    }

    // ---- Keys ----
    /// <summary>Gets a sorted snapshot of the keys.</summary>
    public static IReadOnlyList<string> Keys
    {
        get
        {
            lock (_lock)
            {
                var keys = _values.Keys.ToArray();
                Array.Sort(keys, StringComparer.Ordinal);
                return keys;
            }
        }
    }

    /// <summary>Gets whether <paramref name="key"/> holds a value of any type.</summary>
    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _values.ContainsKey(Sanitize(key, null));
    }

    /// <summary>Removes <paramref name="key"/> and its value, if present.</summary>
    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (_values.Remove(Sanitize(key, null)))
                _dirty = true;
        }
    }

    /// <summary>Removes every key.</summary>
    public static void DeleteAll()
    {
        lock (_lock)
        {
            if (_values.Count > 0)
                _dirty = true;
            _values.Clear();
        }
    }

    // ---- Values ----
    /// <summary>Gets the int at <paramref name="key"/>, or <paramref name="def"/> when missing or of another type.</summary>
    public static int GetInt(string key, int def = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
            return _values.TryGetValue(Sanitize(key, null), out var v) && v.Type == ValueType.Int ? v.Int : def;
    }

    /// <summary>Stores an int at <paramref name="key"/>, replacing a value of any type.</summary>
    public static void SetInt(string key, int value) => Set(key, new Value(ValueType.Int, value, 0, null));

    /// <summary>Gets the float at <paramref name="key"/> (an int key converted), or <paramref name="def"/> when missing or a string.</summary>
    public static float GetFloat(string key, float def = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (!_values.TryGetValue(Sanitize(key, null), out var v))
                return def;
            return v.Type switch
            {
                ValueType.Float => v.Float,
                ValueType.Int => v.Int,
                _ => def,
            };
        }
    }

    /// <summary>Stores a float at <paramref name="key"/> (bit-exact), replacing a value of any type.</summary>
    public static void SetFloat(string key, float value) => Set(key, new Value(ValueType.Float, 0, value, null));

    /// <summary>Gets the string at <paramref name="key"/>, or <paramref name="def"/> when missing or of another type.</summary>
    public static string GetString(string key, string def = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
            return _values.TryGetValue(Sanitize(key, null), out var v) && v.Type == ValueType.String ? v.Text! : def;
    }

    /// <summary>Stores a string at <paramref name="key"/>, replacing a value of any type; unpaired surrogates become U+FFFD.</summary>
    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Value(ValueType.String, 0, 0, Sanitize(value, "string value")));
    }

    // ---- Tests ----
    /// <summary>Empties the store and forgets the file, without touching the disk.</summary>
    [StaticReset]
    internal static void ResetForTests()
    {
        lock (_lock)
        {
            _values.Clear();
            _path = null;
            _dirty = false;
            _saveBlocked = null;
        }
    }

    // ---- Internals ----
    private static void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        key = Sanitize(key, "key");
        lock (_lock)
        {
            if (_values.TryGetValue(key, out var old) && SameValue(old, value))
                return;
            _values[key] = value;
            _dirty = true;
        }
    }

    // Float equality by bits, so NaN == NaN and −0 != +0 here.
    private static bool SameValue(Value a, Value b) =>
        a.Type == b.Type && a.Int == b.Int
        && BitConverter.SingleToInt32Bits(a.Float) == BitConverter.SingleToInt32Bits(b.Float)
        && string.Equals(a.Text, b.Text, StringComparison.Ordinal);

    // An unpaired surrogate cannot be written as UTF-8; replacing it now keeps memory and file the same.
    private static string Sanitize(string text, string? what)
    {
        if (!HasUnpairedSurrogate(text))
            return text;
        if (what is not null)
            LogHub.Warning($"Prefs: a {what} has unpaired surrogates; stored with U+FFFD in their place");
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                sb.Append(c).Append(text[++i]);
            else
                sb.Append(char.IsSurrogate(c) ? '\uFFFD' : c);
        }
        return sb.ToString();
    }

    private static bool HasUnpairedSurrogate(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                i++;
            else if (char.IsSurrogate(c))
                return true;
        }
        return false;
    }

    private static byte[] Serialize()
    {
        var keys = _values.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        using var buffer = new MemoryStream();
        // Relaxed escaping keeps Chinese text readable in the file; the file is never embedded in HTML.
        var options = new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        using (var w = new Utf8JsonWriter(buffer, options))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("values");
            foreach (var key in keys)
            {
                var v = _values[key];
                w.WriteStartObject(key);
                switch (v.Type)
                {
                    case ValueType.Int:
                        w.WriteString("t", "int");
                        w.WriteNumber("v", v.Int);
                        break;
                    case ValueType.Float:
                        w.WriteString("t", "float");
                        if (float.IsFinite(v.Float))
                            w.WriteNumber("v", v.Float);
                        w.WriteNumber("bits", BitConverter.SingleToInt32Bits(v.Float));
                        break;
                    default:
                        w.WriteString("t", "string");
                        w.WriteString("v", v.Text);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static bool TryParse(byte[] bytes, out List<(string Key, Value Value)> values, out string error)
    {
        values = new();
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number)
            {
                error = "not a preference file";
                return false;
            }
            if (!version.TryGetInt32(out int ver) || ver != FormatVersion)
            {
                error = $"unknown format version {version.GetRawText()}";
                return false;
            }
            if (!root.TryGetProperty("values", out var map) || map.ValueKind != JsonValueKind.Object)
            {
                error = "no \"values\" object";
                return false;
            }
            foreach (var prop in map.EnumerateObject())
            {
                if (!TryReadValue(prop.Value, out var value))
                {
                    error = $"bad entry for key '{prop.Name}'";
                    return false;
                }
                values.Add((prop.Name, value));
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
    }

    private static bool TryReadValue(JsonElement e, out Value value)
    {
        value = default;
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.String)
            return false;
        switch (t.GetString())
        {
            case "int":
                if (!e.TryGetProperty("v", out var iv) || iv.ValueKind != JsonValueKind.Number || !iv.TryGetInt32(out int i))
                    return false;
                value = new Value(ValueType.Int, i, 0, null);
                return true;
            case "float":
                float f;
                if (e.TryGetProperty("bits", out var bits))
                {
                    if (bits.ValueKind != JsonValueKind.Number || !bits.TryGetInt32(out int b))
                        return false;
                    f = BitConverter.Int32BitsToSingle(b);
                }
                else if (!e.TryGetProperty("v", out var fv) || fv.ValueKind != JsonValueKind.Number || !fv.TryGetSingle(out f))
                {
                    return false;
                }
                value = new Value(ValueType.Float, 0, f, null);
                return true;
            case "string":
                if (!e.TryGetProperty("v", out var sv) || sv.ValueKind != JsonValueKind.String)
                    return false;
                value = new Value(ValueType.String, 0, 0, sv.GetString() ?? "");
                return true;
            default:
                return false;
        }
    }

    // Keeps a file we could not use: the player's settings may still be recoverable by hand.
    private static void SetAside(string full, string reason)
    {
        string aside = full + ".corrupt";
        for (int n = 1; File.Exists(aside); n++)
            aside = $"{full}.corrupt.{n}";
        try
        {
            File.Move(full, aside);
            LogHub.Warning($"Prefs: '{full}' is unusable ({reason}); moved to '{aside}', starting empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _saveBlocked = $"the unusable file could not be moved aside ({e.Message})";
            LogHub.Warning($"Prefs: '{full}' is unusable ({reason}) and could not be moved aside ({e.Message}); starting empty, saving disabled");
        }
    }
}

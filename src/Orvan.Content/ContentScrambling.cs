using Orvan.Engine;
using System.Text;

namespace Orvan.Resource;

/// <summary>
/// The three byte-scrambling schemes, each an XOR with one of the <see cref="ScrambleKeys"/> and so its own inverse:
/// Lua bytes and language files (the Lua key's ASCII bytes from byte 0), resource files (the resource key's UTF-16
/// bytes from byte 14), and resource-table strings (the string key, per UTF-16 code unit). The content packer
/// scrambles with them and the shell unscrambles, so both must run this one implementation.
/// </summary>
public static class ContentScrambling
{
    // Resource files keep their first bytes (the header the engine identifies them by) in clear.
    private const int ResScrambleOffset = 14;
    private const int ResScrambleMinLength = 10;

    // Key bytes built on first use and dropped when the keys change. Two threads building at once build the
    // same bytes, so the race is harmless.
    private static byte[]? _strKey;
    private static byte[]? _resKey;

    static ContentScrambling() => ScrambleKeys.Changed += DropKeys;

    [StaticReset]
    private static void DropKeys()
    {
        LuaKey = null;
        _strKey = null;
        _resKey = null;
    }

    /// <summary>Gets or sets the Lua key's ASCII bytes (22), built on first use and dropped when the keys change.</summary>
    public static byte[]? LuaKey { get; set; }

    // ---- Lua bytes ----
    /// <summary>Scrambles <paramref name="data"/> in place with the Lua key (key byte i mod 22, from byte 0) and returns it.</summary>
    public static byte[] XorLuaBytes(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0) return data;
        byte[] k = LuaKey ??= LuaKeyBytes();
        for (int i = 0; i < data.Length; i++) data[i] ^= k[i % k.Length];
        return data;
    }

    // ---- Resource bytes ----
    /// <summary>Scrambles <paramref name="data"/> in place with the resource key from byte 14 on (key byte i mod 44) and returns it; 9 bytes or fewer stay unchanged.</summary>
    public static byte[] XorResBytes(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < ResScrambleMinLength) return data;
        byte[] key = _resKey ??= KeyBytesUtf16(ScrambleKeys.ResBytesKey, "resource");
        for (int i = ResScrambleOffset; i < data.Length; i++) data[i] ^= key[i % key.Length];
        return data;
    }

    // ---- Strings ----
    /// <summary>Scrambles <paramref name="str"/> with the string key into a new string (XOR of each UTF-16 unit with key character j mod 22, so surrogate pairs stay pairs).</summary>
    public static string XorString(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        byte[] key = _strKey ??= KeyBytesUtf16(ScrambleKeys.StrBytesKey, "string");
        // The XOR of the UTF-16 little-endian bytes with the 44 key bytes, done per code unit so that even a
        // lone surrogate survives the round trip (decoding the bytes would replace it).
        return string.Create(str.Length, (str, key), static (span, state) =>
        {
            var (text, k) = state;
            for (int j = 0; j < text.Length; j++)
            {
                int b = (2 * j) % k.Length;
                span[j] = (char)(text[j] ^ (k[b] | (k[b + 1] << 8)));
            }
        });
    }

    // ---- Keys ----
    private static byte[] LuaKeyBytes()
    {
        string k = ScrambleKeys.LuaBytesKey;
        if (!ScrambleKeys.IsValid(k))
            throw new InvalidOperationException("The Lua scrambling key is not set; set ScrambleKeys from the settings first.");
        return Encoding.ASCII.GetBytes(k);
    }

    private static byte[] KeyBytesUtf16(string key, string which)
    {
        if (!ScrambleKeys.IsValid(key))
            throw new InvalidOperationException($"The {which} scrambling key is not set; set ScrambleKeys from the settings first.");
        return Encoding.Unicode.GetBytes(key);
    }
}

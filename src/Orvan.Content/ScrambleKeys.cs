using Orvan.Engine;

namespace Orvan.Resource;

/// <summary>
/// The three byte-scrambling keys: deployment settings agreed with the content packer, never constants in
/// code. Each is 22 printable ASCII characters; the Lua key scrambles Lua bytes and language files, the
/// string key resource-table strings, the resource key resource files.
/// </summary>
public static class ScrambleKeys
{
    public const int KeyLength = 22;

    /// <summary>Gets the key of Lua bytes and language files ("" until set).</summary>
    public static string LuaBytesKey { get; private set; } = "";
    /// <summary>Gets the key of resource bytes ("" until set).</summary>
    public static string ResBytesKey { get; private set; } = "";
    /// <summary>Gets the key of scrambled strings ("" until set).</summary>
    public static string StrBytesKey { get; private set; } = "";

    /// <summary>Raised after the keys change, so cached key bytes are rebuilt.</summary>
    [NoStaticReset("subscribed once by the static constructors of the key caches")]
    public static event Action? Changed;

    /// <summary>Sets the three keys; each must be 22 printable ASCII characters.</summary>
    public static void Set(string luaBytesKey, string resBytesKey, string strBytesKey)
    {
        Validate(luaBytesKey, nameof(luaBytesKey));
        Validate(resBytesKey, nameof(resBytesKey));
        Validate(strBytesKey, nameof(strBytesKey));
        LuaBytesKey = luaBytesKey;
        ResBytesKey = resBytesKey;
        StrBytesKey = strBytesKey;
        Changed?.Invoke();
    }

    /// <summary>Gets whether all three keys are set.</summary>
    public static bool AreSet => LuaBytesKey.Length == KeyLength && ResBytesKey.Length == KeyLength && StrBytesKey.Length == KeyLength;

    /// <summary>Takes the keys from the settings; missing or malformed keys are logged and leave the keys unset.</summary>
    public static void Apply(ShellSettings.ScramblingSettings s)
    {
        try
        {
            Set(s.LuaBytesKey ?? "", s.ResBytesKey ?? "", s.StrBytesKey ?? "");
        }
        catch (ArgumentException e)
        {
            LogHub.Error("Settings: the scrambling keys are missing or malformed (" + e.Message + "); scrambled content cannot be read.");
        }
    }

    /// <summary>Gets whether <paramref name="key"/> is a usable key.</summary>
    public static bool IsValid(string? key) =>
        key is { Length: KeyLength } && key.All(static c => c is >= (char)0x20 and <= (char)0x7E);

    private static void Validate(string key, string name)
    {
        if (!IsValid(key))
            throw new ArgumentException($"{name} must be {KeyLength} printable ASCII characters.", name);
    }

    [StaticReset]
    internal static void ResetForTests()
    {
        LuaBytesKey = ResBytesKey = StrBytesKey = "";
        Changed?.Invoke();
    }
}

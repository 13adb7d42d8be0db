namespace Orvan.Engine;

/// <summary>
/// A template's reference to an asset in a pack: <c>"$uiatlas/common"</c> is the main asset of the pack
/// "uiatlas/common", <c>"$uiatlas/common:common_tex"</c> the asset of that name in it. The "$" keeps it apart from
/// "@" object references; only fields of asset types read it, so a plain string field starting with "$" stays text.
/// </summary>
public readonly record struct AssetReference
{
    /// <summary>The character every asset reference starts with.</summary>
    public const char Prefix = '$';

    /// <summary>Creates a reference to the asset <paramref name="asset"/> of <paramref name="pack"/> (null: its main asset).</summary>
    public AssetReference(string pack, string? asset = null)
    {
        if (Problem(pack, asset) is { } problem) throw new ArgumentException(problem, nameof(pack));
        Pack = pack;
        Asset = asset;
    }

    /// <summary>Gets the pack name as written.</summary>
    public string Pack { get; }

    /// <summary>Gets the asset name inside the pack, or null for the pack's main asset.</summary>
    public string? Asset { get; }

    // ---- Text ----
    /// <summary>Reads "$pack" or "$pack:asset"; false for anything else.</summary>
    public static bool TryParse(string? text, out AssetReference reference)
    {
        reference = default;
        if (text is null || text.Length < 2 || text[0] != Prefix) return false;
        int colon = text.IndexOf(':');
        string pack = colon < 0 ? text[1..] : text[1..colon];
        string? asset = colon < 0 ? null : text[(colon + 1)..];
        if (Problem(pack, asset) is not null) return false;
        reference = new AssetReference(pack, asset);
        return true;
    }

    /// <summary>Reads "$pack" or "$pack:asset"; throws <see cref="FormatException"/> naming the text otherwise.</summary>
    public static AssetReference Parse(string text) =>
        TryParse(text, out var r) ? r : throw new FormatException($"\"{text}\" is not an asset reference (\"$pack\" or \"$pack:asset\")");

    /// <summary>Gets the reference as templates store it.</summary>
    public override string ToString() => Asset is null ? Prefix + Pack : $"{Prefix}{Pack}:{Asset}";

    private static string? Problem(string? pack, string? asset)
    {
        if (string.IsNullOrEmpty(pack) || pack.Contains(':') || pack.Any(char.IsControl) || pack.Trim() != pack)
            return $"\"{pack}\" is not a pack name for an asset reference (non-empty, no ':', no control characters, no surrounding spaces)";
        if (asset is not null && (asset.Length == 0 || asset.Any(char.IsControl) || asset.Trim() != asset))
            return $"\"{asset}\" is not an asset name for an asset reference (non-empty, no control characters, no surrounding spaces)";
        return null;
    }
}

namespace Orvan.Engine;

/// <summary>
/// Turns a template's asset references into objects while it is instantiated: assets themselves, or run-time
/// objects built from one (see <see cref="AssetConversions"/>). <see cref="PackAssetResolver"/> is the standard one
/// over loaded packs.
/// </summary>
public interface IAssetResolver
{
    /// <summary>
    /// Gets the object <paramref name="reference"/> names as an instance of <paramref name="wanted"/> (an asset class
    /// or a type registered with <see cref="AssetConversions"/>); null with <paramref name="problem"/> saying why
    /// (no such pack or asset, not a dependency, the wrong kind).
    /// </summary>
    object? Resolve(AssetReference reference, Type wanted, out string problem);

    /// <summary>
    /// Finds an asset that <paramref name="owner"/> names in its own content (an atlas's texture, a material's shader
    /// or textures), looked up from the pack that holds <paramref name="owner"/>; null when there is none.
    /// </summary>
    IAsset? FindNamed(IAsset owner, string name, Type kind);
}

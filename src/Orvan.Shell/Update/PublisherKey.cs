using System.Collections;

namespace Orvan.Resource;

/// <summary>
/// The publisher's public keys from the app package (one PEM block per trusted key, the current one and the next):
/// read up front by a step that checks several signed files, so they share one read, or by the first
/// <see cref="SignedFetch"/> that needs them.
/// </summary>
internal sealed class PublisherKey
{
    /// <summary>Gets whether <see cref="Read"/> has run.</summary>
    public bool IsRead { get; private set; }

    /// <summary>Gets the trusted keys; empty before <see cref="Read"/> and when the package has no usable one.</summary>
    public IReadOnlyList<TrustedKey> Keys { get; private set; } = [];

    /// <summary>Gets the ids of <see cref="Keys"/> for a log line ("none" without keys).</summary>
    public string Ids => Keys.Count == 0 ? "none" : string.Join(", ", Keys.Select(k => k.Id));

    /// <summary>
    /// Reads the keys from the package (frame-stepped); a failed read is logged and leaves <see cref="Keys"/> empty,
    /// a block that is no usable public key is logged and left out.
    /// </summary>
    public IEnumerator Read()
    {
        var file = new WaitForReadStreamFile(ContentSignature.PublicKeyFileName);
        yield return file.Read();
        Keys = TrustedKey.ReadAll(file.text, out int unusable);
        file.Unload();
        IsRead = true;
        if (unusable > 0)
            ShellUtils.GameError("UpdateManager: " + unusable + " block(s) of \"" + ContentSignature.PublicKeyFileName
                + "\" in the package are no usable public key and are ignored; trusted keys: " + Ids);
    }
}

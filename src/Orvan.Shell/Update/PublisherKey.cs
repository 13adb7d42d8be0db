using System.Collections;

namespace Orvan.Resource;

/// <summary>
/// The publisher's public key from the app package: read up front by a step that checks several signed files, so they
/// share one read, or by the first <see cref="SignedFetch"/> that needs it.
/// </summary>
internal sealed class PublisherKey
{
    /// <summary>Gets whether <see cref="Read"/> has run.</summary>
    public bool IsRead { get; private set; }

    /// <summary>Gets the key (PEM); "" before <see cref="Read"/> and when the package has none.</summary>
    public string Pem { get; private set; } = "";

    /// <summary>Reads the key from the package (frame-stepped); a failed read is logged and leaves <see cref="Pem"/> "".</summary>
    public IEnumerator Read()
    {
        var key = new WaitForReadStreamFile(ContentSignature.PublicKeyFileName);
        yield return key.Read();
        Pem = key.text;
        key.Unload();
        IsRead = true;
    }
}

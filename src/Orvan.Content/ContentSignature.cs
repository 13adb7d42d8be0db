using System.Security.Cryptography;

namespace Orvan.Resource;

/// <summary>
/// Detached publisher signatures of the files that decide what gets installed ("version.txt" and
/// "assetlist"): ECDSA P-256 over SHA-256, DER-encoded, next to the file on the CDN as "&lt;name&gt;.sig".
/// The public keys travel in the app package ("publisher.pem" in the package folder, one PEM block per key), so only
/// content signed by one of the publisher's private keys is trusted. A package trusts the current key and the next
/// one, so the publisher can move the signing to the next key without locking out players who have that package.
/// </summary>
public static class ContentSignature
{
    /// <summary>The package file holding the publisher's public key (PEM, "PUBLIC KEY").</summary>
    public const string PublicKeyFileName = "publisher.pem";
    /// <summary>The suffix of a detached signature file.</summary>
    public const string SignatureSuffix = ".sig";

    /// <summary>Gets the relative name of the signature of <paramref name="name"/>.</summary>
    public static string SignatureName(string name) => name + SignatureSuffix;

    /// <summary>
    /// Gets whether <paramref name="signature"/> is a signature of <paramref name="data"/> by one of the keys in
    /// <paramref name="publicKeysPem"/> (one or more "PUBLIC KEY" blocks); false (never an exception) for a missing,
    /// malformed or wrong signature or key.
    /// </summary>
    public static bool Verify(ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature, string publicKeysPem) =>
        SignerOf(data, signature, TrustedKey.ReadAll(publicKeysPem, out _)) is not null;

    /// <summary>Gets the key of <paramref name="keys"/> that made <paramref name="signature"/> over <paramref name="data"/>; null when none did (or the signature is empty or malformed).</summary>
    public static TrustedKey? SignerOf(ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature, IReadOnlyList<TrustedKey> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (signature.IsEmpty) return null;
        foreach (var key in keys)
            if (key.Verifies(data, signature)) return key;
        return null;
    }

    /// <summary>Gets the id of a P-256 key in PEM form, public or private (see <see cref="TrustedKey.Id"/>).</summary>
    public static string KeyId(string keyPem) => TrustedKey.FromPem(keyPem).Id;

    /// <summary>Signs <paramref name="data"/> with a P-256 private key in PEM form (the packer's side).</summary>
    public static byte[] Sign(ReadOnlySpan<byte> data, string privateKeyPem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        if (key.KeySize != 256) throw new CryptographicException("The signing key must be an ECDSA P-256 key.");
        return key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
    }

    /// <summary>Gets the public key (PEM) of a P-256 private key in PEM form.</summary>
    public static string PublicKeyOf(string privateKeyPem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        return key.ExportSubjectPublicKeyInfoPem();
    }

    /// <summary>Makes a new P-256 private key in PEM form (PKCS#8).</summary>
    public static string NewPrivateKey()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return key.ExportPkcs8PrivateKeyPem();
    }
}

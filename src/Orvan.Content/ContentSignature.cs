using System.Security.Cryptography;

namespace Orvan.Resource;

/// <summary>
/// Detached publisher signatures of the files that decide what gets installed ("version.txt" and
/// "assetlist"): ECDSA P-256 over SHA-256, DER-encoded, next to the file on the CDN as "&lt;name&gt;.sig".
/// The public key travels in the app package ("publisher.pem" in the package folder), so only content
/// signed by the publisher's private key is trusted.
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
    /// Gets whether <paramref name="signature"/> is the publisher's signature of <paramref name="data"/>;
    /// false (never an exception) for a missing, malformed or wrong signature or key.
    /// </summary>
    public static bool Verify(ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature, string publicKeyPem)
    {
        if (signature.IsEmpty || string.IsNullOrWhiteSpace(publicKeyPem)) return false;
        try
        {
            using var key = ECDsa.Create();
            key.ImportFromPem(publicKeyPem);
            if (key.KeySize != 256) return false;
            return key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            return false;
        }
    }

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

using System.Security.Cryptography;

namespace Orvan.Resource;

/// <summary>
/// One publisher public key the package trusts: its SubjectPublicKeyInfo bytes and its id, the first 16 hex digits
/// of their SHA-256. The id names the key in logs and in the packer's output without showing more than the public key.
/// </summary>
public sealed class TrustedKey
{
    private readonly byte[] _spki;

    private TrustedKey(byte[] spki)
    {
        _spki = spki;
        Id = IdOf(spki);
    }

    /// <summary>Gets the key's id (16 lower-case hex digits).</summary>
    public string Id { get; }

    /// <summary>Gets the public key in PEM form ("PUBLIC KEY").</summary>
    public string Pem => PemEncoding.WriteString("PUBLIC KEY", _spki);

    /// <summary>
    /// Reads one P-256 key (public, or private: its public half is kept) from PEM text holding exactly one PEM block;
    /// throws <see cref="CryptographicException"/> or <see cref="ArgumentException"/> for anything else.
    /// </summary>
    public static TrustedKey FromPem(string pem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(pem);
        if (key.KeySize != 256) throw new CryptographicException("the key is not an ECDSA P-256 key");
        return new TrustedKey(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>
    /// Reads every "PUBLIC KEY" block of <paramref name="text"/> (the package's key file holds one per trusted key);
    /// a block that is no usable P-256 public key is left out and counted in <paramref name="unusable"/>.
    /// </summary>
    public static List<TrustedKey> ReadAll(string text, out int unusable)
    {
        var keys = new List<TrustedKey>();
        unusable = 0;
        ReadOnlySpan<char> rest = text ?? "";
        while (PemEncoding.TryFind(rest, out var fields))
        {
            // The fields' ranges index the text searched, not the block.
            var block = rest[fields.Location];
            bool isPublic = rest[fields.Label].SequenceEqual("PUBLIC KEY");
            rest = rest[fields.Location.End..];
            if (!isPublic)
            {
                unusable++;
                continue;
            }
            try
            {
                var key = FromPem(block.ToString());
                if (keys.TrueForAll(k => k.Id != key.Id)) keys.Add(key);
            }
            catch (Exception e) when (e is CryptographicException or ArgumentException)
            {
                unusable++;
            }
        }
        return keys;
    }

    /// <summary>Gets whether <paramref name="signature"/> (DER) is this key's signature of <paramref name="data"/>; false for a malformed one.</summary>
    public bool Verifies(ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature)
    {
        if (signature.IsEmpty) return false;
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(_spki, out _);
            return key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    private static string IdOf(byte[] spki) => Convert.ToHexStringLower(SHA256.HashData(spki).AsSpan(0, 8));
}

namespace Orvan.Resource;

/// <summary>
/// The most body bytes each kind of update response may have. A body over its cap fails its request as it arrives,
/// so a hostile or broken server (an endless body, a false length) costs at most the cap in memory.
/// </summary>
public static class ResponseCaps
{
    /// <summary>The version text ("app:res:code") and the whitelist answer: a few short fields.</summary>
    public const long VersionText = 4 * 1024;

    /// <summary>A detached signature (a DER-encoded ECDSA signature is about 72 bytes).</summary>
    public const long Signature = 4 * 1024;

    /// <summary>The CDN discovery answer (a short JSON object of domains and package URLs).</summary>
    public const long DiscoveryAnswer = 64 * 1024;

    /// <summary>A whole asset list: 40,000 records take about 4 MB, so this leaves room for ten times the largest seen.</summary>
    public const long AssetList = 64L * 1024 * 1024;

    /// <summary>Any other download with no cap of its own: the largest body a pack may hold.</summary>
    public const long Default = 256L * 1024 * 1024;

    // What a zipped body may have beyond its bound from the listed size.
    private const long ZipSlack = 64 * 1024;

    /// <summary>
    /// The cap of a content file whose inflated size is <paramref name="listedSize"/>: the size itself for a plain body;
    /// for a zipped one the size plus what deflate can add to incompressible data (fixed Huffman codes at most 9 bits a
    /// byte, plus block and stream headers) and a fixed slack, so a small file that inflates too far fails as such,
    /// not as a download. A size of 0 (not listed) takes <paramref name="unlistedCap"/>.
    /// </summary>
    public static long ForContent(long listedSize, bool zipped, long unlistedCap)
    {
        if (listedSize <= 0) return unlistedCap;
        return zipped ? listedSize + listedSize / 8 + ZipSlack : listedSize;
    }
}

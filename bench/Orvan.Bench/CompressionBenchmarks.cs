using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Orvan.Resource;

namespace Orvan.Bench;

/// <summary>
/// Throughput of the download checks: hashing a downloaded file and inflating a compressed one, each next to
/// the plain library call (the baseline of its category), so the ratio shows what the helpers add.
/// The data is 4 MB shaped like a content update: three quarters script and config text, one quarter
/// incompressible bytes (already-compressed textures and sounds). Divide 4 MB by the time for MB/s.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CompressionBenchmarks
{
    private const int DataBytes = 4 * 1024 * 1024;

    private byte[] _plain = [];
    private byte[] _packed = [];

    [GlobalSetup]
    public void Setup()
    {
        var text = new StringBuilder();
        for (int i = 0; text.Length < DataBytes * 3 / 4; i++)
        {
            text.Append("local item_").Append(i).Append(" = { id = ").Append(i * 7919 % 10007)
                .Append(", name = \"物品").Append(i % 97).Append("\", price = ").Append(i % 500).Append(" }\n");
        }
        byte[] textBytes = Encoding.UTF8.GetBytes(text.ToString())[..(DataBytes * 3 / 4)];
        byte[] noise = new byte[DataBytes - textBytes.Length];
        new Random(1234).NextBytes(noise);
        _plain = [.. textBytes, .. noise];
        _packed = ZlibCompress.CompressBytes(_plain) ?? throw new InvalidOperationException("compression failed");
    }

    // ---- MD5 ----
    [Benchmark(Baseline = true), BenchmarkCategory("MD5")]
    public byte[] Md5_HashData() => MD5.HashData(_plain);

    [Benchmark, BenchmarkCategory("MD5")]
    public string Md5_GetMD5() => UpdateUtils.GetMD5(_plain);

    // ---- Inflate ----
    [Benchmark(Baseline = true), BenchmarkCategory("Inflate")]
    public byte[] Inflate_ZLibStream()
    {
        using var zlib = new ZLibStream(new MemoryStream(_packed), CompressionMode.Decompress);
        var plain = new MemoryStream();
        zlib.CopyTo(plain);
        return plain.ToArray();
    }

    [Benchmark, BenchmarkCategory("Inflate")]
    public byte[]? Inflate_DecompressBytes() => ZlibCompress.DecompressBytes(_packed);

    [Benchmark, BenchmarkCategory("Inflate")]
    public byte[]? Inflate_DecompressBytes_WithLimit() => ZlibCompress.DecompressBytes(_packed, maxOutputBytes: DataBytes);
}

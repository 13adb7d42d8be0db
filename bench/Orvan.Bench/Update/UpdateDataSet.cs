using System.Globalization;
using System.Security.Cryptography;
using Orvan.Resource;

namespace Orvan.Bench.Update;

/// <summary>One file of a data set: its CDN name, the lower-case hex MD5 of the served bytes and its length.</summary>
internal sealed record DataFile(string Name, string Md5, long Size)
{
    /// <summary>Creates a fresh asset-list record of this file (the downloader changes the records it is given).</summary>
    public UpdateFileInfo ToRecord() => new() { name = Name, md5 = Md5, size = Size };
}

/// <summary>
/// A CDN folder of incompressible files laid out as the packer writes it (&lt;root&gt;/cdn/Android/&lt;name&gt;), with
/// the file list beside it, and a few extra files for the warm-up pass.
/// </summary>
internal sealed class UpdateDataSet
{
    private const string ListFile = "files.tsv";
    private const string WarmPrefix = "warm/";
    /// <summary>Files in the warm-up pass: enough for eight parallel requests to reach every code path twice.</summary>
    public const int WarmFiles = 16;
    /// <summary>The top folder of the measured files' names.</summary>
    public const string FolderOfFiles = "bench";

    private UpdateDataSet(string root, List<DataFile> files, List<DataFile> warm)
    {
        Root = root;
        Files = files;
        Warm = warm;
    }

    /// <summary>Gets the folder holding the CDN folder and the file list.</summary>
    public string Root { get; }
    /// <summary>Gets the folder the server serves under "/cdn" (it holds "Android").</summary>
    public string CdnDir => Path.Combine(Root, "cdn");
    /// <summary>Gets the measured files.</summary>
    public IReadOnlyList<DataFile> Files { get; }
    /// <summary>Gets the warm-up files (not counted).</summary>
    public IReadOnlyList<DataFile> Warm { get; }
    /// <summary>Gets the total length of the measured files in bytes.</summary>
    public long TotalBytes => Files.Sum(f => f.Size);

    /// <summary>Writes <paramref name="count"/> files of <paramref name="size"/> bytes ±10 % under <paramref name="root"/> from a seeded generator, <paramref name="perFolder"/> to a folder.</summary>
    public static UpdateDataSet Create(string root, int count, int size, int seed, int perFolder)
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        var random = new Random(seed);
        var files = new List<DataFile>(count);
        var warm = new List<DataFile>(WarmFiles);
        string android = Path.Combine(root, "cdn", "Android");
        for (int i = 0; i < count + WarmFiles; i++)
        {
            // Sizes vary a little, as real content does, and stay reproducible.
            int length = Math.Max(1, size + (int)(size * 0.1 * (2 * random.NextDouble() - 1)));
            byte[] bytes = new byte[length];
            random.NextBytes(bytes);
            string name = i < count ? $"{FolderOfFiles}/b{i / perFolder:D3}/f{i:D5}" : $"{WarmPrefix}f{i - count:D2}";
            string path = Path.Combine(android, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            var file = new DataFile(name, Convert.ToHexStringLower(MD5.HashData(bytes)), length);
            (i < count ? files : warm).Add(file);
        }
        File.WriteAllLines(Path.Combine(root, ListFile),
            files.Concat(warm).Select(f => string.Join('\t', f.Name, f.Md5, f.Size.ToString(CultureInfo.InvariantCulture))));
        return new UpdateDataSet(root, files, warm);
    }

    /// <summary>Reads a data set written by <see cref="Create"/>.</summary>
    public static UpdateDataSet Open(string root)
    {
        var files = new List<DataFile>();
        var warm = new List<DataFile>();
        foreach (string line in File.ReadLines(Path.Combine(root, ListFile)))
        {
            string[] parts = line.Split('\t');
            var file = new DataFile(parts[0], parts[1], long.Parse(parts[2], CultureInfo.InvariantCulture));
            (file.Name.StartsWith(WarmPrefix, StringComparison.Ordinal) ? warm : files).Add(file);
        }
        return new UpdateDataSet(root, files, warm);
    }
}

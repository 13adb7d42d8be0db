namespace Orvan.Dev.Tests.Infrastructure;

/// <summary>A temporary CDN folder shaped like the packer's OUT/cdn, deleted on dispose.</summary>
public sealed class CdnFolder : IDisposable
{
    public CdnFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "orvan-devserver-" + Guid.NewGuid().ToString("N"));
        Add("Android/version.txt", "1.0.0:2:2"u8.ToArray());
        Add("Android/assetlist", Bytes(1, 300_000));
        Add("Android/assetlistdown", Bytes(2, 5_000));
        Add("Android/lua/lua", Bytes(3, 70_000));
        Add("Android/luabytes/main", Bytes(4, 1_234));
        Add("Android/uiprefabs/login", Bytes(5, 64));
        Add("Android/config/limits.json", "{\"a\":1}"u8.ToArray());
    }

    /// <summary>Gets the folder to serve (holds "Android/").</summary>
    public string Root { get; }

    /// <summary>Writes <paramref name="bytes"/> at <paramref name="relative"/> and returns them.</summary>
    public byte[] Add(string relative, byte[] bytes)
    {
        string path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    /// <summary>Reads the file at <paramref name="relative"/>.</summary>
    public byte[] Read(string relative) => File.ReadAllBytes(Path.Combine(Root, relative));

    /// <summary>Makes <paramref name="length"/> reproducible pseudo-random bytes.</summary>
    public static byte[] Bytes(int seed, int length)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A child process may still hold a file for a moment; the temp folder is swept later.
        }
    }
}

using Orvan.Engine;

namespace Orvan.Pack.Tests;

/// <summary>The emulated phone's package zip carries the package folder under "assets/".</summary>
public class PackageZipTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void Every_package_file_is_readable_through_a_package_url_with_the_same_bytes()
    {
        var result = _content.WithStandardContent().Pack();
        Assert.Equal(_content.Apk, result.ApkPath);

        var names = PackageFileSystem.List(PackageFileSystem.ToUrl(_content.Apk, "assets/Android"));
        Assert.Equal(ContentFolder.FilesUnder(_content.PackageDir), names);
        foreach (string name in names)
        {
            Assert.True(PackageFileSystem.TryReadAllBytes(PackageFileSystem.ToUrl(_content.Apk, "assets/Android/" + name), out byte[] bytes, out string error), error);
            Assert.Equal(_content.Package(name), bytes);
        }
    }

    [Fact]
    public void A_pack_opens_straight_from_the_package_zip()
    {
        _content.WithStandardContent().Pack();

        var pack = AssetPack.LoadFromFile(PackageFileSystem.ToUrl(_content.Apk, "assets/Android/uiprefabs/login"));
        Assert.NotNull(pack);
        Assert.Equal("Login", Assert.IsType<Template>(pack.LoadAllAssets()[0]).RootName);
    }
}

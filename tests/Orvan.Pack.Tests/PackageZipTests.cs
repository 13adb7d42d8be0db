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

/// <summary>Built-in content: copied as it is beside the package folder, outside packs, lists and the CDN.</summary>
public class BuiltinContentPackTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    private ContentFolder WithBuiltin(string folder) =>
        _content.Rules(ContentFolder.StandardRules.Replace("\"version\"", "\"builtin\": \"" + folder + "\",\n  \"version\"", StringComparison.Ordinal));

    [Fact]
    public void The_builtin_folder_lands_under_builtin_in_the_package_and_the_zip_only()
    {
        _content.WithStandardContent();
        WithBuiltin("Builtin");
        _content.File("Builtin/AdjustAppToken.txt", "tok|1|2|3|4|5").File("Builtin/sub/clip.bytes", [1, 2, 3]);

        _content.Pack();

        string builtin = Path.Combine(_content.Out, "package", "builtin");
        Assert.Equal(["AdjustAppToken.txt", "sub/clip.bytes"], ContentFolder.FilesUnder(builtin));
        Assert.True(PackageFileSystem.TryReadAllBytes(PackageFileSystem.ToUrl(_content.Apk, "assets/builtin/AdjustAppToken.txt"), out byte[] bytes, out string error), error);
        Assert.Equal("tok|1|2|3|4|5"u8.ToArray(), bytes);
        Assert.DoesNotContain(ContentFolder.FilesUnder(_content.CdnDir), f => f.Contains("AdjustAppToken", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(ContentFolder.FilesUnder(_content.PackageDir), f => f.Contains("AdjustAppToken", StringComparison.OrdinalIgnoreCase));
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("../outside")]
    public void A_builtin_folder_that_is_not_inside_the_source_stops_the_run(string folder)
    {
        _content.WithStandardContent();
        WithBuiltin(folder);
        Directory.CreateDirectory(Path.Combine(_content.Root, "outside"));

        var e = Assert.Throws<PackException>(() => _content.Pack());
        Assert.Contains("built-in folder", e.Message, StringComparison.Ordinal);
    }
}

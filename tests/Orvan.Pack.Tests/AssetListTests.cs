/*
 * Packs the standard content and compares the resulting version texts and asset lists with the
 * files beside them. The packer writes two outputs, one for the CDN and one for the installed
 * package, each with its own assetlist. Expected hashes and sizes are worked out again from the
 * bytes on disk, so a list that disagrees with its files fails. Names are compared in ordinal
 * order throughout.
 */
using Orvan.Resource;

namespace Orvan.Pack.Tests;

/// <summary>The version text and the two asset lists agree with the files the packer wrote.</summary>
public class AssetListTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each test packs a folder of its own and may
    /// change the rules without affecting the others.
    /// </summary>
    private readonly ContentFolder _content = new();

    public AssetListTests() => _content.WithStandardContent().Pack();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void The_version_text_is_the_rules_version_without_a_line_break_in_both_places()
    {
        // The three fields are the app, resource and code versions, which both lists repeat one by
        // one. Whole byte arrays are compared, so a trailing line break would fail.
        Assert.Equal("1.0.0:2:2"u8.ToArray(), _content.Package("version.txt"));
        Assert.Equal("1.0.0:2:2"u8.ToArray(), _content.Cdn("version.txt"));
        foreach (var list in new[] { ContentFolder.ReadList(_content.Cdn("assetlist")), ContentFolder.ReadList(_content.Package("assetlist")) })
        {
            Assert.Equal("1.0.0", list.strAppVersion);
            Assert.Equal("2", list.strResVersion);
            Assert.Equal("2", list.strCodeVersion);
        }
        // Only the signed CDN list is bound to its version text; the package's stays as older clients wrote it.
        Assert.Equal("1.0.0:2:2", ContentFolder.ReadList(_content.Cdn("assetlist")).strVersionText);
        Assert.Null(ContentFolder.ReadList(_content.Package("assetlist")).strVersionText);
    }

    [Fact]
    public void The_cdn_list_names_every_cdn_file_with_the_md5_of_its_served_bytes_and_its_inflated_size()
    {
        var list = ContentFolder.ReadList(_content.Cdn("assetlist"));
        var records = list.dicResInfo.Values.Concat(list.dicLuaInfo.Values).ToList();

        // The version text, the lists and the signatures are not content and have no record.
        // Except keeps the order of FilesUnder, which must be ordinal to match the sorted names.
        var served = ContentFolder.FilesUnder(_content.CdnDir).Except(["version.txt", "assetlist", "assetlistdown", "version.txt.sig", "assetlist.sig"]);
        Assert.Equal(served, records.Select(r => r.name).Order(StringComparer.Ordinal));
        foreach (var r in records)
        {
            byte[] bytes = _content.Cdn(r.name);
            Assert.Equal(UpdateUtils.GetMD5(bytes), r.md5);
            // The hash covers the bytes as served, compressed or not, while the size is that of
            // the inflated content. For a zipped file the two therefore describe different bytes.
            byte[] stored = r.isZip ? UpdateUtils.DeComPress(bytes)! : bytes;
            Assert.Equal(stored.LongLength, r.size);
            Assert.Equal(r.name.StartsWith("luabytes/", StringComparison.Ordinal), r.isLua);
            Assert.Equal(r.isLua, list.dicLuaInfo.ContainsKey(r.name));
        }
        Assert.Contains(records, r => r.isZip); // the zipped case above was really checked
    }

    [Fact]
    public void The_package_list_names_the_package_files_and_the_scripts_with_the_cdn_hashes()
    {
        var package = ContentFolder.ReadList(_content.Package("assetlist"));
        var cdn = ContentFolder.ReadList(_content.Cdn("assetlist"));

        // Scripts are left out of this comparison: they are listed in dicLuaInfo and checked
        // against the CDN below.
        var packaged = ContentFolder.FilesUnder(_content.PackageDir).Except(["version.txt", "assetlist", "publisher.pem"]);
        Assert.Equal(packaged, package.dicResInfo.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, r) in package.dicResInfo)
        {
            Assert.Equal(name, r.name);
            Assert.Equal(UpdateFileTag.InStreamPath, r.location);
            // Size follows the package's own file, but the hash must equal the one in the CDN
            // list.
            Assert.Equal(_content.Package(name).LongLength, r.size);
            // The same hash as the CDN's, so a fresh install does not download what it already has.
            Assert.Equal(cdn.dicResInfo[name].md5, r.md5);
        }

        Assert.Equal(cdn.dicLuaInfo.Keys.Order(StringComparer.Ordinal), package.dicLuaInfo.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, r) in package.dicLuaInfo)
        {
            // Script records have a location tag of their own, and their size is the length of the
            // file on the CDN.
            Assert.Equal(UpdateFileTag.IsLua, r.location);
            Assert.Equal(_content.Cdn(name).LongLength, r.size);
            Assert.Equal(cdn.dicLuaInfo[name].md5, r.md5);
        }
    }

    [Fact]
    public void The_lists_are_written_in_name_order_so_their_bytes_do_not_depend_on_rule_order()
    {
        var list = ContentFolder.ReadList(_content.Cdn("assetlist"));
        Assert.Equal(list.dicResInfo.Keys.Order(StringComparer.Ordinal), list.dicResInfo.Keys);

        // Swapping two rules must not change a byte of either list.
        const string IconRule = "{ \"folder\": \"Icon/goods\", \"each\": true },";
        // Takes the icon rule out of its place and puts it back at the head of packs, so the same
        // rules stand in another order.
        string swapped = ContentFolder.StandardRules.Replace(IconRule, "").Replace("\"packs\": [", "\"packs\": [ " + IconRule);
        // Replace returns the text unchanged when it finds nothing; were neither pattern found,
        // the comparison below would prove nothing.
        Assert.NotEqual(ContentFolder.StandardRules, swapped);
        _content.Rules(swapped);
        string other = Path.Combine(_content.Root, "out2");
        // Packs into a second folder so that the first output stays there to compare with.
        _content.Pack(other);
        Assert.Equal(_content.Cdn("assetlist"), File.ReadAllBytes(Path.Combine(other, "cdn", "Android", "assetlist")));
        Assert.Equal(_content.Package("assetlist"), File.ReadAllBytes(Path.Combine(other, "package", "Android", "assetlist")));
    }
}

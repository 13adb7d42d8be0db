/*
 * Packs two generations of content, writes a complete install of the newer one into a temporary
 * device folder, damages it and compares what InstallCheck reports. InstallNewGeneration is the
 * shared starting point and has to run before the damage, since it writes the same files.
 * CheckNotTorn judges the state a kill may leave, while CheckEqualsCdn judges a finished update
 * and is stricter: the last test passes one state through both and only the second finds faults.
 */
using Orvan.CrashHarness;
using Orvan.Resource;

namespace Orvan.Client.Tests;

/// <summary>The crash harness's install check flags each kind of damage a kill could leave, and nothing on an intact install.</summary>
public sealed class InstallCheckTests : IDisposable
{
    /// <summary>
    /// Holds both the packed generations, under "content", and the emulated device, under "device",
    /// so one recursive delete removes everything.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("orvan-install-check-").FullName;
    private readonly ContentGenerations _content;
    private readonly ContentGeneration _old;
    private readonly ContentGeneration _new;
    // A resource whose content differs between the two generations.
    private readonly string _changed;

    public InstallCheckTests()
    {
        _content = new ContentGenerations(Path.Combine(_root, "content"), seed: 5, Path.Combine(AppContext.BaseDirectory, "orvan.settings.json"));
        _old = _content.Package;
        _new = _content.PackNext();
        // Ordinal order makes the pick repeatable for the same content. The stored hashes must
        // differ, or putting the old bytes under the new name would be no damage; if no such
        // resource exists, First throws and the tests fail in the constructor.
        _changed = _new.CdnList.dicResInfo.Keys.Order(StringComparer.Ordinal)
            .First(n => n.StartsWith("data/blob_", StringComparison.Ordinal) && _old.StoredMd5[n] != _new.StoredMd5[n]);
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Preferences sit directly in this folder, while the asset list, version text and resources
    /// sit in its "files" subfolder.
    /// </summary>
    private string DeviceRoot => Path.Combine(_root, "device");
    private string Files(string rel) => Path.Combine(DeviceRoot, "files", rel);

    [Fact]
    public void An_install_of_the_new_generation_with_a_leftover_temporary_file_has_no_fault()
    {
        InstallNewGeneration();
        File.WriteAllBytes(Files(_changed) + ".0123456789abcdef0123456789abcdef.tmp", [1, 2, 3]);

        var findings = InstallCheck.CheckEqualsCdn(DeviceRoot, _new, _old, _content.All);

        Assert.Empty(findings.Faults);
        // The leftover is reported by its path relative to the "files" folder, apart from the
        // faults, so it alone does not condemn the install.
        Assert.Equal([_changed + ".0123456789abcdef0123456789abcdef.tmp"], findings.TempFiles);
        Assert.Empty(findings.OtherFiles);
    }

    /// <summary>
    /// Each row pairs a case label of the switch below with a fragment of the expected fault. The
    /// switch has no default, so a misspelt label leaves the install intact and the final Contains
    /// fails. Two rows share a fragment because both end with old bytes under a claim of new
    /// content, one made by the list and the other by the journal.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "torn file", "is torn" },
        { "list claims content the file lacks", "holds other content" },
        { "broken asset list", "assetlist (" },
        { "journal claims content the file lacks", "holds other content" },
        { "broken preferences", "prefs.json does not parse" },
        { "torn version text", "version.txt holds" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Each_kind_of_damage_is_a_fault_after_a_kill(string damage, string fault)
    {
        InstallNewGeneration();
        switch (damage)
        {
            case "torn file":
                byte[] bytes = File.ReadAllBytes(Files(_changed));
                // Keeps the first half, rounded down: 1001 bytes become 500, a correct beginning
                // with the wrong length.
                File.WriteAllBytes(Files(_changed), bytes[..(bytes.Length / 2)]);
                break;
            case "list claims content the file lacks":
                // The old file is written whole, so it is not cut short; it only disagrees with
                // the list, which still names the new content.
                File.WriteAllBytes(Files(_changed), File.ReadAllBytes(Path.Combine(_old.PackageDir, _changed)));
                break;
            case "journal claims content the file lacks":
                // The list without the file, its journal naming the new content over the old bytes.
                var list = Copy(_new.CdnList);
                // Taken before the entry is removed, so the journal becomes the only place that
                // claims the new content. The flag is set here because the copy comes from the
                // CDN's list, not from the installed one.
                var record = list.dicResInfo[_changed];
                record.isInLocalPath = true;
                list.dicResInfo.Remove(_changed);
                File.WriteAllBytes(Files("assetlist"), UpdateUtils.SerializeToBytes(list));
                File.WriteAllBytes(Files(_changed), File.ReadAllBytes(Path.Combine(_old.PackageDir, _changed)));
                AssetListJournal.AppendRecords(Files("assetlist"), [record]);
                break;
            case "broken asset list":
                File.WriteAllBytes(Files("assetlist"), [0xFF, 0xFF, 0xFF, 0xFF]);
                break;
            case "broken preferences":
                // The text ends inside a string value, so it is not valid JSON.
                File.WriteAllText(Path.Combine(DeviceRoot, "prefs.json"), """{"version":1,"values":{"UpdatingFlag":{"t":"in""");
                break;
            case "torn version text":
                // Cuts the last two characters, so a text ending in "12" would lose both digits.
                File.WriteAllText(Files("version.txt"), _new.VersionText[..^2]);
                break;
        }

        var findings = InstallCheck.CheckNotTorn(DeviceRoot, _content.All);

        Assert.Contains(findings.Faults, f => f.Contains(fault, StringComparison.Ordinal));
    }

    [Fact]
    public void A_finished_install_that_kept_the_old_version_text_update_flag_or_journal_is_not_the_cdn()
    {
        InstallNewGeneration();
        File.WriteAllText(Files("version.txt"), _old.VersionText);
        File.WriteAllText(Path.Combine(DeviceRoot, "prefs.json"), """{"version":1,"values":{"UpdatingFlag":{"t":"int","v":1}}}""");
        // A journal of records the list holds already: harmless after a kill, but a finished update leaves none.
        AssetListJournal.AppendRecords(Files("assetlist"), [_new.CdnList.dicResInfo[_changed]]);

        var findings = InstallCheck.CheckEqualsCdn(DeviceRoot, _new, _old, _content.All);

        // The control for the three faults below: nothing here is torn, so they come from
        // comparing the install with a finished update.
        Assert.Empty(InstallCheck.CheckNotTorn(DeviceRoot, _content.All).Faults);
        Assert.Contains(findings.Faults, f => f.StartsWith("version.txt is", StringComparison.Ordinal));
        Assert.Contains(findings.Faults, f => f.StartsWith("UpdatingFlag", StringComparison.Ordinal));
        Assert.Contains(findings.Faults, f => f.Contains("journal", StringComparison.Ordinal));
    }

    // Every file of the new generation stored in the writable folder and listed as local, as a finished update leaves it.
    private void InstallNewGeneration()
    {
        // The loop changes the records, so it works on a copy; marking those of _new.CdnList would
        // alter the very list the check is given to compare against.
        var list = Copy(_new.CdnList);
        foreach (var record in list.dicResInfo.Values.Concat(list.dicLuaInfo.Values))
        {
            record.isInLocalPath = true;
            // Names may contain folders, as "data/blob_" does, so the parent must exist before the
            // write. This also creates the "files" and device folders that the writes after the
            // loop rely on.
            Directory.CreateDirectory(Path.GetDirectoryName(Files(record.name))!);
            File.WriteAllBytes(Files(record.name), _new.StoredBytes(record.name));
        }
        File.WriteAllBytes(Files("assetlist"), UpdateUtils.SerializeToBytes(list));
        File.WriteAllText(Files("version.txt"), _new.VersionText);
        File.WriteAllText(Path.Combine(DeviceRoot, "prefs.json"), """{"version":1,"values":{"UpdatingFlag":{"t":"int","v":0}}}""");
    }

    /// <summary>
    /// A round trip through the serializer yields separate record objects, so callers can change
    /// flags or remove entries without touching the source list.
    /// </summary>
    private static UpdateFileInfoDic Copy(UpdateFileInfoDic list)
    {
        Assert.True(UpdateUtils.UnSerialzeToT<UpdateFileInfoDic>(UpdateUtils.SerializeToBytes(list), out var copy));
        return copy;
    }
}

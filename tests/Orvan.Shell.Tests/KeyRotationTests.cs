using Orvan.Dev;
using Orvan.Engine;
using Orvan.Pack;
using Orvan.Resource;
using static Orvan.Shell.Tests.UpdateRun;
using static Orvan.Shell.Tests.UpdateTestBed;

namespace Orvan.Shell.Tests;

/// <summary>
/// A publisher key change end to end: the packer packs version 1 into a package that trusts some of the keys "old" and
/// "new" and version 2 onto the CDN signed with one of them, the development server serves it and the shell's update
/// driver runs on an emulated phone. A package updates from a CDN signed with any key it trusts, and refuses (with the
/// key ids in the log) content signed with one it does not.
/// </summary>
public sealed class KeyRotationTests : IDisposable
{
    private readonly UpdateTestBed _bed = new("orvan-key-rotation-tests");
    private DevServer? _server;

    private string KeyFile(string name) => Path.Combine(_bed.Root, "keys", name + ".pem");

    public static TheoryData<string, string> Updates => new()
    {
        // The release that ships the next key, while the old one still signs.
        { "old new", "old" },
        // The same release after the signing has moved on.
        { "old new", "new" },
        // A later release that trusts the new key only.
        { "new", "new" },
    };

    [Theory]
    [MemberData(nameof(Updates))]
    public void A_package_updates_from_a_cdn_signed_with_any_key_it_trusts(string trusted, string signer)
    {
        Prepare(trusted.Split(' '), signer);

        _bed.RunLoad(() => string.Join("\n", _bed.Messages(LogKind.Error)));

        Assert.Equal(1, _bed.Finished);
        Assert.Equal(Version2, File.ReadAllText(_bed.Local("version.txt")));
        Assert.Equal(Md5Table(ReadList(_bed.Cdn("assetlist"))), Md5Table(ReadList(_bed.Local("assetlist"))));
        Assert.DoesNotContain(_bed.Messages(LogKind.Error), e => e.Contains("signature", StringComparison.Ordinal));
    }

    [Fact]
    public void A_package_that_trusts_only_the_new_key_refuses_a_cdn_signed_with_the_old_one()
    {
        Prepare(["new"], "old");

        _bed.Manager.StartTask(_bed.Manager.FFeeLoad(() => _bed.Finished++));
        RunFramesUntil(() => _bed.Messages(LogKind.Error).Any(e => e.Contains("version.txt has a wrong signature", StringComparison.Ordinal)), "the refusal");
        // A few seconds more: the refused text keeps counting as missing, and nothing it lists is fetched.
        for (int i = 0; i < 180; i++) Frame();

        Assert.Equal(0, _bed.Finished);
        Assert.Equal(Version1, File.ReadAllText(_bed.Local("version.txt")));
        Assert.DoesNotContain(_server!.Requests, r => r.Path.EndsWith("/assetlist", StringComparison.Ordinal) || r.Path.Contains("/config/", StringComparison.Ordinal));
        string newId = ContentSignature.KeyId(File.ReadAllText(KeyFile("new")));
        Assert.Contains("UpdateManager: the server version.txt has a wrong signature version.txt.sig, checked against the package's keys "
            + newId + "; it counts as missing", _bed.Messages(LogKind.Error));
    }

    // Packs version 1 trusting <paramref name="trusted"/> and installs it, packs version 2 signed with
    // <paramref name="signer"/> (its package trusting both keys) for the CDN, serves it and boots the phone.
    private void Prepare(string[] trusted, string signer)
    {
        // The keys of a publisher: both private on this build machine, the package may hold either or both.
        Pack(Version1, trusted, trusted[0], Path.GetDirectoryName(_bed.PackageFile)!);
        PackageFileSystem.ReleaseAll();
        File.Copy(_bed.PackageFile, _bed.Profile.PackagePath, overwrite: true);

        _bed.WriteSource("Config/hello.txt", "hello, changed content\n");
        _bed.WriteSource("lua/Main.lua", "function MainStart() print('v2') end\n");
        Pack(Version2, ["old", "new"], signer, Path.GetDirectoryName(_bed.CdnRoot)!);

        // Started off the test's thread: the engine's main thread must stay the one that booted it.
        _server = Task.Run(() => DevServer.StartAsync(new DevServerOptions { Port = 0, CdnDir = _bed.CdnRoot })).GetAwaiter().GetResult();
        _bed.Boot(isUpdate: true, _server.Root + DevServer.WhitelistPath, _server.Root + DevServer.CdnInfoPath);
    }

    private void Pack(string version, string[] trusted, string signer, string outDir)
    {
        string keys = string.Join(", ", trusted.Select(n => $"\"{n}\": \"../keys/{n}.pem\""));
        _bed.WriteSource(ShellSettings.FileName, $$"""
            { "Scrambling": { "LuaBytesKey": "{{LuaKey}}", "ResBytesKey": "{{ResKey}}", "StrBytesKey": "{{StrKey}}" },
              "Signing": { "Keys": { {{keys}} }, "SignWith": "{{signer}}" } }
            """);
        _bed.WriteSource("pack.rules.json", $$"""
            { "version": "{{version}}", "lua": "lua", "packs": [ { "folder": "Config", "each": true } ] }
            """);
        Packer.Run(new PackOptions
        {
            SourceDir = _bed.Source,
            OutDir = outDir,
            SettingsFile = Path.Combine(_bed.Source, ShellSettings.FileName),
            CreateSigningKey = true,
        });
    }

    public void Dispose()
    {
        if (_server is not null) Task.Run(() => _server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        _bed.Dispose();
    }
}

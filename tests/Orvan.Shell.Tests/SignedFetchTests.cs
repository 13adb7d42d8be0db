using System.Text;
using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Shell.Tests;

/// <summary>
/// The signed fetch on its own, over real HTTP on an emulated phone: for the version text and the asset list alike,
/// only a body with the signature of a key the package trusts is accepted, the signature is asked for only when it can
/// decide, and every refusal is logged with the keys it was checked against.
/// </summary>
public sealed class SignedFetchTests : PackTestState, IClassFixture<DiscoveryServer>
{
    private static readonly string PrivateKey = ContentSignature.NewPrivateKey();

    private static readonly string OtherPrivateKey = ContentSignature.NewPrivateKey();
    // A block that looks like a public key and is none.
    private const string BrokenBlock = "-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----\n";

    private const string NoKeyError = "no publisher key";
    private const string UnusableBlockError = "are no usable public key and are ignored";

    private readonly DiscoveryServer _server;

    public SignedFetchTests(DiscoveryServer server) : base(DeviceKind.Android)
    {
        _server = server;
        _server.Reset();
        ResourcePath.SetCdnPath(_server.CdnRoot, "");
    }

    public enum Case
    {
        Signed,
        Tampered,
        NoSignature,
        OtherKey,
        NoBody,
        // The step read the package key up front (the comparison) and found none.
        NoKeyReadFirst,
        // The key is read once the signature has arrived (the version check).
        NoKeyReadLate,
        // The package's key file holds only a block that is no key.
        OnlyBrokenKey,
        // The package trusts two keys (the next one first); the body is signed with the second.
        SecondOfTwoKeys,
        // A broken block beside the publisher's key: logged, and the key still counts.
        BrokenBlockBesideKey,
    }

    // The package's key file of each case; null for none.
    private static string? PackageKeys(Case c) => c switch
    {
        Case.NoKeyReadFirst or Case.NoKeyReadLate => null,
        Case.OnlyBrokenKey => BrokenBlock,
        Case.SecondOfTwoKeys => ContentSignature.PublicKeyOf(OtherPrivateKey) + "\n" + ContentSignature.PublicKeyOf(PrivateKey),
        Case.BrokenBlockBesideKey => BrokenBlock + ContentSignature.PublicKeyOf(PrivateKey),
        _ => ContentSignature.PublicKeyOf(PrivateKey),
    };

    public static TheoryData<string, bool, Case> Cases()
    {
        var data = new TheoryData<string, bool, Case>();
        foreach (var (name, isText) in new[] { (UpdateFileDef.versionFileName, true), (UpdateFileDef.resAssetListName, false) })
            foreach (var c in Enum.GetValues<Case>())
                data.Add(name, isText, c);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_a_body_with_the_publishers_signature_is_accepted(string name, bool isText, Case c)
    {
        InstallPackage(PackageKeys(c));
        byte[] body = isText
            ? Encoding.UTF8.GetBytes("1.2.3:11:5")
            : UpdateUtils.SerializeToBytes(new UpdateFileInfoDic { strResVersion = "11", strCodeVersion = "5" });
        if (c != Case.NoBody) _server.PutCdnFile("Android/" + name, body);
        if (c != Case.NoSignature)
            _server.PutCdnFile("Android/" + name + ".sig", ContentSignature.Sign(body, c == Case.OtherKey ? OtherPrivateKey : PrivateKey));
        if (c == Case.Tampered)
        {
            byte[] changed = (byte[])body.Clone();
            changed[^1] ^= 1;
            _server.PutCdnFile("Android/" + name, changed);
        }

        var key = new PublisherKey();
        if (c != Case.NoKeyReadLate) RunLoad(key.Read());
        var fetch = new SignedFetch(name, key, isText);
        Assert.Null(RunLoad(fetch.Run()).Fault);

        bool accepted = c is Case.Signed or Case.SecondOfTwoKeys or Case.BrokenBlockBesideKey;
        bool noKey = c is Case.NoKeyReadFirst or Case.NoKeyReadLate or Case.OnlyBrokenKey;
        Assert.Equal(accepted, fetch.Ok);
        Assert.Equal(c != Case.NoBody, fetch.Arrived);
        bool asksSignature = c is not (Case.NoBody or Case.NoKeyReadFirst or Case.OnlyBrokenKey);
        Assert.Equal(asksSignature ? ["Android/" + name, "Android/" + name + ".sig"] : ["Android/" + name], _server.CdnFileRequests);
        Assert.Contains("/Android/" + name + "?", fetch.Url, StringComparison.Ordinal);
        var errors = Logs(LogKind.Error);
        Assert.Equal(noKey, errors.Any(e => e.Contains(NoKeyError, StringComparison.Ordinal)));
        Assert.Equal(c is Case.OnlyBrokenKey or Case.BrokenBlockBesideKey, errors.Any(e => e.Contains(UnusableBlockError, StringComparison.Ordinal)));
        // A refused signature names the file, the signature's name and every key it was checked against, by id only.
        string? refusal = c switch
        {
            Case.Tampered or Case.OtherKey => "wrong",
            Case.NoSignature => "missing",
            _ => null,
        };
        var refusals = errors.Where(e => e.Contains(" signature ", StringComparison.Ordinal)).ToList();
        if (refusal is null) Assert.Empty(refusals);
        else
        {
            Assert.Equal("UpdateManager: the server " + name + " has a " + refusal + " signature " + name + ".sig, checked against the package's keys "
                + ContentSignature.KeyId(PrivateKey) + "; it counts as missing", Assert.Single(refusals));
        }
        Assert.DoesNotContain(errors, e => e.Contains("-----", StringComparison.Ordinal));
        if (c == Case.Signed)
        {
            Assert.Equal(body, fetch.Bytes);
            Assert.Equal(isText ? "1.2.3:11:5" : "", fetch.Text);
        }
    }

    [Fact]
    public void A_text_of_a_byte_order_mark_only_counts_as_no_text_and_asks_no_signature()
    {
        InstallPackage(ContentSignature.PublicKeyOf(PrivateKey));
        byte[] bom = [0xEF, 0xBB, 0xBF];
        _server.PutCdnFile("Android/version.txt", bom);
        _server.PutCdnFile("Android/version.txt.sig", ContentSignature.Sign(bom, PrivateKey));

        var fetch = new SignedFetch(UpdateFileDef.versionFileName, new PublisherKey(), isText: true);
        RunLoad(fetch.Run());

        Assert.False(fetch.Arrived);
        Assert.False(fetch.Ok);
        Assert.Equal(["Android/version.txt"], _server.CdnFileRequests);
    }

    // Builds the device's package with the given key file, or without one.
    private void InstallPackage(string? keys)
    {
        string folder = Directory.CreateTempSubdirectory("orvan-signed-pkg").FullName;
        string content = Path.Combine(folder, "Android");
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, UpdateFileDef.versionFileName), "1.2.3:10:5");
        if (keys is not null) File.WriteAllText(Path.Combine(content, ContentSignature.PublicKeyFileName), keys);
        PackageFileSystem.CreatePackage(Profile.PackagePath, folder);
        Directory.Delete(folder, recursive: true);
    }
}

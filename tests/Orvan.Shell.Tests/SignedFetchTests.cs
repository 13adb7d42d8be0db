using System.Text;
using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Shell.Tests;

/// <summary>
/// The signed fetch on its own, over real HTTP on an emulated phone: for the version text and the asset list alike,
/// only a body with the publisher's signature is accepted, and the signature is asked for only when it can decide.
/// </summary>
public sealed class SignedFetchTests : PackTestState, IClassFixture<DiscoveryServer>
{
    private static readonly string PrivateKey = ContentSignature.NewPrivateKey();

    private const string NoKeyError = "no publisher key";
    private const string WrongSignatureError = "has a missing or wrong signature; it counts as missing";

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
    }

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
        InstallPackage(withKey: c is not (Case.NoKeyReadFirst or Case.NoKeyReadLate));
        byte[] body = isText
            ? Encoding.UTF8.GetBytes("1.2.3:11:5")
            : UpdateUtils.SerializeToBytes(new UpdateFileInfoDic { strResVersion = "11", strCodeVersion = "5" });
        if (c != Case.NoBody) _server.PutCdnFile("Android/" + name, body);
        if (c != Case.NoSignature)
            _server.PutCdnFile("Android/" + name + ".sig", ContentSignature.Sign(body, c == Case.OtherKey ? ContentSignature.NewPrivateKey() : PrivateKey));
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

        Assert.Equal(c == Case.Signed, fetch.Ok);
        Assert.Equal(c != Case.NoBody, fetch.Arrived);
        bool asksSignature = c is not (Case.NoBody or Case.NoKeyReadFirst);
        Assert.Equal(asksSignature ? ["Android/" + name, "Android/" + name + ".sig"] : ["Android/" + name], _server.CdnFileRequests);
        Assert.Contains("/Android/" + name + "?", fetch.Url, StringComparison.Ordinal);
        var errors = Logs(LogKind.Error);
        Assert.Equal(c is Case.NoKeyReadFirst or Case.NoKeyReadLate, errors.Any(e => e.Contains(NoKeyError, StringComparison.Ordinal)));
        Assert.Equal(c is Case.Tampered or Case.NoSignature or Case.OtherKey,
            errors.Contains("UpdateManager: the server " + name + " " + WrongSignatureError));
        if (c == Case.Signed)
        {
            Assert.Equal(body, fetch.Bytes);
            Assert.Equal(isText ? "1.2.3:11:5" : "", fetch.Text);
        }
    }

    [Fact]
    public void A_text_of_a_byte_order_mark_only_counts_as_no_text_and_asks_no_signature()
    {
        InstallPackage(withKey: true);
        byte[] bom = [0xEF, 0xBB, 0xBF];
        _server.PutCdnFile("Android/version.txt", bom);
        _server.PutCdnFile("Android/version.txt.sig", ContentSignature.Sign(bom, PrivateKey));

        var fetch = new SignedFetch(UpdateFileDef.versionFileName, new PublisherKey(), isText: true);
        RunLoad(fetch.Run());

        Assert.False(fetch.Arrived);
        Assert.False(fetch.Ok);
        Assert.Equal(["Android/version.txt"], _server.CdnFileRequests);
    }

    // Builds the device's package with the publisher key, or without one.
    private void InstallPackage(bool withKey)
    {
        string folder = Directory.CreateTempSubdirectory("orvan-signed-pkg").FullName;
        string content = Path.Combine(folder, "Android");
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, UpdateFileDef.versionFileName), "1.2.3:10:5");
        if (withKey) File.WriteAllText(Path.Combine(content, ContentSignature.PublicKeyFileName), ContentSignature.PublicKeyOf(PrivateKey));
        PackageFileSystem.CreatePackage(Profile.PackagePath, folder);
        Directory.Delete(folder, recursive: true);
    }
}

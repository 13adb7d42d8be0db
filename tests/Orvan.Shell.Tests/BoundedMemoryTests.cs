using Orvan.Core;
using Orvan.Dev;
using Orvan.Engine;
using Orvan.Pack;
using Orvan.Resource;
using static Orvan.Shell.Tests.UpdateRun;

namespace Orvan.Shell.Tests;

/// <summary>
/// What a hostile or broken CDN can cost a device in memory and time: bodies that never end, zipped files that inflate
/// without a listed size, bodies that drip, bytes taken without their MD5. A real package and CDN folder from the
/// packer, the development server on 127.0.0.1 and the shell's own update driver.
/// </summary>
public sealed class BoundedMemoryTests : DownloadTestBase
{
    public BoundedMemoryTests() : base("orvan-memory-tests")
    {
        WriteSource("Config/hello.txt", "hello, content\n");
        WriteSource("lua/Main.lua", "function MainStart() print('v1') end\n");
        WriteRules(Version1);
    }

    protected override string Rules(string version, string[]? zip) => $$"""
        { "version": "{{version}}", "lua": "lua", "packs": [ { "folder": "Config", "each": true } ] }
        """;

    // ---- Caps on the signed lists ----
    [Theory]
    [InlineData("version.txt", false)]
    [InlineData("version.txt", true)]
    [InlineData("version.txt.sig", false)]
    [InlineData("assetlist.sig", true)]
    public void AnEndlessBodyOnASignedFileStopsAtItsCapAndFailsTheUpdate(string file, bool https)
    {
        InstallVersion1();
        WriteSource("Config/hello.txt", "hello, changed\n");
        PackCdn(Version2);
        StartServer();
        HttpMgr.bHtppsProtocol = https;
        _server!.Faults.Set("*/" + file, Fault.Endless());

        // The HTTPS switch would also turn the CDN's URLs to https; the transport is what is under test here.
        RunDownloadOverPlainHttp();

        Assert.Equal(UpdateState.UpdateFailed, _manager.oOppm_updateStateMVo.m_updateState);
        Assert.Equal(Version1, File.ReadAllText(Local("version.txt")));
        Assert.Contains(Messages(LogKind.Error), m => m.Contains("response too large"));
    }

    // ---- One memory budget for parallel downloads ----
    [Theory]
    [InlineData(DownloadMemoryBudget.DefaultLimit, 8)]
    // Two files' worst case fits at a time: the rest wait for the budget, not for a slot.
    [InlineData(5L * 1024 * 1024, 2)]
    public void EightZippedFilesWithoutASizeInflateWithinTheSharedBudget(long budget, int mostAtOnce)
    {
        InstallVersion1();
        PackCdn(Version2);
        // Each serves 4 KB of zlib that would inflate to 64 MiB: the listed size 0 gives the small default cap.
        var list = ReadList(Cdn("assetlist"));
        byte[] bomb = ZlibCompress.CompressBytes(new byte[64 * 1024 * 1024])!;
        for (int i = 0; i < 8; i++)
        {
            string name = "config/bomb" + i;
            File.WriteAllBytes(Cdn(name), bomb);
            list.dicResInfo[name] = new UpdateFileInfo { name = name, md5 = UpdateUtils.GetMD5(bomb), size = 0, isZip = true };
        }
        ResignList(list);
        StartServer();
        DownloadMemoryBudget.Limit = budget;
        OOvvDownResHelper.oOppMaxInflateBytes = 1024 * 1024;
        long perFile = 2 * 1024 * 1024; // the body's cap and the inflate limit, 1 MiB each

        RunDownload();

        Assert.Equal(UpdateState.UpdateFailed, _manager.oOppm_updateStateMVo.m_updateState);
        var failed = Messages(LogKind.Error).Where(m => m.Contains("down file faild! name:config/bomb")).ToList();
        Assert.Equal(8, failed.Count);
        Assert.All(failed, m => Assert.Contains("cannot inflate within 1048576 bytes", m));
        Assert.Equal(mostAtOnce * perFile, DownloadMemoryBudget.Peak);
        Assert.Equal(0, DownloadMemoryBudget.InUse);
        Assert.False(File.Exists(Local("config/bomb0")));
    }

    // ---- Bytes taken without their MD5 ----
    [Theory]
    [InlineData("longer than listed", "1")] // over the body's cap: refused as it arrives
    [InlineData("shorter than listed", "5")]
    [InlineData("right size, not a pack", "6")]
    public void AFileListedWithoutAnMd5CheckMustHaveItsSizeAndOpenBeforeItReplacesTheOldOne(string served, string state)
    {
        InstallVersion1();
        WriteSource("Config/hello.txt", "hello, changed\n");
        PackCdn(Version2);
        var list = ReadList(Cdn("assetlist"));
        var record = list.dicResInfo["config/hello"];
        record.wantCompareMd5 = false;
        long length = served switch { "longer than listed" => record.size + 1, "shorter than listed" => record.size - 1, _ => record.size };
        byte[] bytes = new byte[length];
        File.WriteAllBytes(Cdn("config/hello"), bytes);
        ResignList(list);
        byte[]? before = File.Exists(Local("config/hello")) ? File.ReadAllBytes(Local("config/hello")) : null;
        StartServer();

        RunDownload();

        Assert.Equal(UpdateState.UpdateFailed, _manager.oOppm_updateStateMVo.m_updateState);
        Assert.Contains(Messages(LogKind.Error), m => m.Contains("down file faild! name:config/hello state:" + state));
        Assert.Equal(before, File.Exists(Local("config/hello")) ? File.ReadAllBytes(Local("config/hello")) : null);
    }

    // ---- The HTTPS transport's overall deadline ----
    [Fact]
    public void ABodyThatDripsForeverEndsAtTheHttpsDeadline()
    {
        StartServer();
        Boot();
        HttpMgr.bHtppsProtocol = true;
        HttpsReqAgent.HttpsReqHelp.DeadlineMs = 1500;
        _server!.Faults.Set("/drip", Fault.Drip(TimeSpan.FromMilliseconds(50)));
        var down = new WaitForDownLoad(_server.BaseUrl + "drip", null, isFullPath: true);

        RunTask(down.DownLoad());

        Assert.Equal("timed out after 1500 ms (the deadline of the whole request)", down.error);
        Assert.Empty(down.bytes);
        down.Unload();
    }

    // ---- Helpers ----
    // The CDN's URLs stay http while the HTTPS transport carries them.
    private void RunDownloadOverPlainHttp()
    {
        bool https = HttpMgr.bHtppsProtocol;
        HttpMgr.bHtppsProtocol = false;
        ResourcePath.SetCdnPath(_server!.CdnRoot, "");
        HttpMgr.bHtppsProtocol = https;
        RunTask(_manager.CompareAssetAndDownload(0));
    }
}

using System.Text;
using Orvan.Dev;
using Orvan.Engine;
using Orvan.Pack;
using Orvan.Resource;
using static Orvan.Shell.Tests.UpdateRun;

namespace Orvan.Shell.Tests;

// The download queue's ordering and the loading of the installed list, merge table and manifest.
public sealed partial class AssetDownloadTests
{
    // ---- Queue order ----
    [Fact]
    public void InsertAtTheFrontKeepsTheGivenOrderAndNeverQueuesARunningName()
    {
        Boot();
        OOvvDownResHelper.oOppintMultiCount = 1;
        try
        {
            // Nothing is served: every file fails, slowly enough to inspect the queue first.
            ResourcePath.SetCdnPath("127.0.0.1:9/none", "");
            var a = Info("a"); var b = Info("b"); var c = Info("c"); var d = Info("d");
            var down = new OOvvDownResHelper(_manager, new UpdateFileInfoDic(), [a, b], null);
            Assert.Equal(["b"], down.oOppm_listDown.Select(f => f.name));

            down.InsertDownList([c, Info("a"), d], 0, false);

            Assert.Same(a, down.GetDownningFileInfo("a"));
            Assert.Equal(["c", "d", "b"], down.oOppm_listDown.Select(f => f.name));
            Assert.Equal(3, down.oOppm_dicDown.Count);
            RunFramesUntil(() => !down.keepWaiting, "the downloader finished");
            // Each name fails once, the running "a" too; the order is the order the failures were seen in, and the
            // next file's request may start (and fail) from the worker before the main thread hears of the one before.
            Assert.Equal(["a", "b", "c", "d"], down.oOpplistFail.Select(f => f.name).Order(StringComparer.Ordinal));
        }
        finally
        {
            OOvvDownResHelper.oOppintMultiCount = 8;
        }
    }

    [Fact]
    public void AppendingReplacesAQueuedRecordOfTheSameNameAtTheEndAndNeverQueuesARunningName()
    {
        Boot();
        OOvvDownResHelper.oOppintMultiCount = 1;
        try
        {
            ResourcePath.SetCdnPath("127.0.0.1:9/none", "");
            var a = Info("a"); var b = Info("b"); var c = Info("c"); var newB = Info("b");
            var down = new OOvvDownResHelper(_manager, new UpdateFileInfoDic(), [a, b, c], null);
            Assert.Equal(["b", "c"], down.oOppm_listDown.Select(f => f.name));

            down.InsertDownList([Info("a"), newB, Info("d")], int.MaxValue, false);

            Assert.Same(a, down.GetDownningFileInfo("a"));
            Assert.Equal(["c", "b", "d"], down.oOppm_listDown.Select(f => f.name));
            Assert.Same(newB, down.oOppm_listDown[1]);
            Assert.Same(newB, down.oOppm_dicDown["b"]);
            Assert.Equal(3, down.oOppm_dicDown.Count);
            RunFramesUntil(() => !down.keepWaiting, "the downloader finished");
            // Each name once; the order is the order the failures came in, which the requests' timing decides.
            Assert.Equal(["a", "b", "c", "d"], down.oOpplistFail.Select(f => f.name).Order(StringComparer.Ordinal));
        }
        finally
        {
            OOvvDownResHelper.oOppintMultiCount = 8;
        }
    }

    // ---- Loading the installed content ----
    [Fact]
    public void InitStepsLoadTheInstalledListMergeTableAndManifest()
    {
        InstallVersion1();

        RunTask(_manager.InitAssetMd5Info());
        RunTask(_manager.InitMaifestInfo());

        var expected = ReadList(Local("assetlist"));
        Assert.Equal(expected.dicResInfo.Keys.Order(), _manager.dataFileVersion.dicResInfo.Keys.Order());
        Assert.Equal(expected.dicLuaInfo.Keys.Order(), _manager.dataFileVersion.dicLuaInfo.Keys.Order());
        Assert.Equal(("1.0.0", "2", "2"), (UpdateParmsData.strAppVersion, UpdateParmsData.strResVersion, UpdateParmsData.strCodeVersion));
        Assert.Equal(new string?[] { "merged/all", "a" }, _manager.FFeeGetAbName("Merged/a"));
        Assert.Equal(new string?[] { "merged/all", "b" }, _manager.FFeeGetAbName("Merged/b"));
        Assert.Equal(["merged/all"], _manager.FFeeGetAllDependencies("config/hello"));
    }

    [Fact]
    public void InitAssetMd5InfoWithoutAnInstalledListKeepsTheEmptyOne()
    {
        Boot();
        var empty = _manager.dataFileVersion;

        RunTask(_manager.InitAssetMd5Info());

        Assert.Same(empty, _manager.dataFileVersion);
        Assert.Contains("load local assetList fail!", Messages(LogKind.Log));
    }
}

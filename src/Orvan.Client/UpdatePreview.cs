using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Client;

/// <summary>
/// A scene that shows the update screen in one state (--scene update-preview --update-state NAME): the screen is
/// built from a package folder (the packer's package/&lt;platform&gt; output, --packs) exactly as the start-up scene
/// builds it, and opened on a fixed record of that state, so every status line, bar and alert can be looked at without
/// making the update reach it. Without --packs the development host packs the sample content first.
/// </summary>
public static class UpdatePreview
{
    /// <summary>The scene's name for --scene.</summary>
    public const string Name = "update-preview";

    /// <summary>The state shown without --update-state.</summary>
    public const UpdateState DefaultState = UpdateState.Updating;

    /// <summary>Gets the states --update-state accepts.</summary>
    public static IReadOnlyList<UpdateState> States { get; } = Enum.GetValues<UpdateState>().Where(s => s != UpdateState.Null).ToArray();

    // The figures the preview's record shows: 3 of 7 files, 1,500 of 4,000 bytes; 12.5 MB waiting for a mobile network;
    // 40 of 100 MB of a package.
    private const long WaitingBytes = 13_107_200;

    /// <summary>Builds the scene: the screen of <paramref name="packageDir"/> opened on a record in <paramref name="state"/>.</summary>
    public static void Build(string packageDir, UpdateState state)
    {
        var host = new SceneObject(UpdateProcessView.HostName);
        if (UpdateScreenContent.Load(host, packageDir) is null)
        {
            LogHub.Error($"Update preview: no update screen in {packageDir} (the packer's package/<platform> folder is wanted).");
            return;
        }
        UpdateParmsData.strAppVersion = "1.0.0";
        UpdateParmsData.strResVersion = "2";
        UpdateParmsData.strCodeVersion = "2";
        UpdateParmsData.iWaitDownloadSize = WaitingBytes;
        UpdateProcessView.PackageDownload = new FixedDownload();
        var vo = new UpdateStateMVo
        {
            m_updateState = state,
            m_totalUpdateCount = 7,
            m_currentUpdateCount = 3,
            m_totalUpdateSize = 4000,
            m_currentUpdateSize = 1500,
            m_totalUncompressSize = 40,
            m_currentUncompressSize = 25,
        };
        UpdateProcessView.Init(vo, null);
        LogHub.Info($"Update preview: showing the update screen in {state} from {packageDir}.");
    }

    // A package download that stands still at 40 of 100 MB.
    private sealed class FixedDownload : IUpdatePackageDownload
    {
        private const long Total = 104_857_600;
        public void Begin(string url, string fileName) { }
        public bool IsDone => false;
        public float GetProgress() => 0.4f;
        public long GetCurFileSize() => Total * 4 / 10;
        public long GetTotalFileSize() => Total;
        public void OnDownloadEnd() { }
        public void DestroyDown() { }
    }
}

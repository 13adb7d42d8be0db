using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Client;

/// <summary>The exit codes of a run with --quit-after-update, so scripted runs and CI can tell how the update ended.</summary>
public static class UpdateExitCode
{
    /// <summary>The update finished and the game started with everything installed.</summary>
    public const int Finished = 0;
    /// <summary>The game started, but the last download attempt failed: some files are missing.</summary>
    public const int FilesMissing = 3;
    /// <summary>The files to download do not fit on the device.</summary>
    public const int NoFreeSpace = 4;
    /// <summary>The servers could not be reached and the CDN retry alert is up.</summary>
    public const int CdnUnreachable = 5;
    /// <summary>The update waits for the player: a new app package, or permission to use a mobile network.</summary>
    public const int WaitsForPlayer = 6;
    /// <summary>The client stopped (frame limit, window closed) before the update ended.</summary>
    public const int Unfinished = 7;
}

/// <summary>
/// Ends a run with --quit-after-update once the start-up update is over: after the finish callback, and also in the
/// states a run stops in without it (no space, the CDN retry alert, the package and mobile-network alerts), which
/// would otherwise wait for a player nobody is. <see cref="ExitCode"/> says which.
/// </summary>
public sealed class UpdateRunWatch : Component
{
    /// <summary>Gets the exit code of the outcome, or null while the update runs.</summary>
    public int? ExitCode { get; private set; }

    /// <summary>Quits with the outcome of a run that ended through its finish callback.</summary>
    public void OnUpdateFinished()
    {
        bool missing = UpdateManager.instance is WithUpdateManager { DownloadsFailed: true };
        End(missing ? UpdateExitCode.FilesMissing : UpdateExitCode.Finished,
            missing ? "the update run is over, some files failed to download" : "the update run is over");
    }

    protected override void OnFrame()
    {
        if (ExitCode is not null || UpdateManager.instance is not { IsAlive: true } manager) return;
        var state = manager.oOppm_updateStateMVo.m_updateState;
        switch (state)
        {
            case UpdateState.NoFreeSpace:
                End(UpdateExitCode.NoFreeSpace, "the update stopped: no free space for its files");
                break;
            case UpdateState.WaitCdn:
                End(UpdateExitCode.CdnUnreachable, "the update stopped: the servers cannot be reached (the CDN retry alert is up)");
                break;
            case UpdateState.StartDownApp or UpdateState.WaitWifi:
                End(UpdateExitCode.WaitsForPlayer, $"the update stopped: it waits for the player ({state})");
                break;
        }
    }

    private void End(int code, string what)
    {
        if (ExitCode is not null) return;
        ExitCode = code;
        string line = $"Desktop: {what}; quitting with exit code {code} (--quit-after-update).";
        if (code == UpdateExitCode.Finished) LogHub.Info(line);
        else LogHub.Error(line);
        AppHost.Quit();
    }
}

namespace Orvan.Resource;

/// <summary>The states of an update run; the update screen shows one text or alert per value.</summary>
public enum UpdateState
{
    Null = 0,
    Connecting = 1,
    StartDownApp = 2,
    DownAppUpdating = 3,
    DownAppEnd = 4,
    Uncompress = 5,
    Start = 6,
    CheckUpdate = 7,
    Updating = 8,
    End = 9,
    UpdateFailed = 10,
    NoFreeSpace = 11,
    WaitWifi = 12,
    WaitCdn = 13,
}

/// <summary>The record an update run shares with the update screen.</summary>
public class UpdateStateMVo
{
    public UpdateState m_updateState = UpdateState.Null;
    /// <summary>Bytes to download in this run.</summary>
    public long m_totalUpdateSize;
    /// <summary>Bytes of finished files (success or failure).</summary>
    public long m_currentUpdateSize;
    /// <summary>Files to download in this run.</summary>
    public int m_totalUpdateCount;
    /// <summary>Files finished.</summary>
    public int m_currentUpdateCount;
    /// <summary>Lua scripts to unpack on first run (1 until the count is known).</summary>
    public int m_totalUncompressSize = 1;
    /// <summary>Lua scripts unpacked so far.</summary>
    public int m_currentUncompressSize;
    /// <summary>
    /// The server's app version when the comparison found a newer app package, else empty. The installed versions reach
    /// the launch parameters only with the asset list, which a run that stops for the package never loads; the package's
    /// file name needs this one.
    /// </summary>
    public string m_strNewAppVersion = "";
}

/// <summary>Called once when an update run ends normally.</summary>
public delegate void UpdateFinishCallback();

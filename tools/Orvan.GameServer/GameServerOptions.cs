namespace Orvan.GameServer;

/// <summary>How the sample game server listens and the bounds it keeps to.</summary>
public sealed record GameServerOptions
{
    /// <summary>Gets the port on 127.0.0.1 (0: a free one).</summary>
    public int Port { get; init; }
    /// <summary>Gets how long a client may send nothing before it is closed (the sample scripts ping every few seconds).</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(60);
    /// <summary>Gets the most frames waiting to be sent to one client; a client that falls further behind is closed.</summary>
    public int SendQueueFrames { get; init; } = 1024;
    /// <summary>Gets the most bytes waiting to be sent to one client; a client that falls further behind is closed.</summary>
    public int SendQueueBytes { get; init; } = 4 * 1024 * 1024;
    /// <summary>Gets the body size above which an answer is sent compressed.</summary>
    public int CompressAbove { get; init; } = 1024;
    /// <summary>Gets the largest answer body the server builds (a blob request beyond it is refused).</summary>
    public int MaxAnswerBytes { get; init; } = 512 * 1024;
    /// <summary>Gets the most clients at once; more are closed on accept.</summary>
    public int MaxConnections { get; init; } = 1024;
}

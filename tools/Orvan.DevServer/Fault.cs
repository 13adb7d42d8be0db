namespace Orvan.Dev;

/// <summary>
/// A failure the server injects into matching requests. The parts combine (<c>Fault.Delay(d) with { StatusCode = 500 }</c>)
/// and run in this order: hold, delay, abort, status; otherwise the normal answer is sent with its body truncated or
/// one byte flipped.
/// </summary>
public sealed record Fault
{
    // ---- Parts ----
    /// <summary>Gets the status code answered instead of the content (empty body), or null to answer normally.</summary>
    public int? StatusCode { get; init; }

    /// <summary>Gets the time waited before the request is handled.</summary>
    public TimeSpan DelayTime { get; init; }

    /// <summary>Gets a task the request waits for before it is handled (released by the test), or null.</summary>
    public Task? HoldTask { get; init; }

    /// <summary>Gets whether the connection is closed at once, without an answer.</summary>
    public bool AbortConnection { get; init; }

    /// <summary>Gets the number of body bytes sent before the connection is closed (headers announce the full length), or null.</summary>
    public long? TruncateAfterBytes { get; init; }

    /// <summary>Gets the body offset in bytes of the byte sent inverted (same length, wrong content), or null.</summary>
    public long? FlipByteAtOffset { get; init; }

    /// <summary>Gets the pause between body bytes of an answer that never ends (chunked, "x" after "x"), or null to answer normally; zero sends as fast as the client reads.</summary>
    public TimeSpan? EndlessEvery { get; init; }

    // ---- Factories ----
    /// <summary>Creates a fault that answers <paramref name="statusCode"/> with an empty body.</summary>
    public static Fault Status(int statusCode)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(statusCode, 100);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(statusCode, 599);
        return new Fault { StatusCode = statusCode };
    }

    /// <summary>Creates a fault that waits <paramref name="delay"/> before answering normally.</summary>
    public static Fault Delay(TimeSpan delay)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(delay, TimeSpan.Zero);
        return new Fault { DelayTime = delay };
    }

    /// <summary>Creates a fault that holds each request until <paramref name="release"/> completes, then answers normally.</summary>
    public static Fault Hold(Task release)
    {
        ArgumentNullException.ThrowIfNull(release);
        return new Fault { HoldTask = release };
    }

    /// <summary>Creates a fault that closes the connection without an answer.</summary>
    public static Fault Abort() => new() { AbortConnection = true };

    /// <summary>Creates a fault that sends the first <paramref name="bytes"/> body bytes, then closes the connection.</summary>
    public static Fault Truncate(long bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        return new Fault { TruncateAfterBytes = bytes };
    }

    /// <summary>Creates a fault that inverts the body byte at <paramref name="offset"/> (bytes from the body start).</summary>
    public static Fault FlipByte(long offset = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        return new Fault { FlipByteAtOffset = offset };
    }

    /// <summary>Creates a fault that answers 200 with a body that never ends, as fast as the client reads.</summary>
    public static Fault Endless() => new() { EndlessEvery = TimeSpan.Zero };

    /// <summary>Creates a fault that answers 200 with a body that never ends, one byte every <paramref name="every"/>.</summary>
    public static Fault Drip(TimeSpan every)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(every, TimeSpan.Zero);
        return new Fault { EndlessEvery = every };
    }

    /// <summary>Gets whether the fault changes the body of a normal answer.</summary>
    internal bool ChangesBody => TruncateAfterBytes is not null || FlipByteAtOffset is not null;
}

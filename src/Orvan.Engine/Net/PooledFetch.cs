namespace Orvan.Engine;

/// <summary>
/// The outcome of a fetch into a pooled buffer: the body, which the receiver disposes, or null and why there is none
/// (the same texts as <see cref="EngineRequest.Error"/>). <see cref="Error"/> is "" on success.
/// </summary>
public readonly record struct PooledFetch(PooledBuffer? Body, string Error)
{
    /// <summary>Gets a failed outcome with <paramref name="error"/>.</summary>
    public static PooledFetch Failed(string error) => new(null, error);
}

using System.Collections;
using Orvan.Engine;

namespace Orvan.Resource;

/// <summary>
/// Paces the attempts of a loop that retries until it succeeds: capped exponential backoff with jitter, inside a
/// window after which the loop stops and asks the user. A million devices retrying at once after an outage would
/// otherwise ask once per frame each; the jitter keeps them from coming back in step.
/// </summary>
public sealed class RetryPacing
{
    /// <summary>The longest pause before the first retry, in seconds.</summary>
    public const double DefaultFirstDelaySeconds = 0.1;
    /// <summary>The longest pause between two attempts, in seconds; short enough that a 10-second window still tries in its second half.</summary>
    public const double DefaultMaxDelaySeconds = 5;
    /// <summary>Seconds of failures after which the loop asks the user instead of retrying.</summary>
    public const double DefaultWindowSeconds = 10;

    private readonly Func<double> _now;
    private readonly Func<double> _random;
    private readonly double _first;
    private readonly double _max;
    private double _windowStart;
    private int _failures;

    /// <summary>
    /// Creates a pacing on the clock <paramref name="now"/> (seconds) with <paramref name="random"/> giving numbers in
    /// [0, 1). The pause after the n-th failure (n from 0) is min(max, first × 2ⁿ) scaled by a factor in [0.5, 1].
    /// </summary>
    public RetryPacing(Func<double> now, Func<double> random, double firstDelaySeconds = DefaultFirstDelaySeconds,
        double maxDelaySeconds = DefaultMaxDelaySeconds, double windowSeconds = DefaultWindowSeconds)
    {
        ArgumentNullException.ThrowIfNull(now);
        ArgumentNullException.ThrowIfNull(random);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(firstDelaySeconds);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxDelaySeconds, firstDelaySeconds);
        ArgumentOutOfRangeException.ThrowIfNegative(windowSeconds);
        _now = now;
        _random = random;
        _first = firstDelaySeconds;
        _max = maxDelaySeconds;
        WindowSeconds = windowSeconds;
        Begin();
    }

    /// <summary>Creates the pacing the update uses: the frame clock's real time and the shared random source.</summary>
    public static RetryPacing OnFrameClock() => new(() => Clock.RealTime, Random.Shared.NextDouble);

    /// <summary>Gets the seconds of failures after which <see cref="WindowOver"/> holds.</summary>
    public double WindowSeconds { get; }

    /// <summary>Gets the failures counted since <see cref="Begin"/>.</summary>
    public int Failures => _failures;

    /// <summary>Gets whether more than the window has passed since <see cref="Begin"/>.</summary>
    public bool WindowOver => _now() - _windowStart > WindowSeconds;

    /// <summary>Starts a new window: the time is remembered and the next pause is the first one again.</summary>
    public void Begin()
    {
        _windowStart = _now();
        _failures = 0;
    }

    /// <summary>Counts one failure and gets the pause in seconds before the next attempt.</summary>
    public double NextDelay()
    {
        // Past about 2^30 the doubling is far beyond any cap; stopping the exponent there keeps it finite.
        double ceiling = Math.Min(_max, _first * Math.Pow(2, Math.Min(_failures, 30)));
        _failures++;
        double r = _random();
        if (!(r >= 0)) r = 0;
        else if (r > 1) r = 1;
        return ceiling * (0.5 + 0.5 * r);
    }

    /// <summary>
    /// Counts one failure and waits (frame-stepped) for the pause it gives, but not past the window's end, so the user is
    /// asked on time. Always waits at least one frame: an attempt can end without yielding (no network), and a loop
    /// that never yields would never let the frame clock move.
    /// </summary>
    public IEnumerator WaitBeforeRetry()
    {
        double due = Math.Min(_now() + NextDelay(), _windowStart + WindowSeconds);
        do
        {
            yield return null;
        }
        while (_now() < due);
    }
}

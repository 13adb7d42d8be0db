namespace Orvan.Engine;

/// <summary>One key of a <see cref="Curve"/>: a time, a value and whether the way to the next key is a step.</summary>
public readonly record struct CurveKey(float Time, float Value, bool Stepped = false);

/// <summary>A value over time through keys sorted by time: linear between keys (or stepped), held before the first and after the last.</summary>
public sealed class Curve
{
    private readonly List<CurveKey> _keys = new();

    /// <summary>Makes a curve through <paramref name="keys"/> (sorted here).</summary>
    public Curve(params CurveKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _keys.AddRange(keys);
        _keys.Sort(static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>Gets the keys, sorted by time.</summary>
    public IReadOnlyList<CurveKey> Keys => _keys;
    /// <summary>Gets the last key's time (0 without keys).</summary>
    public float Length => _keys.Count == 0 ? 0 : _keys[^1].Time;

    /// <summary>Adds a key in time order.</summary>
    public void AddKey(CurveKey key)
    {
        int i = _keys.Count;
        while (i > 0 && _keys[i - 1].Time > key.Time) i--;
        _keys.Insert(i, key);
    }

    /// <summary>Gets the value at <paramref name="time"/> (0 without keys).</summary>
    public float Evaluate(float time)
    {
        if (_keys.Count == 0) return 0;
        if (time <= _keys[0].Time) return _keys[0].Value;
        for (int i = 0; i + 1 < _keys.Count; i++)
        {
            var a = _keys[i];
            var b = _keys[i + 1];
            if (time >= b.Time) continue;
            if (a.Stepped || b.Time <= a.Time) return a.Value;
            return a.Value + (b.Value - a.Value) * ((time - a.Time) / (b.Time - a.Time));
        }
        return _keys[^1].Value;
    }

    /// <summary>Makes a straight line from (t0, v0) to (t1, v1).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1) => new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    /// <summary>Makes an ease-in-out from (t0, v0) to (t1, v1), as a smoothstep sampled in eight straight pieces.</summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1)
    {
        var keys = new CurveKey[9];
        for (int i = 0; i <= 8; i++)
        {
            float f = i / 8f;
            keys[i] = new CurveKey(t0 + (t1 - t0) * f, v0 + (v1 - v0) * (f * f * (3 - 2 * f)));
        }
        return new Curve(keys);
    }
}

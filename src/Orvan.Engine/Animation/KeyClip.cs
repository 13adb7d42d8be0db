namespace Orvan.Engine;

/// <summary>What a <see cref="KeyTrack"/> drives on its object.</summary>
public enum KeyProperty
{
    PositionX, PositionY, PositionZ,
    /// <summary>Degrees about z.</summary>
    RotationZ,
    ScaleX, ScaleY, ScaleZ,
    /// <summary>The alpha of the object's tint (<see cref="IKeyTinted"/>, else its sprite renderer).</summary>
    Alpha,
    /// <summary>The red of the tint.</summary>
    ColorR,
    /// <summary>The green of the tint.</summary>
    ColorG,
    /// <summary>The blue of the tint.</summary>
    ColorB,
    /// <summary>The index into the track's sprite names (stepped), for the object's sprite renderer and its atlas.</summary>
    Sprite,
    /// <summary>Active while the value is 0.5 or more.</summary>
    Active,
}

/// <summary>What a clip does at its end.</summary>
public enum KeyWrap
{
    /// <summary>Stops at the end, back at the clip's start values.</summary>
    Once,
    /// <summary>Starts again.</summary>
    Loop,
    /// <summary>Runs backwards and forwards.</summary>
    PingPong,
    /// <summary>Stops at the end, holding the last values.</summary>
    Clamp,
}

/// <summary>A component that takes the tint tracks (alpha, colour) of a <see cref="KeyAnimator"/>: UI widgets implement it.</summary>
public interface IKeyTinted
{
    /// <summary>Gets or sets the tint.</summary>
    ColorF KeyTint { get; set; }
}

/// <summary>One animated property of an object below the animator ("" is the animator's own object; "A/B" a descendant path).</summary>
public sealed record KeyTrack(string Path, KeyProperty Property, Curve Curve, IReadOnlyList<string>? SpriteNames = null);

/// <summary>A named clip of key-framed tracks with a length and a wrap mode.</summary>
public sealed class KeyClip
{
    /// <summary>Makes a clip; its length is the longest track's unless given.</summary>
    public KeyClip(string name, IEnumerable<KeyTrack> tracks, KeyWrap wrap = KeyWrap.Once, float length = -1)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(tracks);
        Name = name;
        Tracks = tracks.ToArray();
        Wrap = wrap;
        Length = length >= 0 ? length : Tracks.Count == 0 ? 0 : Tracks.Max(t => t.Curve.Length);
    }

    /// <summary>Gets the name states are played by.</summary>
    public string Name { get; }
    /// <summary>Gets the tracks.</summary>
    public IReadOnlyList<KeyTrack> Tracks { get; }
    /// <summary>Gets what happens at the end.</summary>
    public KeyWrap Wrap { get; }
    /// <summary>Gets the length in seconds.</summary>
    public float Length { get; }
}

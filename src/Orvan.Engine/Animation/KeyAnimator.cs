using System.Numerics;

namespace Orvan.Engine;

/// <summary>
/// Plays key-framed clips by name on its object and the objects below it: position, rotation, scale, tint, sprite and
/// active tracks, at <see cref="Speed"/> times the scaled frame time. A clip that ends (wrap Once or Clamp) raises
/// <see cref="Finished"/> with its name. Main thread.
/// </summary>
public sealed class KeyAnimator : Component
{
    private readonly Dictionary<string, KeyClip> _clips = new(StringComparer.Ordinal);
    private KeyClip? _current;
    private float _time;

    // ---- Clips ----
    /// <summary>Adds or replaces a clip.</summary>
    public void AddClip(KeyClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips[clip.Name] = clip;
    }

    /// <summary>Gets a clip by name, or null.</summary>
    public KeyClip? GetClip(string name) => _clips.GetValueOrDefault(name);

    // ---- Playing ----
    /// <summary>Gets the name of the clip playing or last played, or null.</summary>
    public string? State => _current?.Name;
    /// <summary>Gets or sets the speed factor.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Gets whether a clip plays.</summary>
    public bool IsPlaying { get; private set; }
    /// <summary>Gets the seconds into the current clip.</summary>
    public float Time => _time;
    /// <summary>Raised with the clip's name when a clip that does not repeat reaches its end.</summary>
    public event Action<string>? Finished;

    /// <summary>Plays the clip <paramref name="state"/> from <paramref name="normalizedTime"/> (0..1 of its length); false (logged) when there is none.</summary>
    public bool Play(string state, float normalizedTime = 0)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (!_clips.TryGetValue(state, out var clip))
        {
            LogHub.Warning($"Animator: \"{Owner.Name}\" has no clip \"{state}\".");
            return false;
        }
        _current = clip;
        _time = Math.Clamp(normalizedTime, 0f, 1f) * clip.Length;
        IsPlaying = true;
        Sample(clip, _time);
        return true;
    }

    /// <summary>Stops where it is.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Moves the current clip on by <paramref name="seconds"/> (the frame step does this with the frame time).</summary>
    public void Advance(float seconds)
    {
        if (!IsPlaying || _current is not { } clip) return;
        _time += seconds * Speed;
        float length = clip.Length;
        bool ended = false;
        float at = _time;
        if (length <= 0)
        {
            at = 0;
            ended = clip.Wrap is KeyWrap.Once or KeyWrap.Clamp;
        }
        else if (_time >= length || _time < 0)
        {
            switch (clip.Wrap)
            {
                case KeyWrap.Loop:
                    at = _time = ((_time % length) + length) % length;
                    break;
                case KeyWrap.PingPong:
                    float round = ((_time % (2 * length)) + 2 * length) % (2 * length);
                    at = round <= length ? round : 2 * length - round;
                    break;
                case KeyWrap.Clamp:
                    at = Math.Clamp(_time, 0, length);
                    ended = true;
                    break;
                default:
                    at = 0;
                    ended = true;
                    break;
            }
        }
        Sample(clip, at);
        if (!ended) return;
        IsPlaying = false;
        Finished?.Invoke(clip.Name);
    }

    protected override void OnFrame() => Advance(Clock.DeltaTime);

    // ---- Sampling ----
    private void Sample(KeyClip clip, float time)
    {
        foreach (var track in clip.Tracks)
        {
            var target = track.Path.Length == 0 ? Owner : Owner.FindChild(track.Path);
            if (target is null) continue;
            Apply(target, track, track.Curve.Evaluate(time));
        }
    }

    private static void Apply(SceneObject o, KeyTrack track, float v)
    {
        switch (track.Property)
        {
            case KeyProperty.PositionX: o.LocalPosition = o.LocalPosition with { X = v }; break;
            case KeyProperty.PositionY: o.LocalPosition = o.LocalPosition with { Y = v }; break;
            case KeyProperty.PositionZ: o.LocalPosition = o.LocalPosition with { Z = v }; break;
            case KeyProperty.RotationZ: o.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, v * MathF.PI / 180f); break;
            case KeyProperty.ScaleX: o.LocalScale = o.LocalScale with { X = v }; break;
            case KeyProperty.ScaleY: o.LocalScale = o.LocalScale with { Y = v }; break;
            case KeyProperty.ScaleZ: o.LocalScale = o.LocalScale with { Z = v }; break;
            case KeyProperty.Active: o.SetActive(v >= 0.5f); break;
            case KeyProperty.Sprite: SetSprite(o, track, v); break;
            default: Tint(o, track.Property, v); break;
        }
    }

    private static void Tint(SceneObject o, KeyProperty p, float v)
    {
        static ColorF With(ColorF c, KeyProperty p, float v) => p switch
        {
            KeyProperty.Alpha => c with { A = v },
            KeyProperty.ColorR => c with { R = v },
            KeyProperty.ColorG => c with { G = v },
            _ => c with { B = v },
        };
        foreach (var c in o.Components)
        {
            if (c is IKeyTinted tinted)
            {
                tinted.KeyTint = With(tinted.KeyTint, p, v);
                return;
            }
        }
        if (o.Get<SpriteRenderer>() is { } sprite) sprite.Color = With(sprite.Color, p, v);
    }

    private static void SetSprite(SceneObject o, KeyTrack track, float v)
    {
        if (track.SpriteNames is not { Count: > 0 } names || o.Get<SpriteRenderer>() is not { Texture: { } texture } sprite) return;
        int i = Math.Clamp((int)v, 0, names.Count - 1);
        if (o.Get<KeyAtlas>()?.Atlas is { } atlas && atlas.TryGetSprite(names[i], out var s)) sprite.SetSprite(texture, s);
    }
}

/// <summary>Names the atlas a <see cref="KeyAnimator"/>'s sprite tracks pick sprites from for this object's sprite renderer.</summary>
public sealed class KeyAtlas : Component
{
    /// <summary>Gets or sets the atlas.</summary>
    public AtlasAsset? Atlas { get; set; }
}

using Orvan.Engine;

namespace Orvan.UI;

/// <summary>
/// Plays the sprites of the atlas of the sprite on its object whose names start with <see cref="namePrefix"/> as frames,
/// in name order with numbers compared by value ("run2" before "run10"), at <see cref="framesPerSecond"/>, looping or
/// stopping on the last frame.
/// </summary>
public sealed class UiSpriteAnimation : Component
{
    /// <summary>Frames shown per second (0 or less holds the frame).</summary>
    public int framesPerSecond = 30;
    /// <summary>The start of the frames' sprite names (empty: every sprite of the atlas).</summary>
    public string namePrefix = "";
    /// <summary>Whether it starts again after the last frame; otherwise it stops there.</summary>
    public bool loop = true;
    /// <summary>Whether it runs on unscaled time, so it goes on while the game's time scale is 0.</summary>
    public bool ignoreTimeScale = true;

    private UiSprite? _sprite;
    private readonly List<string> _names = new();
    private AtlasAsset? _namesOf;   // the atlas and prefix the frame list was made from
    private string? _namesPrefix;
    private float _elapsed;         // seconds towards the next frame
    private int _index;
    private bool _playing = true;

    /// <summary>Gets whether it is playing (not paused and not stopped on the last frame).</summary>
    public bool isPlaying => _playing && IsActiveAndEnabled;

    /// <summary>Gets the number of frames.</summary>
    public int frames
    {
        get
        {
            RefreshNames();
            return _names.Count;
        }
    }

    /// <summary>Gets the index of the frame shown.</summary>
    public int frameIndex => _index;

    /// <summary>Gets the sprite names of the frames, in playing order.</summary>
    public IReadOnlyList<string> frameNames
    {
        get
        {
            RefreshNames();
            return _names;
        }
    }

    /// <summary>Plays on from the frame shown, or from the first after it stopped on the last.</summary>
    public void Play()
    {
        if (!_playing && !loop && _index >= _names.Count - 1) _index = 0;
        _playing = true;
        Show();
    }

    /// <summary>Holds the frame shown.</summary>
    public void Pause() => _playing = false;

    /// <summary>Shows the first frame and plays from there.</summary>
    public void ResetToBeginning()
    {
        _index = 0;
        _elapsed = 0;
        _playing = true;
        Show();
    }

    /// <summary>Makes the frame list again (the atlas's sprites changed).</summary>
    public void RebuildSpriteList()
    {
        _namesOf = null;
        RefreshNames();
    }

    private void RefreshNames()
    {
        _sprite ??= Owner.Get<UiSprite>();
        var atlas = _sprite?.Atlas;
        if (ReferenceEquals(atlas, _namesOf) && _namesPrefix == namePrefix && atlas is not null) return;
        _namesOf = atlas;
        _namesPrefix = namePrefix;
        _names.Clear();
        if (atlas is null) return;
        foreach (var s in atlas.Sprites)
            if (string.IsNullOrEmpty(namePrefix) || s.Name.StartsWith(namePrefix, StringComparison.Ordinal)) _names.Add(s.Name);
        _names.Sort(CompareNames);
        if (_index >= _names.Count) _index = 0;
    }

    // Ordinal, except that runs of digits compare by their value.
    internal static int CompareNames(string a, string b)
    {
        int i = 0, j = 0;
        while (i < a.Length && j < b.Length)
        {
            if (char.IsAsciiDigit(a[i]) && char.IsAsciiDigit(b[j]))
            {
                int si = i, sj = j;
                while (si < a.Length && a[si] == '0') si++;
                while (sj < b.Length && b[sj] == '0') sj++;
                int ei = si, ej = sj;
                while (ei < a.Length && char.IsAsciiDigit(a[ei])) ei++;
                while (ej < b.Length && char.IsAsciiDigit(b[ej])) ej++;
                int byLength = (ei - si).CompareTo(ej - sj);
                if (byLength != 0) return byLength;
                int byDigits = string.CompareOrdinal(a, si, b, sj, ei - si);
                if (byDigits != 0) return byDigits;
                i = ei;
                j = ej;
                continue;
            }
            if (a[i] != b[j]) return a[i].CompareTo(b[j]);
            i++;
            j++;
        }
        int byRest = (a.Length - i).CompareTo(b.Length - j);
        return byRest != 0 ? byRest : string.CompareOrdinal(a, b);
    }

    private void Show()
    {
        RefreshNames();
        if (_sprite is { IsAlive: true } sprite && _index < _names.Count && sprite.SpriteName != _names[_index]) sprite.SpriteName = _names[_index];
    }

    protected override void OnEnabled() => Show();

    protected override void OnFrame()
    {
        if (!_playing) return;
        RefreshNames();
        if (_names.Count == 0 || framesPerSecond <= 0) return;
        _elapsed += ignoreTimeScale ? Clock.UnscaledDeltaTime : Clock.DeltaTime;
        float rate = 1f / framesPerSecond;
        // The slack keeps a frame due exactly now from waiting for float rounding.
        while (_elapsed + 1e-5f >= rate)
        {
            _elapsed -= rate;
            if (_index + 1 < _names.Count) _index++;
            else if (loop) _index = 0;
            else
            {
                _playing = false;
                _elapsed = 0;
                break;
            }
        }
        Show();
    }
}

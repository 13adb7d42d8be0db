using Orvan.Engine;

namespace Orvan.Core;

/// <summary>Music, effect and voice channels; updated once per frame by the start-up component.</summary>
public class SoundManager
{
    private static SoundManager? _instance;

    /// <summary>Gets the single manager, created on first use.</summary>
    public static SoundManager Instance => _instance ??= new SoundManager();

    /// <summary>Gets the game time of the last update, in seconds.</summary>
    public float LastUpdateTime { get; private set; }

    /// <summary>Advances the playing sounds to game time <paramref name="time"/> (seconds) after a step of <paramref name="delta"/>.</summary>
    public void Update(float time, float delta) => LastUpdateTime = time;

    [StaticReset]
    internal static void ResetForTests() => _instance = null;
}

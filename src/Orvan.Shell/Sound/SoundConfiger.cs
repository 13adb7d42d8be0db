namespace Orvan.Core;

/// <summary>The current channel volumes, each 0..1. Not stored between runs: the scripts set them after start-up.</summary>
public class SoundConfiger
{
    /// <summary>The effects volume.</summary>
    public float m_soundVolume = 1.0f;
    /// <summary>The music volume.</summary>
    public float m_musicVolume = 0.8f;
    /// <summary>The voice volume.</summary>
    public float m_voiceVolume = 1.0f;

    /// <summary>Gets or sets the effects volume.</summary>
    public float soundVolume { get => m_soundVolume; set => m_soundVolume = value; }
    /// <summary>Gets or sets the music volume.</summary>
    public float musicVolume { get => m_musicVolume; set => m_musicVolume = value; }
    /// <summary>Gets or sets the voice volume.</summary>
    public float voiceVolume { get => m_voiceVolume; set => m_voiceVolume = value; }
}

namespace Orvan.Engine;

/// <summary>The encoding of a <see cref="SoundAsset"/>'s bytes.</summary>
public enum SoundFormat
{
    /// <summary>RIFF WAVE.</summary>
    Wav,
    /// <summary>Ogg with Vorbis or Opus inside.</summary>
    Ogg,
    /// <summary>MPEG audio layer III (with or without an ID3 tag).</summary>
    Mp3,
}

namespace Orvan.Engine;

/// <summary>The encoding of a <see cref="TextureAsset"/>'s bytes.</summary>
public enum ImageFormat
{
    /// <summary>Portable Network Graphics.</summary>
    Png,
    /// <summary>JPEG (baseline or progressive).</summary>
    Jpeg,
    /// <summary>The Quite OK Image format.</summary>
    Qoi,
}

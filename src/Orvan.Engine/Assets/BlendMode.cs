namespace Orvan.Engine;

/// <summary>How a shader's output is blended with what is already drawn; written in shader JSON in lower case.</summary>
public enum BlendMode
{
    /// <summary>No blending: the output replaces the target.</summary>
    Opaque,
    /// <summary>Straight alpha: src·a + dst·(1 − a).</summary>
    Alpha,
    /// <summary>Premultiplied alpha: src + dst·(1 − a).</summary>
    Premultiplied,
    /// <summary>Additive: src·a + dst.</summary>
    Additive,
    /// <summary>Multiplicative: src·dst.</summary>
    Multiply,
}

using System.Numerics;

namespace Orvan.Engine;

/// <summary>One material property: a number, a vector of 2 to 4 numbers, or a texture name.</summary>
public readonly record struct MaterialValue
{
    private MaterialValue(MaterialValueKind kind, Vector4 vector, int size, string? texture)
    {
        Kind = kind;
        Vector = vector;
        Size = size;
        Texture = texture;
    }

    /// <summary>Gets what the value holds.</summary>
    public MaterialValueKind Kind { get; }
    /// <summary>Gets the number (X) or vector; zero for a texture.</summary>
    public Vector4 Vector { get; }
    /// <summary>Gets how many numbers the value has (1 to 4; 0 for a texture).</summary>
    public int Size { get; }
    /// <summary>Gets the texture asset name, or null for numbers.</summary>
    public string? Texture { get; }
    /// <summary>Gets the number (the vector's X).</summary>
    public float Number => Vector.X;

    /// <summary>Creates a number value.</summary>
    public static MaterialValue FromNumber(float v) => new(MaterialValueKind.Number, new Vector4(v, 0, 0, 0), 1, null);
    /// <summary>Creates a vector value of <paramref name="size"/> numbers (2 to 4).</summary>
    public static MaterialValue FromVector(Vector4 v, int size = 4) =>
        size is >= 2 and <= 4 ? new(MaterialValueKind.Vector, v, size, null) : throw new ArgumentOutOfRangeException(nameof(size), size, "A vector has 2 to 4 numbers.");
    /// <summary>Creates a texture reference by asset name.</summary>
    public static MaterialValue FromTexture(string textureName) =>
        new(MaterialValueKind.Texture, default, 0, textureName ?? throw new ArgumentNullException(nameof(textureName)));
}

/// <summary>What a <see cref="MaterialValue"/> holds.</summary>
public enum MaterialValueKind
{
    /// <summary>One number.</summary>
    Number,
    /// <summary>Two to four numbers.</summary>
    Vector,
    /// <summary>A texture asset name.</summary>
    Texture,
}

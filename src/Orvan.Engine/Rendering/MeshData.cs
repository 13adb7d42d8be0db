using System.Numerics;

namespace Orvan.Engine;

/// <summary>
/// Triangles over vertices in local space: positions, texture coordinates (v down) and colours per vertex (either
/// list may be empty: zero coordinates, white), and three indices per triangle. Main thread.
/// </summary>
public sealed class MeshData
{
    private Vector3[] _positions = [];
    private Vector2[] _uvs = [];
    private ColorF[] _colors = [];
    private int[] _indices = [];

    /// <summary>Gets or sets the vertex positions (the array is kept, not copied).</summary>
    public Vector3[] Positions { get => _positions; set => _positions = value ?? throw new ArgumentNullException(nameof(value)); }
    /// <summary>Gets or sets the texture coordinates, one per vertex or none.</summary>
    public Vector2[] Uvs { get => _uvs; set => _uvs = value ?? throw new ArgumentNullException(nameof(value)); }
    /// <summary>Gets or sets the colours, one per vertex or none.</summary>
    public ColorF[] Colors { get => _colors; set => _colors = value ?? throw new ArgumentNullException(nameof(value)); }
    /// <summary>Gets or sets the triangles as index triples into <see cref="Positions"/>.</summary>
    public int[] Indices { get => _indices; set => _indices = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>Gets the number of vertices.</summary>
    public int VertexCount => _positions.Length;

    /// <summary>Empties the mesh.</summary>
    public void Clear()
    {
        _positions = [];
        _uvs = [];
        _colors = [];
        _indices = [];
    }

    /// <summary>Gets why the mesh cannot be drawn, or null when it can.</summary>
    public string? Problem()
    {
        int n = _positions.Length;
        if (_uvs.Length != 0 && _uvs.Length != n) return $"{_uvs.Length} texture coordinates for {n} vertices";
        if (_colors.Length != 0 && _colors.Length != n) return $"{_colors.Length} colours for {n} vertices";
        if (_indices.Length % 3 != 0) return $"{_indices.Length} indices is not a whole number of triangles";
        foreach (int i in _indices)
            if ((uint)i >= (uint)n) return $"index {i} is outside the {n} vertices";
        return null;
    }
}

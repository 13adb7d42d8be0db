namespace Orvan.Engine;

/// <summary>
/// Draws a <see cref="MeshData"/> placed by its object, all of it with the first material. A mesh that does not hold
/// together (see <see cref="MeshData.Problem"/>) is not drawn and logged once until it is fixed.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    [NonSerialized] private string? _reported;

    /// <summary>Gets or sets the mesh drawn, or null.</summary>
    public MeshData? Mesh { get; set; }

    protected override void Emit(RenderSink sink)
    {
        if (Mesh is not { } mesh || mesh.Indices.Length == 0) return;
        if (mesh.Problem() is { } problem)
        {
            if (_reported != problem) LogHub.Warning($"Renderer: the mesh of \"{Owner.Name}\" is not drawn: {problem}.");
            _reported = problem;
            return;
        }
        _reported = null;
        var m = Owner.LocalToWorld;
        var positions = mesh.Positions;
        var uvs = mesh.Uvs;
        var colors = mesh.Colors;
        var indices = mesh.Indices;
        sink.Begin(FirstMaterial);
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            sink.Triangle(Vertex(indices[t]), Vertex(indices[t + 1]), Vertex(indices[t + 2]));
        }

        WorldVertex Vertex(int i) => new(
            System.Numerics.Vector3.Transform(positions[i], m),
            uvs.Length == 0 ? default : uvs[i],
            colors.Length == 0 ? ColorF.White : colors[i]);
    }
}

using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Orvan.Engine.Raylib;

/// <summary>
/// Sends the quads of one draw to the GPU: one upload into a vertex buffer of its own and one indexed draw, instead of
/// three calls into raylib per vertex. Draws beyond what 16-bit indices reach, or on a GL without vertex array
/// objects, go through raylib's batch one vertex at a time. Both paths draw the same packed vertices.
/// </summary>
internal sealed class QuadBatcher
{
    // One vertex as both paths send it: position, texture coordinate, colour (20 bytes, interleaved).
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct PackedVertex
    {
        public float X, Y, U, V;
        public byte R, G, B, A;
    }

    private const int Stride = 20;
    private const int MaxQuads = ushort.MaxValue / 4;
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    private uint _vao, _vbo, _ebo;              // the vertex array and its buffers; 0 until first use
    private int _capacityQuads;                 // quads the buffers hold
    private bool _broken;                       // this GL cannot make them: raylib's batch draws everything
    private PackedVertex[] _packed = [];        // the current draw's vertices; grows to the largest draw seen

    /// <summary>
    /// Draws <paramref name="vertices"/> (whole quads, raylib's winding) with the texture <paramref name="textureId"/> and
    /// <paramref name="shader"/> (raylib's default one when null), turning v when <paramref name="flipV"/>.
    /// The shader, blend and scissor are the caller's, already set.
    /// </summary>
    public void Draw(uint textureId, Shader? shader, ReadOnlySpan<QuadVertex> vertices, bool flipV)
    {
        var packed = Pack(vertices, flipV);
        if (!DrawIndexed(textureId, shader, packed)) DrawThroughBatch(textureId, packed);
    }

    /// <summary>Frees the vertex array and its buffers.</summary>
    public void Unload()
    {
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
        (_vao, _vbo, _ebo, _capacityQuads) = (0, 0, 0, 0);
    }

    private ReadOnlySpan<PackedVertex> Pack(ReadOnlySpan<QuadVertex> vertices, bool flipV)
    {
        if (_packed.Length < vertices.Length) _packed = new PackedVertex[Math.Max(vertices.Length, 2 * _packed.Length)];
        for (int i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            _packed[i] = new PackedVertex
            {
                X = v.Position.X, Y = v.Position.Y, U = v.Uv.X, V = flipV ? 1f - v.Uv.Y : v.Uv.Y,
                R = RaylibColor.ToByte(v.Color.R), G = RaylibColor.ToByte(v.Color.G),
                B = RaylibColor.ToByte(v.Color.B), A = RaylibColor.ToByte(v.Color.A),
            };
        }
        return _packed.AsSpan(0, vertices.Length);
    }

    private static void DrawThroughBatch(uint textureId, ReadOnlySpan<PackedVertex> vertices)
    {
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        foreach (ref readonly var v in vertices)
        {
            Rlgl.Color4ub(v.R, v.G, v.B, v.A);
            Rlgl.TexCoord2f(v.U, v.V);
            Rlgl.Vertex2f(v.X, v.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // False leaves the draw to raylib's batch.
    private unsafe bool DrawIndexed(uint textureId, Shader? shader, ReadOnlySpan<PackedVertex> vertices)
    {
        int quads = vertices.Length / 4;
        if (_broken || quads == 0 || quads > MaxQuads) return false;
        if (!EnsureBuffers(quads)) return false;
        // Whatever raylib has queued goes first, so the order of draws holds.
        Rlgl.DrawRenderBatchActive();
        uint program = shader?.Id ?? Rlgl.GetShaderIdDefault();
        int* locs = shader is { } sh ? sh.Locs : Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(program);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        var white = Vector4.One;
        if (locs[(int)ShaderLocationIndex.ColorDiffuse] >= 0) Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(textureId);
        if (locs[(int)ShaderLocationIndex.MapAlbedo] >= 0)
        {
            int unit = 0;
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &unit, (int)ShaderUniformDataType.Int, 1);
        }
        Rlgl.EnableVertexArray(_vao);
        fixed (PackedVertex* data = vertices) Rlgl.UpdateVertexBuffer(_vbo, data, vertices.Length * Stride, 0);
        // Attribute places are the shader's own; set them for each draw, since shaders may differ.
        Attribute(locs[(int)ShaderLocationIndex.VertexPosition], 2, GlFloat, false, 0);
        Attribute(locs[(int)ShaderLocationIndex.VertexTexcoord01], 2, GlFloat, false, 8);
        Attribute(locs[(int)ShaderLocationIndex.VertexColor], 4, GlUnsignedByte, true, 16);
        Rlgl.DrawVertexArrayElements(0, quads * 6, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        // Back to the shader raylib's batch believes is on.
        Rlgl.EnableShader(program);
        return true;
    }

    private static void Attribute(int location, int size, int type, bool normalized, int offset)
    {
        if (location < 0) return;
        Rlgl.SetVertexAttribute((uint)location, size, type, normalized, Stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    // One vertex array with a dynamic vertex buffer and a fixed index buffer of two triangles per quad, grown by
    // doubling; the winding is raylib's own (top-left, bottom-left, bottom-right, then top-right).
    private unsafe bool EnsureBuffers(int quads)
    {
        if (quads <= _capacityQuads) return true;
        int capacity = Math.Min(MaxQuads, Math.Max(1024, Math.Max(quads, 2 * _capacityQuads)));
        Unload();
        uint vao = Rlgl.LoadVertexArray();
        if (vao == 0)
        {
            _broken = true;
            return false;
        }
        Rlgl.EnableVertexArray(vao);
        uint vbo = Rlgl.LoadVertexBuffer(null, capacity * 4 * Stride, true);
        var indices = new ushort[capacity * 6];
        for (int q = 0; q < capacity; q++)
        {
            int v = q * 4, i = q * 6;
            indices[i] = (ushort)v;
            indices[i + 1] = (ushort)(v + 1);
            indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = (ushort)v;
            indices[i + 4] = (ushort)(v + 2);
            indices[i + 5] = (ushort)(v + 3);
        }
        uint ebo;
        fixed (ushort* data = indices) ebo = Rlgl.LoadVertexBufferElement(data, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        if (vbo == 0 || ebo == 0)
        {
            _broken = true;
            return false;
        }
        (_vao, _vbo, _ebo, _capacityQuads) = (vao, vbo, ebo, capacity);
        return true;
    }
}

using System.Numerics;

namespace Orvan.Engine;

/// <summary>One corner of a quad to draw: frame-target pixel (top-left origin), texture coordinate (v down) and colour.</summary>
public readonly record struct QuadVertex(Vector2 Position, Vector2 Uv, ColorF Color);

/// <summary>A scissor rectangle in frame-target pixels, top-left origin.</summary>
public readonly record struct ScissorRect(int X, int Y, int Width, int Height);

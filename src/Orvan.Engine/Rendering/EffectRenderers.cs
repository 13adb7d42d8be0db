namespace Orvan.Engine;

// Renderer kinds whose geometry comes from later systems (skinning, particles): for now they
// hold materials and take part in culling and ordering, and a subclass or those systems fill Emit.

/// <summary>A renderer of a skinned mesh: materials and ordering now; the skinned geometry comes through <see cref="Renderer"/>'s emit hook.</summary>
public class SkinnedMeshRenderer : Renderer;

/// <summary>A renderer of a particle system (drawing in Sparks/ParticleRenderer.cs).</summary>
public partial class ParticleRenderer : Renderer;

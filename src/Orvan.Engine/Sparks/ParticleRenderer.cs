using System.Numerics;

namespace Orvan.Engine;

/// <summary>
/// Draws the <see cref="ParticleSystem"/> on its object (or the legacy emitter's particles) as squares facing the
/// camera, with its first material (a template gives it one through <c>_material</c>; without any, the built-in
/// additive particle shader) at that material's render queue, or at <c>_renderQueue</c> when one is set. The sprite
/// sheet of the system cuts the texture; <see cref="UvOffset"/> shifts it (the kit's UV scrolling moves it).
/// </summary>
public partial class ParticleRenderer : ITemplateLoaded
{
    [Setting] private Material? _material;
    [Setting] private int _renderQueue = -1;
    [Setting] private ColorF _tint = ColorF.White;
    private ParticleSystem? _system;
    private LegacyParticleEmitter? _legacy;

    /// <summary>Gets or sets the colour every particle is multiplied with (the kit's curve animation fades its alpha).</summary>
    public ColorF Tint { get => _tint; set => _tint = value; }
    /// <summary>Gets or sets the texture-coordinate shift of every particle.</summary>
    public Vector2 UvOffset { get; set; }

    void ITemplateLoaded.OnTemplateLoaded(TemplateLoadContext context) => ApplySettings();

    protected override void OnCreate() => ApplySettings();

    // A material set by the template becomes the renderer's own; the queue override goes on that instance.
    private void ApplySettings()
    {
        if (_material is { } m)
        {
            SharedMaterial = m;
            _material = null;
        }
        if (SharedMaterial is null) SharedMaterial = new Material(ShaderLibrary.Find(ShaderLibrary.Particle));
        if (_renderQueue >= 0 && Material is { } own) own.RenderQueue = _renderQueue;
    }

    protected override void Emit(RenderSink sink)
    {
        if (_system is null || !_system.IsAlive) _system = Owner.Get<ParticleSystem>();
        if (_system is { } s)
        {
            var toWorld = s.main.simulationSpace == ParticleSpace.Local ? Owner.LocalToWorld : Matrix4x4.Identity;
            float scale = s.main.simulationSpace == ParticleSpace.Local ? Owner.LossyScale.X : 1f;
            sink.Begin(FirstMaterial);
            ParticleQuads.Emit(sink, s.Particles, toWorld, scale, _tint, s.SheetColumns, s.SheetRows, UvOffset);
            return;
        }
        if (_legacy is null || !_legacy.IsAlive) _legacy = Owner.Get<LegacyParticleEmitter>();
        if (_legacy is { } e)
        {
            var toWorld = e.useWorldSpace ? Matrix4x4.Identity : Owner.LocalToWorld;
            float scale = e.useWorldSpace ? 1f : Owner.LossyScale.X;
            sink.Begin(FirstMaterial);
            ParticleQuads.Emit(sink, e.Particles, toWorld, scale, _tint, 1, 1, UvOffset);
        }
    }
}

/*
 * Fills the ComponentTypes registry with engine component types; the registry's static constructor
 * runs it, and its test reset runs it again after emptying both maps.
 */
namespace Orvan.Engine;

/// <summary>The engine's own components that templates can name, registered with <see cref="ComponentTypes"/> from the start.</summary>
internal static class EngineComponents
{
    /// <summary>
    /// When called from the static constructor of ComponentTypes, these calls re-enter that type on
    /// the same thread, so its field initialisers must already have run.
    /// </summary>
    internal static void RegisterAll()
    {
        // No name is passed, so type.Name becomes the key, matched by case: renaming the class
        // stops templates that say "Camera" from finding it.
        ComponentTypes.Register<Camera>();
        ComponentTypes.Register<SpriteRenderer>();
        ComponentTypes.Register<MeshRenderer>();
        ComponentTypes.Register<LineRenderer>();
        ComponentTypes.Register<SkinnedMeshRenderer>();
        ComponentTypes.Register<ParticleRenderer>();
        ComponentTypes.Register<SkeletonRenderer>();
        ComponentTypes.Register<Projector>();
        ComponentTypes.Register<BoxCollider2D>();
        // The particle kit.
        ComponentTypes.Register<ParticleSystem>();
        ComponentTypes.Register<LegacyParticleEmitter>();
        ComponentTypes.Register<LegacyParticleAnimator>();
        ComponentTypes.Register<LegacyParticleRenderer>();
        ComponentTypes.Register<UvScroller>();
        ComponentTypes.Register<CurveDriver>();
        ComponentTypes.Register<Spinner>();
        ComponentTypes.Register<SoundSource>();
        ComponentTypes.Register<SkeletonFollower>();
        ComponentTypes.Register<KeyAnimator>();
        ComponentTypes.Register<KeyAtlas>();
    }
}

namespace Orvan.Engine;

/// <summary>A projector: it holds the material scripts set and read; nothing is projected yet.</summary>
public sealed class Projector : Component
{
    /// <summary>Gets or sets the material projected, or null.</summary>
    public Material? Material { get; set; }
}

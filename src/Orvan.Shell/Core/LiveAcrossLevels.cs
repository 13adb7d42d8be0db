using Orvan.Engine;

/// <summary>Keeps its scene object alive across scene loads.</summary>
public class LiveAcrossLevels : Component
{
    protected override void OnCreate() => Owner.KeepAcrossScenes();
}

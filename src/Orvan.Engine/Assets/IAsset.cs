namespace Orvan.Engine;

/// <summary>An object loaded from a pack or from built-in content, known by its asset name.</summary>
public interface IAsset
{
    /// <summary>Gets the asset's name inside its pack (or its built-in name).</summary>
    string Name { get; }
}

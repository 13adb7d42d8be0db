namespace Orvan.Engine;

/// <summary>
/// Base of every asset kind: a name and a released flag. A released asset has dropped its payload
/// (bytes read as empty) because its pack was unloaded with its objects, or it was released as built-in content.
/// </summary>
public abstract class PackedAsset : IAsset
{
    private protected PackedAsset(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
    }

    // ---- Identity ----
    /// <summary>Gets the asset's name inside its pack (or its built-in name).</summary>
    public string Name { get; }

    /// <summary>
    /// Gets or sets the reference templates store for this asset ("$pack" or "$pack:asset"); <see cref="PackAssetResolver"/>
    /// sets it when it hands the asset out, so <see cref="Template.FromObject"/> can write it back. Null when unknown.
    /// </summary>
    public AssetReference? Reference { get; set; }

    /// <summary>Gets whether the asset has been released; its payload is gone.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Gets the asset kind, the one written in the pack index.</summary>
    public abstract AssetKind Kind { get; }

    // ---- Encoding ----
    /// <summary>Encodes the asset as the body a pack stores for it (see docs/pack-format.md).</summary>
    public abstract byte[] Encode();

    internal void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        OnReleased();
    }

    /// <summary>Drops the payload references so the memory can go.</summary>
    private protected abstract void OnReleased();

    private protected void ThrowIfReleased()
    {
        if (IsReleased)
            throw new InvalidOperationException($"{GetType().Name} \"{Name}\" has been released.");
    }

    public override string ToString() => $"{GetType().Name} \"{Name}\"{(IsReleased ? " (released)" : "")}";
}

namespace Orvan.Engine;

/// <summary>One index entry of an opened pack; offsets and lengths are in bytes from the start of the file.</summary>
internal readonly record struct PackEntry(string Name, AssetKind Kind, bool Compressed, long Offset, long StoredLength, long RawLength);

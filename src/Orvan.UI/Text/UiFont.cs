namespace Orvan.UI.Text;

/// <summary>
/// A TrueType or OpenType font, or a collection of them (.ttc, .otc), loaded from bytes. A collection is split
/// into its faces at load time; each face is standalone and usable on its own. Holds only managed memory.
/// </summary>
public sealed class UiFont
{
    private UiFont(string name, bool isCollection, UiFontFace[] faces)
    {
        Name = name;
        IsCollection = isCollection;
        Faces = faces;
    }

    /// <summary>Gets the name given at load (a file or archive path), used in error messages.</summary>
    public string Name { get; }

    /// <summary>Gets whether the data was a collection of faces.</summary>
    public bool IsCollection { get; }

    /// <summary>Gets the faces in file order; a single font has one.</summary>
    public IReadOnlyList<UiFontFace> Faces { get; }

    /// <summary>Loads a font or collection from bytes (copied; the caller may reuse the buffer); throws <see cref="InvalidDataException"/> for a broken font.</summary>
    public static UiFont Load(ReadOnlySpan<byte> data, string name = "font")
    {
        ArgumentNullException.ThrowIfNull(name);
        int face = -1, faceCount = 0;
        try
        {
            uint[] offsets = FontTables.FaceOffsets(data);
            bool collection = BigEndian.U32(data, 0, "the font header") == 0x74746366;
            faceCount = offsets.Length;
            var faces = new UiFontFace[offsets.Length];
            for (face = 0; face < offsets.Length; face++)
            {
                var tables = FontTables.ReadDirectory(data, offsets[face]);
                byte[] bytes = collection ? FontTables.ExtractFace(data, offsets[face], tables) : data.ToArray();
                // The standalone copy has its own offsets, so read its directory again from there.
                if (collection) tables = FontTables.ReadDirectory(bytes, 0);
                faces[face] = new UiFontFace(bytes, face, tables);
            }
            return new UiFont(name, collection, faces);
        }
        catch (Exception e) when (e is InvalidDataException or OverflowException or ArgumentOutOfRangeException)
        {
            string where = faceCount > 1 && face >= 0 ? $" (face {face})" : "";
            throw new InvalidDataException($"Cannot load font '{name}'{where}: {e.Message}", e);
        }
    }

    /// <summary>Loads a font or collection from a file; throws <see cref="InvalidDataException"/> for a broken font and the usual I/O exceptions.</summary>
    public static UiFont LoadFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return Load(File.ReadAllBytes(path), path);
    }
}

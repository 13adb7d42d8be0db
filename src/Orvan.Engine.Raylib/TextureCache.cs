using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvan.Engine.Raylib;

/// <summary>
/// GPU copies of the textures drawn so far: packed images decoded and uploaded once, run-time pixels uploaded again
/// (only their changed area where it can) whenever their version moved.
/// </summary>
internal sealed class TextureCache
{
    // A texture that cannot be decoded is kept as null so it is tried (and logged) once.
    private readonly Dictionary<TextureAsset, Texture2D?> _assets = new(ReferenceEqualityComparer.Instance);
    // Run-time textures with the version last uploaded.
    private readonly Dictionary<PixelTexture, (Texture2D Texture, int Version)> _pixels = new(ReferenceEqualityComparer.Instance);
    // Rows of a changed area gathered for a partial upload; grows to the largest area seen.
    private byte[] _uploadScratch = [];

    /// <summary>Gets the GPU copy of a packed image, decoded on first use; null when it cannot be decoded.</summary>
    public Texture2D? Get(TextureAsset asset)
    {
        if (_assets.TryGetValue(asset, out var known)) return known;
        Texture2D? made = null;
        byte[] bytes = asset.Bytes;
        string ext = asset.Format switch { ImageFormat.Png => ".png", ImageFormat.Jpeg => ".jpg", _ => ".qoi" };
        var image = RL.LoadImageFromMemory(ext, bytes);
        if (RL.IsImageValid(image))
        {
            var gpu = RL.LoadTextureFromImage(image);
            RL.UnloadImage(image);
            if (RL.IsTextureValid(gpu))
            {
                RL.SetTextureFilter(gpu, TextureFilter.Bilinear);
                made = gpu;
            }
        }
        if (made is null) LogHub.Error($"Raylib: the texture \"{asset.Name}\" could not be decoded; it is not drawn.");
        _assets[asset] = made;
        return made;
    }

    /// <summary>Gets the GPU copy of run-time pixels: created on first use, uploaded again whenever the version moved.</summary>
    public unsafe Texture2D? Get(PixelTexture pixels)
    {
        if (!_pixels.TryGetValue(pixels, out var known))
        {
            var format = pixels.Format switch
            {
                Orvan.Engine.PixelFormat.Rgba => Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
                // rlgl uploads with an unpack alignment of 1, so rows of odd widths need no padding.
                Orvan.Engine.PixelFormat.Rgb => Raylib_cs.PixelFormat.UncompressedR8G8B8,
                _ => Raylib_cs.PixelFormat.UncompressedGrayAlpha,
            };
            fixed (byte* data = pixels.Pixels)
            {
                uint id = Rlgl.LoadTexture(data, pixels.Width, pixels.Height, format, 1);
                if (id == 0)
                {
                    LogHub.Error($"Raylib: a {pixels.Width} x {pixels.Height} run-time texture could not be created; it is not drawn.");
                    return null;
                }
                var texture = new Texture2D { Id = id, Width = pixels.Width, Height = pixels.Height, Mipmaps = 1, Format = format };
                RL.SetTextureFilter(texture, TextureFilter.Bilinear);
                known = (texture, pixels.Version);
                _pixels[pixels] = known;
                // The whole texture went up with it.
                pixels.TakeChangedArea();
            }
        }
        if (known.Version != pixels.Version)
        {
            Upload(known.Texture, pixels, pixels.TakeChangedArea());
            known = (known.Texture, pixels.Version);
            _pixels[pixels] = known;
        }
        return known.Texture;
    }

    /// <summary>Frees the GPU copy of run-time pixels, if there is one.</summary>
    public void Release(PixelTexture pixels)
    {
        if (_pixels.Remove(pixels, out var known)) RL.UnloadTexture(known.Texture);
    }

    /// <summary>Frees every GPU copy.</summary>
    public void UnloadAll()
    {
        foreach (var gpu in _assets.Values)
            if (gpu is { } t) RL.UnloadTexture(t);
        _assets.Clear();
        foreach (var (gpu, _) in _pixels.Values) RL.UnloadTexture(gpu);
        _pixels.Clear();
    }

    // Uploads only the changed area (a new glyph is a few hundred bytes of a 2 MB page); the whole texture when the
    // area covers it or is unknown (taken by someone else after the version moved).
    private unsafe void Upload(Texture2D texture, PixelTexture pixels, PixelArea area)
    {
        if (area.IsEmpty || (area.Width == pixels.Width && area.Height == pixels.Height))
        {
            fixed (byte* data = pixels.Pixels) RL.UpdateTexture(texture, data);
            return;
        }
        // glTexSubImage2D reads tightly packed rows, so the area's rows are gathered first.
        int bpp = pixels.BytesPerPixel, row = area.Width * bpp, stride = pixels.Width * bpp;
        if (_uploadScratch.Length < row * area.Height) _uploadScratch = new byte[Math.Max(row * area.Height, 2 * _uploadScratch.Length)];
        var source = pixels.Pixels;
        for (int y = 0; y < area.Height; y++)
            source.Slice((area.Y + y) * stride + area.X * bpp, row).CopyTo(_uploadScratch.AsSpan(y * row, row));
        fixed (byte* data = _uploadScratch)
            RL.UpdateTextureRec(texture, new Rectangle(area.X, area.Y, area.Width, area.Height), data);
    }
}

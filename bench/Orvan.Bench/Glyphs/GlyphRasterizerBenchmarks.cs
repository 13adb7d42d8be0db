using BenchmarkDotNet.Attributes;
using Orvan.Engine;
using Orvan.Engine.Raylib;

namespace Orvan.Bench.Glyphs;

/// <summary>
/// One glyph rasterised through <see cref="IGlyphRasterizer"/>, as the glyph cache does on a glyph's first use: raylib's
/// stb_truetype next to the managed port, on CJK (WenQuanYi Micro Hei) and Thai (Loma) at 16, 32 and 64 px. Each
/// call takes the next codepoint the face maps, so the figure is an average over the script.
/// </summary>
[MemoryDiagnoser]
public class GlyphRasterizerBenchmarks
{
    [Params("raylib", "managed")]
    public string Rasterizer = "raylib";

    [Params("cjk", "thai")]
    public string Script = "cjk";

    [Params(16, 32, 64)]
    public int Size;

    private IGlyphRasterizer _rasterizer = null!;
    private byte[] _data = [];
    private int[] _codepoints = [];
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _rasterizer = Rasterizer == "raylib" ? new RaylibGlyphRasterizer() : new StbSharpGlyphRasterizer();
        (_, _data, _codepoints) = GlyphSamples.Load(Script);
        // Every 7th CJK codepoint spreads the sample over the block without a 20,000-glyph cycle.
        if (Script == "cjk") _codepoints = _codepoints.Where((_, i) => i % 7 == 0).ToArray();
    }

    [Benchmark]
    public GlyphBitmap Glyph()
    {
        int codepoint = _codepoints[_next];
        _next = (_next + 1) % _codepoints.Length;
        return _rasterizer.Rasterize(_data, 0, Size, codepoint);
    }
}

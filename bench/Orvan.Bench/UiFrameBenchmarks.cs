using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Orvan.Bench.Ui;
using Orvan.Engine;
using Orvan.Engine.Raylib;
using Orvan.UI;
using Orvan.UI.Text;

namespace Orvan.Bench;

/// <summary>
/// One headless frame of the heavy screen (<see cref="HeavyScreen"/>). Measures the UI rebuild (draw calls, batching,
/// clipping, glyph layout) and event pass without drawing. Also the cost of a glyph's first use next to a cached one,
/// and the layout of the 200 labels again (same text, and a new text each time).
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    [Params(false, true)]
    public bool StaticWidgets;

    [GlobalSetup]
    public void Setup()
    {
        StaticState.ResetAll();
        LogHub.EchoToConsole = false;
        EngineLoop.Initialize(new HeadlessBackend(new ManualClock { AutoStep = 1 / 60.0 }), new EngineOptions { GlyphRasterizer = new RaylibGlyphRasterizer() });
        var screen = HeavyScreen.Build(Atlas(), StaticWidgets);
        foreach (var label in screen.Labels)
        {
            _labels.Add(label);
            _texts.Add((label.Text, label.Text.Replace("0", "1").Replace("2", "3") + "!"));
        }
        EngineLoop.RunFrame();
        _glyphFace = screen.Face;
    }

    private UiFontFace? _glyphFace;
    private readonly List<UiLabel> _labels = [];
    // Each label's text and another of about the same length, for layouts of a new text.
    private readonly List<(string A, string B)> _texts = [];
    private bool _textB;
    private int _nextCodepoint = 0x4E00;

    /// <summary>A glyph already in the cache.</summary>
    [Benchmark]
    public GlyphEntry CachedGlyph() => _glyphFace is { } f ? UiGlyphPages.Cache.GetGlyph(f, 22, '玩') : default;

    /// <summary>A glyph never asked for before (the next Chinese character; the cache starts over after the last one).</summary>
    [Benchmark]
    public GlyphEntry FirstUseGlyph()
    {
        if (_glyphFace is not { } f) return default;
        if (_nextCodepoint > 0x9FFF)
        {
            _nextCodepoint = 0x4E00;
            UiGlyphPages.Cache.Clear();
        }
        return UiGlyphPages.Cache.GetGlyph(f, 22, _nextCodepoint++);
    }

    [Benchmark]
    public void Frame() => EngineLoop.RunFrame();

    /// <summary>The 200 labels laid out again with the text they have (the rectangle or a setting changed).</summary>
    [Benchmark]
    public void LabelRelayout()
    {
        foreach (var label in _labels) label.ProcessText();
    }

    /// <summary>The 200 labels laid out with a new text each (a counter or a chat line changed).</summary>
    [Benchmark]
    public void LabelNewText()
    {
        _textB = !_textB;
        for (int i = 0; i < _labels.Count; i++)
        {
            _labels[i].Text = _textB ? _texts[i].B : _texts[i].A;
            _labels[i].ProcessText();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => StaticState.ResetAll();

    private static AtlasAsset Atlas()
    {
        var bytes = new byte[33];
        ((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]).CopyTo(bytes);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(8), 13);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(16), 256);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20), 256);
        return new AtlasAsset("atlas", null, new TextureAsset("atlas_tex", bytes),
            [new AtlasSprite("btn", 0, 0, 64, 32, BorderLeft: 8, BorderTop: 8, BorderRight: 8, BorderBottom: 8)]);
    }
}

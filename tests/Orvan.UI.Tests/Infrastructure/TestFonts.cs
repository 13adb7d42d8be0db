using Orvan.UI.Text;

namespace Orvan.UI.Tests.Infrastructure;

/// <summary>
/// The system fonts the text tests use, found by path; .ci/run installs their apt packages. Each is loaded
/// once per test run (the cache keys faces by identity, so tests share the same objects).
/// </summary>
internal static class TestFonts
{
    public const string DejaVuSansPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string DejaVuMonoPath = "/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf";
    public const string MicroHeiPath = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
    public const string LomaPath = "/usr/share/fonts/truetype/tlwg/Loma.ttf";

    private static readonly Dictionary<string, string> Packages = new()
    {
        [DejaVuSansPath] = "fonts-dejavu-core",
        [DejaVuMonoPath] = "fonts-dejavu-core",
        [MicroHeiPath] = "fonts-wqy-microhei",
        [LomaPath] = "fonts-tlwg-loma-ttf",
    };

    private static readonly Dictionary<string, UiFont> Loaded = [];

    /// <summary>Gets DejaVu Sans (Latin, with a 'kern' table and U+FFFD).</summary>
    public static UiFontFace DejaVuSans => Load(DejaVuSansPath).Faces[0];

    /// <summary>Gets DejaVu Sans Mono (every glyph one advance).</summary>
    public static UiFontFace DejaVuMono => Load(DejaVuMonoPath).Faces[0];

    /// <summary>Gets WenQuanYi Micro Hei, the collection of a proportional and a monospaced CJK face.</summary>
    public static UiFont MicroHei => Load(MicroHeiPath);

    /// <summary>Gets Loma (Thai).</summary>
    public static UiFontFace Loma => Load(LomaPath).Faces[0];

    /// <summary>Gets a face by a short name, for theory tables.</summary>
    public static UiFontFace Face(string name) => name switch
    {
        "DejaVuSans" => DejaVuSans,
        "DejaVuMono" => DejaVuMono,
        "MicroHei" => MicroHei.Faces[0],
        "MicroHeiMono" => MicroHei.Faces[1],
        "Loma" => Loma,
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "No such test font."),
    };

    /// <summary>Reads a font file's bytes, failing the test with the apt package to install when it is missing.</summary>
    public static byte[] Bytes(string path)
    {
        Require(path);
        return File.ReadAllBytes(path);
    }

    private static UiFont Load(string path)
    {
        lock (Loaded)
        {
            if (Loaded.TryGetValue(path, out var font)) return font;
            Require(path);
            return Loaded[path] = UiFont.LoadFile(path);
        }
    }

    private static void Require(string path)
    {
        if (!File.Exists(path))
            Assert.Fail($"Test font {path} is missing: install it with `apt-get install {Packages[path]}` (bash .ci/run does).");
    }
}

using BenchmarkDotNet.Running;
using Orvan.Bench.Glyphs;
using Orvan.Bench.Storage;
using Orvan.Bench.Ui;
using Orvan.Bench.Update;

namespace Orvan.Bench;

/// <summary>
/// Runs the benchmarks: <c>dotnet run -c Release --project bench/Orvan.Bench -- --filter '*'</c>, or the hot-update
/// download measurement with <c>-- update [--files N --size BYTES]</c>, or the heavy UI screen in the window with
/// <c>-- ui-window [--frames N]</c>, or the managed glyph rasteriser's output set beside raylib's with
/// <c>-- glyph-compare</c> (see docs/benchmarks.md); files per folder with <c>-- folders</c> (FolderSpreadCommand).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "update") return UpdateBenchCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "update-run") return UpdateBenchCommand.RunOne(args[1..]);
        if (args.Length > 0 && args[0] == "folders") return FolderSpreadCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "ui-window") return UiWindowBenchCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "glyph-compare") return GlyphCompareCommand.Run();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

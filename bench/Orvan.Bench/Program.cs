using BenchmarkDotNet.Running;
using Orvan.Bench.Glyphs;
using Orvan.Bench.Storage;
using Orvan.Bench.Ui;
using Orvan.Bench.Update;

namespace Orvan.Bench;

/// <summary>
/// Runs the benchmarks: <c>dotnet run -c Release --project bench/Orvan.Bench -- --filter '*'</c>, or the hot-update
/// download measurement with <c>-- update [--files N --size BYTES] [--repeat R] [--delay MS] [--work DIR]</c>, or the heavy UI screen in the window with
/// <c>-- ui-window [--frames N]</c>, 50 skeletons and 20 emitters in the window with <c>-- media-window [--frames N] [--hidden]</c>, a dragged scroll view beside it with <c>-- ui-scroll [--frames N] [--window]</c>, or the managed glyph rasteriser's output set beside raylib's with
/// <c>-- glyph-compare</c>, the built client's up-to-date start with <c>-- startup [--repeat R]</c>, files per folder
/// with <c>-- folders</c>, a fresh Lua state's heap and creation time with <c>-- lua-memory [N]</c>, the Lua → C# paths interleaved with
/// <c>-- lua-interleaved [rounds]</c>, or the app-package
/// download beside a bare HttpClient with <c>-- apk [--size MB] [--repeat R]</c>, or messages per second through the
/// game connection's pump with <c>-- net-pump [--clients 1,100] [--seconds S]</c>, or the background download's cost
/// to the frames with <c>-- silentdown [--files N] [--delay MS]</c> (see docs/benchmarks.md).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "update") return UpdateBenchCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "update-run") return UpdateBenchCommand.RunOne(args[1..]);
        if (args.Length > 0 && args[0] == "folders") return FolderSpreadCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "ui-window") return UiWindowBenchCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "ui-scroll") return UiScrollBenchCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "media-window") return Sound.MediaWindowBenchCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "glyph-compare") return GlyphCompareCommand.Run();
        if (args.Length > 0 && args[0] == "startup") return Startup.StartupBenchCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "lua-memory") return Lua.LuaStateBenchmarks.PrintMemory(args[1..]);
        if (args.Length > 0 && args[0] == "lua-interleaved") return Lua.GeneratedBindingBenchmarks.PrintInterleaved(args[1..]);
        if (args.Length > 0 && args[0] == "apk") return Package.PackageDownloadBenchCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "net-pump") return Net.NetPumpBenchCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "silentdown") return SilentDownBenchCommand.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

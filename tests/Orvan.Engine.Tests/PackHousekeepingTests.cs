/*
 * Checks the two ways loaded content is let go: housekeeping after a pack is unloaded, and the
 * builtin content cache with its explicit release. Each test gets its own TestEngine and a private
 * temp folder, which the builtin tests use as the root of a device profile; the profile is applied
 * before anything is loaded through BuiltinContent. UnloadUnused finishes over several frames, so
 * Wait has to pump the engine until the operation reports done.
 */
using System.Runtime.CompilerServices;

namespace Orvan.Engine.Tests;

public sealed class PackHousekeepingTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orvan-pack-house", Guid.NewGuid().ToString("N"));

    public PackHousekeepingTests()
    {
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        _engine.Dispose();
        // An IOException, for instance from a file still held open, is swallowed so that leftovers
        // cannot fail a test; other exception types still surface.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private sealed class Holder : Component
    {
        public TextBlob? Kept;
    }

    // Loads in a separate frame so no local of the test keeps the asset alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<TextBlob> LoadAndUnload(Holder? keepIn)
    {
        // Each call builds a new pack, so two calls give two separate "a" assets. Unload(false)
        // keeps the loaded assets usable, and the returned weak reference does not hold "a"; only
        // keepIn.Kept can, while nothing holds "b".
        var pack = AssetPack.LoadFromMemory(new PackWriter().AddText("a", "alpha").AddText("b", "beta").ToArray())!;
        var a = pack.LoadAsset<TextBlob>("a")!;
        pack.LoadAsset<TextBlob>("b");
        if (keepIn is not null) keepIn.Kept = a;
        pack.Unload(false);
        return new WeakReference<TextBlob>(a);
    }

    private void Wait(AsyncOp op)
    {
        // The limit is real time, not engine time, so an operation that stalls fails the test
        // instead of hanging the run.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!op.IsDone)
        {
            Assert.True(DateTime.UtcNow < deadline, "the operation never finished");
            _engine.Frames(1, 0.016);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void UnloadUnused_lets_go_of_unreferenced_assets_of_unloaded_packs_and_keeps_referenced_ones()
    {
        var holder = new SceneObject("holder").AddComponent<Holder>();
        var kept = LoadAndUnload(holder);
        var dropped = LoadAndUnload(null);

        Wait(AssetHousekeeping.UnloadUnused());

        Assert.False(dropped.TryGetTarget(out _));
        Assert.True(kept.TryGetTarget(out var alive));
        Assert.Equal("alpha", alive.Text);
        // Two packs left four assets behind, an "a" and a "b" each; only the "a" in the holder
        // survives, hence 1.
        Assert.Equal(1, AssetHousekeeping.OrphanedAssetCount);
        GC.KeepAlive(holder);
    }

    [Fact]
    public void Builtin_text_comes_from_a_plain_package_folder_and_is_read_again_after_release()
    {
        var profile = DeviceProfile.CreateDefault(DeviceKind.Desktop, _dir);
        DeviceInfo.Apply(profile);
        Directory.CreateDirectory(Path.Combine(profile.PackageDataPath, "builtin"));
        // The first three bytes are the UTF-8 byte order mark, which must not show up in Text.
        File.WriteAllBytes(Path.Combine(profile.PackageDataPath, "builtin", "AdjustAppToken.txt"), [0xEF, 0xBB, 0xBF, .. "tok|sec|1|2|3|4"u8]);

        var text = BuiltinContent.Load<TextBlob>("AdjustAppToken")!;
        Assert.Equal("tok|sec|1|2|3|4", text.Text);
        Assert.Same(text, BuiltinContent.Load<TextBlob>("AdjustAppToken"));
        BuiltinContent.Release(text);
        Assert.True(text.IsReleased);
        BuiltinContent.Release(text); // twice is harmless
        var again = BuiltinContent.Load<TextBlob>("AdjustAppToken")!;
        Assert.NotSame(text, again);
        Assert.Null(BuiltinContent.Load<TextBlob>("missing"));
        // Log lines are queued, so they must be delivered before the engine's list can contain the
        // warning.
        LogHub.DeliverPending();
        Assert.Contains(_engine.Logs, l => l.StartsWith("Warning: Builtin:") && l.Contains("missing"));
        Assert.Throws<ArgumentException>(() => BuiltinContent.Load<TextBlob>("../profile.json"));
    }

    [Fact]
    public void Builtin_content_comes_from_the_Android_package_through_its_URL()
    {
        var profile = DeviceProfile.CreateDefault(DeviceKind.Android, _dir);
        string source = Path.Combine(_dir, "apk-src");
        Directory.CreateDirectory(Path.Combine(source, "builtin"));
        // One file has no extension and the other has; both are asked for by bare name.
        File.WriteAllText(Path.Combine(source, "builtin", "apk_config"), "t;wan;v1;true;false;2");
        File.WriteAllBytes(Path.Combine(source, "builtin", "logo.png"), PackFixtures.Png(3, 5));
        PackageFileSystem.CreatePackage(profile.PackagePath, source);
        DeviceInfo.Apply(profile);
        Assert.True(PackageFileSystem.IsPackageUrl(DeviceInfo.PackageDataPath));

        Assert.Equal("t;wan;v1;true;false;2", BuiltinContent.Load<TextBlob>("apk_config")!.Text);
        Assert.Equal(5, BuiltinContent.Load<TextureAsset>("logo")!.Height);
    }
}

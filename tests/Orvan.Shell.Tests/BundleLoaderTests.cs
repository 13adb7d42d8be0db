/*
 * Loads real pack files through the bundle loaders and checks the load state, the bundle, the
 * assets and the number of callbacks afterwards. A test first writes a pack into the package, the
 * writable folder or a plain temporary folder, then builds a loader, runs its load until it ends
 * and reads the result. The text inside a pack often names its place, such as "package" or
 * "local", so the loaded text shows which location won. The asset list, the update switch, the
 * preferences and the device are shared state that the loaders read, so a test sets them before it
 * builds its loader.
 */
using Orvan.Engine;
using Orvan.Resource;
using static Orvan.Resource.AssetBundleLoader;

namespace Orvan.Shell.Tests;

public class BundleLoaderTests : PackTestState
{
    // ---- Load states ----
    [Fact]
    public void A_second_async_load_while_loading_ends_at_once_without_calling_back()
    {
        // The pack is written as ui/main and asked for as UI/Main, so this load also depends on
        // the two spellings meeting.
        PackagePack("ui/main", ("main", "hello"));
        var loader = new ABFileLoader("UI/Main", true);
        int first = 0, second = 0;

        // Starting the task runs the load up to its first wait, which is why the state is already
        // Loading before any frame has run.
        var running = Host.StartTask(loader.FFeeLoadAsync(_ => first++));
        Assert.Equal(OOvvLoadState.Loading, loader.oOpploadState);
        // The second load has to end inside StartTask itself. Its callback is dropped, so a caller
        // that joins a running load must watch the state and not wait for a call.
        var again = Host.StartTask(loader.FFeeLoadAsync(_ => second++));
        Assert.False(again.IsRunning);

        RunUntil(() => !running.IsRunning, "the first load ended");
        Assert.Equal((1, 0), (first, second));
        Assert.Equal(OOvvLoadState.Loaded, loader.oOpploadState);
        Assert.Equal("hello", TextOf(loader.oOffmainAsset));

        // Loaded: further loads, synchronous or not, do nothing and never call back.
        loader.FFeeLoad(_ => second++);
        Assert.False(RunLoad(loader.FFeeLoadAsync(_ => second++)).IsRunning);
        Assert.Equal(0, second);
    }

    [Theory]
    [InlineData(OOvvLoadType.Other)]
    [InlineData(7)]
    public void A_location_without_a_path_ends_loaded_with_no_bundle(int type)
    {
        // The pack does exist in the package, so the missing bundle below comes from the load type
        // having no path and not from a missing file.
        PackagePack("ui/main", ("main", "hello"));
        var loader = new ABFileLoader("ui/main", true);
        Assert.Equal("", loader.EEffGetPath(type));

        int calls = 0;
        loader.FFeeLoad(_ => calls++, type);
        // The callback still runs, so a caller is not left waiting. Loaded means here that the
        // load is over, not that a bundle exists, and code that reads assets has to expect null or
        // an empty array.
        Assert.Equal(1, calls);
        Assert.Equal(OOvvLoadState.Loaded, loader.oOpploadState);
        Assert.Null(loader.abFile);
        Assert.Null(loader.oOffmainAsset);
        Assert.Empty(loader.FFeeLoadAllAssets());
        Assert.Null(loader.FFeeLoadAsset<TextBlob>("main"));
        Assert.False(loader.FFeeUnload());
    }

    [Fact]
    public void A_damaged_pack_ends_loaded_with_no_bundle_and_a_logged_error()
    {
        string path = PackagePack("ui/bad", ("main", "hello"));
        var bytes = File.ReadAllBytes(path);
        // Flipping every bit of the last byte is sure to change it (0x00 becomes 0xFF) while the
        // length stays the same. The file is therefore found and read, and fails only when it is
        // opened as a pack.
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(path, bytes);
        var loader = new ABFileLoader("ui/bad", true);

        RunLoad(loader.FFeeLoadAsync());

        // A damaged file leaves the loader Loaded without a bundle, unlike a file that is not
        // found, which takes it back to None.
        Assert.Equal(OOvvLoadState.Loaded, loader.oOpploadState);
        Assert.Null(loader.abFile);
        Assert.Contains(Logs(LogKind.Error), m => m.StartsWith("Pack:", StringComparison.Ordinal));
    }

    // ---- Unloading ----
    [Theory]
    [InlineData("font/heiti", false)]
    [InlineData("font/other", true)]
    public void The_font_bundle_is_never_unloaded(string name, bool unloads)
    {
        PackagePack(name, ("font", "glyphs"));
        var loader = new ABFileLoader(name, true);
        loader.FFeeLoad();

        Assert.Equal(unloads, loader.FFeeUnload(true));
        if (!unloads) Assert.False(loader.FFeeAutoUnload(true)); // every attempt is refused, not just the first
        // A refused unload must leave the state and the bundle untouched; one that goes ahead
        // resets the state to None and drops the bundle.
        Assert.Equal(unloads ? OOvvLoadState.None : OOvvLoadState.Loaded, loader.oOpploadState);
        Assert.Equal(!unloads, loader.abFile is not null);
    }

    [Fact]
    public void FFeeSetCache_protects_the_loader_and_its_dependencies_against_one_unload()
    {
        PackagePack("ui/main", ("main", "m"));
        PackagePack("uiatlas/common", ("atlas", "a"));
        var main = new ABFileLoader("ui/main", true);
        var dep = new ABFileLoader("uiatlas/common", true);
        main.FFeeLoad();
        dep.FFeeLoad();
        // The dependency is linked by hand because the two loaders were built and loaded
        // separately; FFeeSetCache reaches it only through this list.
        main.listDeps.Add(dep);

        // Each loader gets its own mark, and a refused unload uses it up. The first call on main
        // and on dep returns false, the second returns true. Unloading main does not spend the
        // mark of dep, nor does it unload dep, which still answers true to its own call.
        main.FFeeSetCache(true);

        Assert.True(dep.oOppm_isCache);
        Assert.False(main.FFeeUnload());
        Assert.False(dep.FFeeUnload());
        Assert.Equal(OOvvLoadState.Loaded, main.oOpploadState);
        Assert.True(main.FFeeUnload());
        Assert.True(dep.FFeeUnload());
        Assert.Equal(OOvvLoadState.None, main.oOpploadState);
    }

    [Fact]
    public void A_pinned_or_referenced_loader_refuses_to_unload()
    {
        PackagePack("shader/shaderobj", ("vx_clip", "glsl"));
        // Two separate locks are tried one at a time: the flag blocks FFeeUnload with no
        // references held, then a reference count of 1 blocks FFeeAutoUnload with the flag back
        // on. Only with the flag on and the count at 0 does the unload go ahead.
        var loader = new ABFileLoader("shader/shaderobj", true) { oOppisUnload = false };
        loader.FFeeLoad();
        Assert.False(loader.FFeeUnload());

        loader.oOppisUnload = true;
        loader.oOppintRefCount = 1;
        Assert.False(loader.FFeeAutoUnload());
        loader.oOppintRefCount = 0;
        Assert.True(loader.FFeeAutoUnload());
    }

    // ---- Location resolution ----
    public enum ListCase { Empty, Unlisted, ListedLocal, ListedPackage }

    /// <summary>
    /// With an empty list the local file wins and the package is the fallback. Once the list has
    /// entries, a bundle that is unlisted or marked local comes from the local file alone, so
    /// without that file the result is null even though the package has a copy. A bundle listed as
    /// not local comes from the package even when a local file exists. The last row turns updates
    /// on, so the missing file is asked for by download, which fails here.
    /// </summary>
    [Theory]
    [InlineData(ListCase.Empty, false, false, "package")]
    [InlineData(ListCase.Empty, true, false, "local")]
    [InlineData(ListCase.Unlisted, false, false, null)]
    [InlineData(ListCase.Unlisted, true, false, "local")]
    [InlineData(ListCase.ListedLocal, true, false, "local")]
    [InlineData(ListCase.ListedLocal, false, false, null)]
    [InlineData(ListCase.ListedPackage, true, false, "package")]
    [InlineData(ListCase.Unlisted, false, true, null)]
    public void The_location_comes_from_the_asset_list_and_the_local_file(ListCase list, bool localFile, bool isUpdate, string? expected)
    {
        // The package copy is written for every row, so an expected null shows that the loader did
        // not fall back to it.
        PackagePack("icon/goods", ("main", "package"));
        if (localFile) LocalPack("icon/goods", ("main", "local"));
        var files = UpdateManager.Instance.dataFileVersion.dicResInfo;
        // This unrelated entry only makes the list non-empty; that alone changes how icon/goods is
        // looked up.
        if (list != ListCase.Empty) files["config/proxy"] = new UpdateFileInfo { name = "config/proxy", md5 = "x" };
        if (list is ListCase.ListedLocal or ListCase.ListedPackage)
            files["icon/goods"] = new UpdateFileInfo { name = "icon/goods", md5 = "y", isInLocalPath = list == ListCase.ListedLocal };
        UpdateParmsData.isUpdate = isUpdate;

        var loader = new ABFileLoader("icon/goods", true);
        int calls = 0;
        RunLoad(loader.FFeeLoadAsync(_ => calls++));

        Assert.Equal(1, calls);
        Assert.Equal(expected, TextOf(loader.oOffmainAsset));
        // When nothing was found the loader returns to None although the callback ran once, so the
        // callback alone does not tell success from failure.
        Assert.Equal(expected is null ? OOvvLoadState.None : OOvvLoadState.Loaded, loader.oOpploadState);
        Assert.Equal(isUpdate, Logs(LogKind.Error).Any(m => m.StartsWith("SilentDown:", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_missing_local_file_is_downloaded_on_demand_when_updates_are_on()
    {
        // One unrelated entry is enough to make the loader expect prefabs/hero as a local file.
        // With an empty list it could look in the package instead.
        UpdateManager.Instance.dataFileVersion.dicResInfo["config/proxy"] = new UpdateFileInfo { name = "config/proxy" };
        UpdateParmsData.isUpdate = true;
        // Set to 1 beforehand so that the 0 read at the end proves the load cleared it. The read
        // defaults to 1, so a key that was merely removed would fail too.
        Prefs.SetInt(ABFileLoader.UpdatingFlagKey, 1);
        var down = new ScriptedDownloader();
        // The replacement has to be in place before the load starts, or the request would go to
        // another downloader.
        SilentDownManager.SetForTests(down);
        var loader = new ABFileLoader("prefabs/hero", true);

        var task = Host.StartTask(loader.FFeeLoadAsync());
        Frame();
        Assert.Equal(["prefabs/hero"], down.Asked);
        Assert.Equal(OOvvLoadState.Loading, loader.oOpploadState);

        // The file must be there before the download is reported as finished, because the loader
        // then opens the local path.
        LocalPack("prefabs/hero", ("hero", "downloaded"));
        down.Finish(true);
        RunUntil(() => !task.IsRunning, "the load ended");

        Assert.Equal("downloaded", TextOf(loader.oOffmainAsset));
        Assert.Equal(0, Prefs.GetInt(ABFileLoader.UpdatingFlagKey, 1));
    }

    [Fact]
    public void On_Android_packages_load_through_package_urls()
    {
        // The device comes first because it supplies the path at which the package is created
        // below.
        var android = UseDevice(DeviceKind.Android);
        string source = Path.Combine(TempDir, "apk-source");
        WritePack(Path.Combine(source, "Android"), "language/format", ("kind", "English"));
        WritePack(Path.Combine(source, "Android"), "lua/lua", ("main", "print(1)"));
        PackageFileSystem.CreatePackage(android.PackagePath, source);

        var file = new ABFileLoader("language/format", true);
        // The path is already a package URL before any load, so it is settled when the loader is
        // built.
        Assert.StartsWith(PackageFileSystem.UrlPrefix, file.oOppstrLoadPath!, StringComparison.Ordinal);
        RunLoad(file.FFeeLoadAsync());
        Assert.Equal("English", TextOf(file.FFeeLoadAsset<TextBlob>("kind")));

        var www = new OvABWwwLoader(UpdateManager.luaFileName, false, true);
        RunLoad(www.FFeeLoadAsync());
        Assert.Equal("print(1)", TextOf(www.FFeeMainAsset<TextBlob>()));
        // After the unload the request is gone, and bytes reads as an empty array and not as null.
        Assert.True(www.FFeeUnload(true));
        Assert.Null(www.www);
        Assert.Empty(www.bytes);
    }

    // ---- Request-based loaders ----
    [Fact]
    public void A_full_url_loader_keeps_the_case_of_its_url()
    {
        // Folder, file and asset names have capitals on purpose: lowering the URL would miss the
        // file on a case-sensitive disk. The last assertion shows the contrast, a relative name
        // that is lowered to lua/lua.
        string path = WritePack(Path.Combine(TempDir, "Server"), "Lua/Lua", ("Main", "code"));
        string url = "file://" + path;
        var loader = new OvABWwwLoader(url, true, true);
        Assert.Equal(url, loader.oOppstrBundleName);

        RunLoad(loader.FFeeLoadAsync());

        Assert.Equal("code", TextOf(loader.FFeeLoadAsset<TextBlob>("Main")));
        Assert.Equal(File.ReadAllBytes(path), loader.bytes);
        Assert.Equal(new FileInfo(path).Length, loader.bytesDownloaded);
        Assert.Null(loader.texture);
        Assert.Equal("lua/lua", new OvABWwwLoader("Lua/Lua", false, true).oOppstrBundleName);
    }

    [Fact]
    public void A_failed_request_logs_the_url_masked_and_the_error_and_ends_loaded()
    {
        string url = "file://" + Path.Combine(TempDir, "nowhere", "pack");
        var loader = new OvABWwwLoader(url, true, false);
        int calls = 0;

        RunLoad(loader.FFeeLoadAsync(_ => calls++));

        Assert.Equal(1, calls);
        // A failed request ends Loaded with no bundle, where ABFileLoader goes back to None for a
        // missing file. Both lines are logged as plain log entries and not as errors, and only the
        // URL is masked.
        Assert.Equal(OOvvLoadState.Loaded, loader.oOpploadState);
        Assert.Null(loader.abFile);
        var info = Logs(LogKind.Log);
        Assert.Contains(Masked("E:" + url), info);
        Assert.Contains(info, m => m.StartsWith("E:file not found", StringComparison.Ordinal));
    }

    [Fact]
    public void The_synchronous_request_load_returns_after_the_request_with_the_raw_data()
    {
        Directory.CreateDirectory(Path.Combine(Profile.WritableDataPath, "config"));
        File.WriteAllText(Path.Combine(Profile.WritableDataPath, "config/words.txt"), "a b c");
        var loader = new OvABWwwLoader("config/words.txt", false, true);

        // No frame is run by the test, so the call itself has to see the request through. A null
        // callback is accepted, and plain text fills the text property while the bundle stays
        // null.
        loader.FFeeLoad(null, OOvvLoadType.Cache);

        Assert.Equal(OOvvLoadState.Loaded, loader.oOpploadState);
        Assert.Equal("a b c", loader.text);
        Assert.Null(loader.abFile);
    }

    [Fact]
    public void The_cache_loader_downloads_once_and_then_serves_the_cached_copy()
    {
        string path = WritePack(Path.Combine(TempDir, "cdn"), "uiprefabs/login", ("login", "v1"));
        string url = "file://" + path;

        var first = new OOvvABWwwCacheLoader(url, true, true);
        RunLoad(first.FFeeLoadAsync());
        Assert.Equal("v1", TextOf(first.oOffmainAsset));
        Assert.False(first.www!.FromCache);
        // Unloading the first loader must leave the cached copy in place, since the second load
        // depends on it.
        Assert.True(first.FFeeUnload());

        File.Delete(path); // the second load can only come from the cache
        var second = new OOvvABWwwCacheLoader(url, true, true);
        RunLoad(second.FFeeLoadAsync());
        Assert.Equal("v1", TextOf(second.oOffmainAsset));
        Assert.True(second.www!.FromCache);
        Assert.True(second.isLoad);
    }

    [Theory]
    [InlineData(AbWwwStreamLoader.FileType.Bytes)]
    [InlineData(AbWwwStreamLoader.FileType.Str)]
    [InlineData(AbWwwStreamLoader.FileType.Ab)]
    public void The_stream_loader_reads_bytes_text_or_a_pack(AbWwwStreamLoader.FileType kind)
    {
        string path = PackagePack("config/proxy", ("data_chat_key_word", "words"));
        var loader = new AbWwwStreamLoader("Config/Proxy", kind, true);

        RunLoad(loader.FFeeLoadAsync());

        Assert.Equal(OOvvLoadState.Loaded, loader.oOpploadState);
        // Only the result that matches the kind is filled: the other kinds leave bytes empty, text
        // null and the main asset null.
        Assert.Equal(kind == AbWwwStreamLoader.FileType.Bytes ? File.ReadAllBytes(path) : [], loader.bytes);
        Assert.Equal(kind == AbWwwStreamLoader.FileType.Str, loader.text is not null);
        Assert.Equal(kind == AbWwwStreamLoader.FileType.Ab ? "words" : null, TextOf(loader.oOffmainAsset));
        // Without a pack the unload is always refused.
        Assert.Equal(kind == AbWwwStreamLoader.FileType.Ab, loader.FFeeUnload());
    }

    [Fact]
    public void A_stream_pack_that_reads_nothing_goes_back_to_none()
    {
        var loader = new AbWwwStreamLoader("config/missing", AbWwwStreamLoader.FileType.Ab, true);
        int calls = 0;
        RunLoad(loader.FFeeLoadAsync(_ => calls++));
        Assert.Equal(1, calls);
        Assert.Equal(OOvvLoadState.None, loader.oOpploadState);
        // A kind of 3 is rejected by the constructor, before any load can begin.
        Assert.Throws<ArgumentOutOfRangeException>(() => new AbWwwStreamLoader("x", (AbWwwStreamLoader.FileType)3, true));
    }

    // ---- Assets and names ----
    [Fact]
    public void The_main_asset_is_the_first_and_a_wrong_kind_is_a_type_mismatch()
    {
        // The order of adding matters, as the main asset is the first one in the pack. Asking for
        // "FIRST" has to give the same instance, so asset names ignore case and a repeated read
        // does not build a second object.
        var writer = new PackWriter().AddText("first", "one").AddText("second", "two");
        writer.WriteTo(Path.Combine(PackageFolder, "config/two"));
        var loader = new ABFileLoader("config/two", true);
        loader.FFeeLoad();

        Assert.Equal("one", TextOf(loader.FFeeMainAsset<TextBlob>()));
        Assert.Same(loader.oOffmainAsset, loader.FFeeLoadAsset<IAsset>("FIRST"));
        Assert.Equal(2, loader.FFeeLoadAllAssets<TextBlob>().Length);
        Assert.Throws<InvalidCastException>(() => loader.FFeeMainAsset<Template>());
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("ui/../../outside")]
    [InlineData("/etc/passwd")]
    public void A_name_that_is_not_a_safe_relative_path_is_refused(string name)
    {
        // A readable pack lies outside the loader's folders. The name ui/../../outside goes down
        // one folder and up two, which ends at the same place as ../outside.
        File.WriteAllBytes(Path.Combine(TempDir, "outside"), new PackWriter().AddText("x", "secret").ToArray());
        var loader = new ABFileLoader(name, true);
        int calls = 0;

        RunLoad(loader.FFeeLoadAsync(_ => calls++));

        Assert.Equal(1, calls);
        Assert.Equal(OOvvLoadState.None, loader.oOpploadState);
        Assert.Null(loader.abFile);
        // No local path is kept for a refused name, and the callback still runs once so that the
        // caller can go on.
        Assert.Null(loader.oOppstrLocalPath);
        Assert.Contains(Logs(LogKind.Error), m => m.StartsWith("Resource: refused", StringComparison.Ordinal));
    }

    [Fact]
    public void The_loader_wait_lasts_until_every_loader_is_loaded()
    {
        PackagePack("a", ("a", "a"));
        var a = new ABFileLoader("a", true);
        // No pack is written for b, so its state is set by hand further down. With a loaded and b
        // not, the wait must go on; an empty wait is over at once.
        var b = new ABFileLoader("b", true);
        var wait = new OOvvLoaderEnumerator();
        Assert.False(wait.keepWaiting);
        wait.AppendLoader(a);
        wait.AppendLoader(b);
        a.FFeeLoad();
        Assert.True(wait.keepWaiting);
        b.oOppm_loadState = OOvvLoadState.Loaded;
        Assert.False(((IWait)wait).KeepWaiting);
    }

    /// <summary>A downloader that records requests and answers when the test says so.</summary>
    internal sealed class ScriptedDownloader : SilentDownManager
    {
        private readonly List<Action<bool>> _pending = new();
        public List<string> Asked { get; } = new();

        /// <summary>
        /// Answers nothing by itself: the request is noted and the load stays waiting until Finish
        /// is called. A request without a callback is still recorded in Asked.
        /// </summary>
        public override void DownFileSyn(string strFile, Action<bool>? callback)
        {
            Asked.Add(strFile);
            if (callback is not null) _pending.Add(callback);
        }

        /// <summary>
        /// The callbacks are copied and cleared before they run, so one that asks for another file
        /// adds to the emptied list instead of changing the one being walked, and each is answered
        /// once.
        /// </summary>
        public void Finish(bool ok)
        {
            var calls = _pending.ToArray();
            _pending.Clear();
            foreach (var c in calls) c(ok);
        }
    }
}

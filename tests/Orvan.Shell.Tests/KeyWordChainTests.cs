/*
 * Runs the chat word filter along its whole path, from an archive on disk to Lua calls.
 * Registering a KeyWordProxy starts the load; the tests then run until the trie is set or an error
 * is logged, so an archive must be in PackageFolder before registration. One test packs the sample
 * content and follows the trie into a script, the other writes an archive by hand whose blob must
 * be refused. Both end the load by checking that the archive was let go, and both read the trie
 * from the shared KeyWordTools instance.
 */
using Orvan.Core;
using Orvan.Engine;
using Orvan.Lua;
using Orvan.Pack;
using Orvan.Resource;

namespace Orvan.Shell.Tests;

/// <summary>
/// The word filter end to end: the sample word list packed by the real packer into a desktop app package, loaded by
/// the "KeyWord" module through the resource manager and the background decoder, and used from Lua.
/// </summary>
public class KeyWordChainTests : PackTestState
{
    private void PackSampleContent()
    {
        string settings = Path.Combine(TempDir, "pack.settings.json");
        File.WriteAllText(settings, $$"""
            { "Scrambling": { "LuaBytesKey": "{{LuaKey}}", "ResBytesKey": "{{ResKey}}", "StrBytesKey": "{{StrKey}}" },
              "Signing": { "PrivateKeyFile": "key.pem" } }
            """);
        string outDir = Path.Combine(TempDir, "out");
        Packer.Run(new PackOptions { SourceDir = Path.Combine(LanguageFileTests.RepoRoot, "samples", "content"), OutDir = outDir, SettingsFile = settings, CreateSigningKey = true });
        CopyTree(Path.Combine(outDir, Packer.PackageFolder, "Android"), PackageFolder);
    }

    /// <summary>
    /// Keeps each file's path relative to the source and overwrites files of the same name; other
    /// files already in the target stay.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>
    /// An archive with no loader entry counts as released; one that still has an entry must be back
    /// in state None with no references.
    /// </summary>
    private static void AssertArchiveReleased()
    {
        if (!ResourceManager.Instance.m_dicLoader.TryGetValue(KeyWordProxy.ArchivePath, out var loader)) return;
        Assert.Equal(AssetBundleLoader.OOvvLoadState.None, loader.oOpploadState);
        Assert.Equal(0, loader.oOppintRefCount);
    }

    [Fact]
    public void The_packed_word_list_loads_once_in_the_background_and_filters_chat_from_Lua()
    {
        PackSampleContent();
        Assert.False(KeyWordProxy.isLoadKeyWord);
        AppFacde.Instance.RegisterProxy(new KeyWordProxy());
        Assert.True(KeyWordProxy.isLoadKeyWord);
        RunUntil(() => KeyWordTools.Instance.keyTreeB is not null, "the trie arrived from the decoder");
        AssertArchiveReleased();

        var errors = new List<ScriptError>();
        using var lua = new ScriptState(new ScriptStateOptions { ErrorSink = errors.Add, PrintSink = _ => { } });
        LuaBinder.Bind(lua);
        bool ok = lua.DoString("""
            local tools = Orvan.Core.KeyWordTools.Instance
            masked = tools:Replace("你这个傻逼，加微信卖金币 fuck you\u{1F600}")
            clean = tools:Query("今天天气不错")
            dirty = tools:Query("来点外挂")
            emoji = tools:FilterEmoji("好\u{1F600}")
            symbol = tools:CheckEmoji(0x00A9)
            outside = tools:IsLegalStr("名字 abc")
            region = tools:GetSystemRegionISOThreeLetter()
            """, "chat.lua");
        Assert.True(ok && errors.Count == 0, string.Join("\n", errors));
        // 傻逼 and fuck give one star each, 加微信卖金币 gives two because it holds two adjacent matches,
        // and the emoji at the end is stripped without a star.
        Assert.Equal("你这个*，** * you", lua.GetGlobalString("masked"));
        Assert.Equal("好", lua.GetGlobalString("emoji"));
        Assert.Equal("USA", lua.GetGlobalString("region"));
        // The space in "名字 abc" is what makes outside true, since IsLegalStr reports a unit beyond
        // the allowed alphabet.
        Assert.True(lua.DoString("assert(clean == false and dirty == true and symbol == true and outside == true)", "check.lua"), string.Join("\n", errors));

        // A second registration (after a removal) loads nothing again, and the trie stays.
        var trie = KeyWordTools.Instance.keyTreeB;
        AppFacde.Instance.RemoveProxy(AppFacde.KeyWord);
        Assert.Same(trie, KeyWordTools.Instance.keyTreeB);
        AppFacde.Instance.RegisterProxy(new KeyWordProxy());
        // Read straight after registering, before more frames run; a missing loader and an idle
        // one both pass.
        Assert.False(ResourceManager.Instance.m_dicLoader.TryGetValue(KeyWordProxy.ArchivePath, out var again) && again.oOpploadState != AssetBundleLoader.OOvvLoadState.None);
        Assert.Same(trie, KeyWordTools.Instance.keyTreeB);
    }

    [Fact]
    public void A_trie_nested_deeper_than_any_word_is_refused_before_decoding_and_the_filter_stays_empty()
    {
        byte[] deep = [];
        // Each pass wraps the bytes so far as a length-prefixed field 1: 0A 00, then 0A 02 0A 00,
        // and so on, far deeper than the 255 units a word may have.
        for (int i = 0; i < 50_000; i++) deep = [0x0A, .. Varint(deep.Length), .. deep];
        new PackWriter().Add(KeyWordProxy.ChatWordAsset, AssetKind.Blob, deep).Add(KeyWordProxy.LoadingConfigAsset, AssetKind.Blob, [1, 2, 3])
            .WriteTo(Path.Combine(PackageFolder, KeyWordProxy.ArchivePath));

        AppFacde.Instance.RegisterProxy(new KeyWordProxy());
        RunUntil(() => Logs(LogKind.Error).Any(m => m.Contains("is not a word trie", StringComparison.Ordinal)), "the refusal");
        AssertArchiveReleased();
        Assert.Null(KeyWordTools.Instance.keyTreeB);
        Assert.False(UnSerialProto.Instance.IsWorking);

        // Writes seven bits per byte, lowest first, with the high bit set while more follow: 300
        // becomes AC 02. Only for lengths of zero or more.
        static byte[] Varint(int v)
        {
            var list = new List<byte>();
            for (; v >= 0x80; v >>= 7) list.Add((byte)(v | 0x80));
            list.Add((byte)v);
            return list.ToArray();
        }
    }
}

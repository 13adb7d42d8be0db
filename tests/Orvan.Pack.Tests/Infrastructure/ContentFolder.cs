using System.Text;
using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Pack.Tests;

/// <summary>
/// A content source folder and an output folder under a fresh temporary root, with a settings file holding
/// the test keys; deleted on dispose. <see cref="WithStandardContent"/> writes a small set that uses every rule.
/// </summary>
internal sealed class ContentFolder : IDisposable
{
    public const string LuaKey = "Lk3x9QmP0aZ7wE2rT5yU8i";
    public const string ResKey = "Rk4c8VbN1mQ6sD3fG7hJ0k";
    public const string StrKey = "Sk5z2XcV9bN4mL1kJ8hG6f";

    public const string StandardRules = """
        {
          "version": "1.0.0:2:2",
          "lua": "lua",
          "packs": [
            { "folder": "UIPrefabs", "each": true, "dependsOn": ["uiatlas/common"] },
            { "folder": "UIAtlas/common", "main": "common.atlas.json" },
            { "files": ["Config/limits.json", "Config/hello.txt"], "name": "config/common" },
            { "folder": "Icon/goods", "each": true },
            { "folder": "Sound/Bgm", "each": true },
          ],
          "zip": ["config/common", "uiprefabs/bag"],
          "background": ["icon/goods/*"],
          "noCompareMd5": ["uiprefabs/bag"],
          "dynLoad": ["sound/bgm/**"],
        }
        """;

    public ContentFolder()
    {
        Directory.CreateDirectory(Source);
        WriteSettings(LuaKey, ResKey, StrKey);
    }

    // ---- Folders ----
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "orvan-pack-tests", Guid.NewGuid().ToString("N"));
    public string Source => Path.Combine(Root, "content");
    public string Out => Path.Combine(Root, "out");
    public string PackageDir => Path.Combine(Out, "package", "Android");
    public string CdnDir => Path.Combine(Out, "cdn", "Android");
    public string Apk => Path.Combine(Out, "package.apk");

    // ---- Writing content ----
    public ContentFolder File(string rel, byte[] bytes)
    {
        string path = Path.Combine(Source, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, bytes);
        return this;
    }

    public ContentFolder File(string rel, string text) => File(rel, Encoding.UTF8.GetBytes(text));

    public ContentFolder Rules(string json) => File(PackRules.FileName, json);

    public void WriteSettings(string lua, string res, string str) =>
        File(ShellSettings.FileName, $$"""{ "Scrambling": { "LuaBytesKey": "{{lua}}", "ResBytesKey": "{{res}}", "StrBytesKey": "{{str}}" }, "Signing": { "PrivateKeyFile": "../keys/publisher.pem" } }""");

    /// <summary>Gets the publisher key file the settings name (created by the first build).</summary>
    public string KeyFile => Path.Combine(Root, "keys", "publisher.pem");

    /// <summary>Writes templates, an atlas over a texture, merged texts, background icons, sounds and two scripts, with <see cref="StandardRules"/>.</summary>
    public ContentFolder WithStandardContent()
    {
        File("Config/hello.txt", "hello, content\n");
        File("Config/limits.json", """{ "maxLoads": 5 }""");
        File("UIAtlas/common/common.atlas.json", """{ "texture": "common_tex", "sprites": [ { "name": "btn", "rect": [0, 0, 4, 4] } ] }""");
        File("UIAtlas/common/common_tex.png", Media.Png(8, 8));
        File("UIPrefabs/Login.prefab.json", """{ "name": "Login", "children": [ { "name": "Ok" } ] }""");
        File("UIPrefabs/bag.prefab.json", """{ "name": "Bag", "layer": 5 }""");
        File("Icon/goods/item_02.png", Media.Png(8, 8, 1, 2, 3));
        File("Icon/goods/item_01.png", Media.Png(8, 8, 200, 2, 3));
        File("Sound/Bgm/town.wav", Media.Wav());
        File("lua/Main.lua", "function MainStart() require('game.ui.login').Show() end\n");
        File("lua/game/ui/login.lua", "local m = {} function m.Show() print('登录') end return m\n");
        return Rules(StandardRules);
    }

    // ---- Packing ----
    /// <summary>Packs the source; the test signing key is made on first use unless <paramref name="createKey"/> is false.</summary>
    public PackResult Pack(string? outDir = null, string platform = PackOptions.DefaultPlatform, List<string>? log = null, bool createKey = true) =>
        Packer.Run(new PackOptions { SourceDir = Source, OutDir = outDir ?? Out, Platform = platform, Log = log is null ? null : log.Add, CreateSigningKey = createKey });

    // ---- Reading output ----
    public byte[] Cdn(string name) => System.IO.File.ReadAllBytes(Path.Combine(CdnDir, name));
    public byte[] Package(string name) => System.IO.File.ReadAllBytes(Path.Combine(PackageDir, name));

    /// <summary>Gets every file under <paramref name="folder"/> as sorted "/"-separated relative names.</summary>
    public static List<string> FilesUnder(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
            .OrderBy(f => f, StringComparer.Ordinal).ToList();

    public static UpdateFileInfoDic ReadList(byte[] bytes)
    {
        Assert.True(UpdateUtils.UnSerialzeToT<UpdateFileInfoDic>(bytes, out var list), "the asset list does not decode");
        return list;
    }

    public static AssetPack OpenPack(byte[] bytes) =>
        AssetPack.LoadFromMemory(bytes) ?? throw new Xunit.Sdk.XunitException("the pack does not open");

    /// <summary>Gets the bytes of the main text asset of the pack <paramref name="bytes"/>.</summary>
    public static byte[] MainText(byte[] bytes)
    {
        var pack = OpenPack(bytes);
        var main = Assert.IsType<TextBlob>(pack.LoadAllAssets()[0]);
        return main.Bytes;
    }

    public void Dispose()
    {
        PackageFileSystem.ReleaseAll();
        try
        {
            if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}

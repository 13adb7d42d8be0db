using System.Text;
using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Pack.Tests;

/// <summary>The Lua pack and the per-script CDN files: keys, scrambling with the settings' Lua key.</summary>
public class LuaPackTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    // Undoes the Lua scheme independently of the shell's code: XOR with the key's ASCII bytes, key byte i mod 22.
    private static byte[] Unscramble(byte[] data, string key)
    {
        var k = Encoding.ASCII.GetBytes(key);
        return data.Select((b, i) => (byte)(b ^ k[i % k.Length])).ToArray();
    }

    [Fact]
    public void The_lua_pack_holds_every_script_under_its_key_scrambled_with_the_lua_key()
    {
        var result = _content.WithStandardContent().Pack();

        Assert.Equal(["Main", "login"], result.Scripts);
        var pack = ContentFolder.OpenPack(_content.Package("lua/lua"));
        Assert.Equal(["Main", "login"], pack.AssetNames);
        var sources = new Dictionary<string, string> { ["Main"] = "lua/Main.lua", ["login"] = "lua/game/ui/login.lua" };
        foreach (var (key, file) in sources)
        {
            byte[] source = File.ReadAllBytes(Path.Combine(_content.Source, file));
            byte[] stored = pack.LoadAsset<TextBlob>(key)!.Bytes;
            Assert.NotEqual(source, stored);
            Assert.Equal(source, Unscramble(stored, ContentFolder.LuaKey));
            // The shell's own reader gives the source back too.
            Assert.Equal(source, ResourceManager.DecryptBytes((byte[])stored.Clone()));
            // The CDN copy for "luabytes/" is the same scrambled bytes.
            Assert.Equal(stored, _content.Cdn("luabytes/" + key));
        }
    }

    [Fact]
    public void The_key_comes_from_the_settings_file()
    {
        const string OtherLua = "Qq1w2e3r4t5y6u7i8o9p0a";
        _content.WithStandardContent();
        _content.WriteSettings(OtherLua, ContentFolder.ResKey, ContentFolder.StrKey);
        _content.Pack();

        byte[] stored = _content.Cdn("luabytes/Main");
        Assert.Equal(File.ReadAllBytes(Path.Combine(_content.Source, "lua/Main.lua")), Unscramble(stored, OtherLua));
        Assert.Equal(OtherLua, ScrambleKeys.LuaBytesKey);
    }

    [Fact]
    public void An_explicit_settings_file_wins_over_the_source_folders_one()
    {
        const string OtherLua = "Zz9x8c7v6b5n4m3l2k1j0h";
        _content.WithStandardContent();
        string settings = Path.Combine(_content.Root, "deploy.settings.json");
        File.WriteAllText(settings, $$"""{ "Scrambling": { "LuaBytesKey": "{{OtherLua}}", "ResBytesKey": "{{ContentFolder.ResKey}}", "StrBytesKey": "{{ContentFolder.StrKey}}" }, "Signing": { "PrivateKeyFile": "keys/publisher.pem" } }""");
        Packer.Run(new PackOptions { SourceDir = _content.Source, OutDir = _content.Out, SettingsFile = settings, CreateSigningKey = true });

        Assert.Equal(File.ReadAllBytes(Path.Combine(_content.Source, "lua/Main.lua")), Unscramble(_content.Cdn("luabytes/Main"), OtherLua));
    }
}

using System.Text;

namespace Orvan.Resource;

public partial class ResourceManager
{
    // ---- Scrambling ----
    /// <summary>The Lua key's ASCII bytes (22), built on first use and dropped when the keys change.</summary>
    public static byte[]? key;

    /// <summary>Scrambles <paramref name="data"/> in place with the Lua key (key byte i mod 22, from byte 0) and returns it.</summary>
    public static byte[] EncryptBytes(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0) return data;
        byte[] k = key ??= LuaKeyBytes();
        for (int i = 0; i < data.Length; i++) data[i] ^= k[i % k.Length];
        return data;
    }

    /// <summary>Unscrambles bytes made by <see cref="EncryptBytes"/> in place (the same operation) and returns them.</summary>
    public static byte[] DecryptBytes(byte[] data) => EncryptBytes(data);

    private static byte[] LuaKeyBytes()
    {
        string k = ScrambleKeys.LuaBytesKey;
        if (!ScrambleKeys.IsValid(k))
            throw new InvalidOperationException("The Lua scrambling key is not set; set ScrambleKeys from the settings first.");
        return Encoding.ASCII.GetBytes(k);
    }
}

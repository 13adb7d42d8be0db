namespace Orvan.Resource;

public partial class ResourceManager
{
    // ---- Scrambling ----
    // The scheme is shared with the content packer, so it lives in ContentScrambling; these are the names the
    // scripts call.

    /// <summary>Gets or sets the Lua key's ASCII bytes (22), built on first use and dropped when the keys change.</summary>
    public static byte[]? key { get => ContentScrambling.LuaKey; set => ContentScrambling.LuaKey = value; }

    /// <summary>Scrambles <paramref name="data"/> in place with the Lua key (key byte i mod 22, from byte 0) and returns it.</summary>
    public static byte[] EncryptBytes(byte[] data) => ContentScrambling.XorLuaBytes(data);

    /// <summary>Unscrambles bytes made by <see cref="EncryptBytes"/> in place (the same operation) and returns them.</summary>
    public static byte[] DecryptBytes(byte[] data) => ContentScrambling.XorLuaBytes(data);
}

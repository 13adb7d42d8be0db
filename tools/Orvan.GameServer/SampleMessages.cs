namespace Orvan.GameServer;

/// <summary>
/// The sample game's message ids and bodies (the scripts' side is samples/content/lua/game/net/netproto.lua). Every
/// answer from the server keeps the request's id.
/// </summary>
public static class SampleMessages
{
    /// <summary>Server → client: string text. A request the server refuses (not logged in, bad body).</summary>
    public const ushort Error = 1000;
    /// <summary>Client: string accId. Server: byte ok, string accId, string text; then the role list.</summary>
    public const ushort Login = 1001;
    /// <summary>Client: empty. Server: ushort count, then per role int id, string name, int level.</summary>
    public const ushort RoleList = 1002;
    /// <summary>Client: int roleId. Server: byte ok, int roleId, string name, string text; then the notice board.</summary>
    public const ushort EnterGame = 1003;
    /// <summary>Client: string text. Server, to every client in the game: string from, string text.</summary>
    public const ushort Chat = 1004;
    /// <summary>Client: long stamp. Server: the same long, then long server time in Unix milliseconds.</summary>
    public const ushort Ping = 1005;
    /// <summary>Server: int line count, then the lines as strings; large, so it travels compressed.</summary>
    public const ushort Notice = 1006;
    /// <summary>Client: any body. Server: the same body back (load tests count on it).</summary>
    public const ushort Echo = 1007;
    /// <summary>Client: int size. Server: int size, then that many bytes of a repeating pattern (compressed when large).</summary>
    public const ushort Blob = 1008;

    /// <summary>The status the scripts show when the login is refused, and the largest account id accepted.</summary>
    public const int MaxAccIdLength = 64;
}

using Orvan.Lua;

namespace Orvan.Core;

/// <summary>
/// The global tables the shell reads from the running scripts: "SDKCallback" (one function per SDK event) and
/// "faceRoledata" (who is playing, for error reports). Everything is skipped when the host, the table or the entry
/// is missing. Main thread only.
/// </summary>
public static class LuaScriptTables
{
    /// <summary>The table of SDK event functions.</summary>
    public const string SDKCallback = "SDKCallback";
    /// <summary>The table describing the playing role.</summary>
    public const string faceRoledata = "faceRoledata";

    /// <summary>
    /// Calls <paramref name="tableName"/>.<paramref name="funcName"/>(<paramref name="arg"/>) on the running host, an
    /// empty text for a null one; false when the host, the table or the function is missing, or the call failed (reported).
    /// </summary>
    public static bool CallTableFunction(string tableName, string funcName, string? arg)
    {
        if (LuaManager.Instance?.m_luaState is not { IsDisposed: false } state) return false;
        using var table = state.GetGlobalTable(tableName);
        if (table?.Get(funcName) is not ScriptCallback f) return false;
        using (f) return f.Call(arg ?? "");
    }

    /// <summary>Calls the SDK event function <paramref name="funcName"/> ("LoginSus", "PayBack" ...) with its text.</summary>
    public static bool CallSDKCallback(string funcName, string? arg) => CallTableFunction(SDKCallback, funcName, arg);

    /// <summary>Reads "faceRoledata" with its defaults (numbers 0, "unlogin" as the role name, empty texts); all defaults without a host or table.</summary>
    public static FaceRoleData ReadFaceRoledata()
    {
        if (LuaManager.Instance?.m_luaState is not { IsDisposed: false } state) return new FaceRoleData();
        using var t = state.GetGlobalTable(faceRoledata);
        if (t is null) return new FaceRoleData();
        return new FaceRoleData
        {
            intServerId = LuaTableExpandTools.GetInt(t, "intServerId"),
            intRoleId = LuaTableExpandTools.GetInt(t, "intRoleId"),
            intOffice = LuaTableExpandTools.GetInt(t, "intOffice"),
            strRoleName = LuaTableExpandTools.GetString(t, "strRoleName", "unlogin")!,
            strAccId = LuaTableExpandTools.GetString(t, "strAccId", "")!,
            strPlatform = LuaTableExpandTools.GetString(t, "strPlatform", "")!,
        };
    }
}

/// <summary>The scripts' "faceRoledata" as the error report reads it.</summary>
public sealed record FaceRoleData
{
    public int intServerId { get; init; }
    public int intRoleId { get; init; }
    public int intOffice { get; init; }
    public string strRoleName { get; init; } = "unlogin";
    public string strAccId { get; init; } = "";
    public string strPlatform { get; init; } = "";
}

using Orvan.Core;
using Orvan.Engine;
using Orvan.Lua;
using Orvan.Resource;

namespace Orvan.SDK;

/// <summary>
/// The receiver of the native SDK's callbacks, on the scene object "SablonRoot": each one is forwarded to the
/// function of the same name in the scripts' global table "SDKCallback" with its one string. The escape key (the
/// Android back key) reports <c>ShowExitUI</c>. Only the methods marked as message targets can be reached from
/// native code. Main thread.
/// </summary>
public sealed class JhSDKCallback : Component
{
    /// <summary>The scene object the native SDK sends its callbacks to.</summary>
    public const string CALLBACK_OBJECT_NAME = "SablonRoot";
    /// <summary>The scripts' table of callback functions.</summary>
    public const string LuaTableName = "SDKCallback";

    public static JhSDKCallback? m_instance;

    /// <summary>Gets the receiver: the one on "SablonRoot", made (kept across scenes) with its object when there is none.</summary>
    public static JhSDKCallback Instance
    {
        get
        {
            if (m_instance is { IsAlive: true } alive) return alive;
            var holder = SceneObject.Find(CALLBACK_OBJECT_NAME);
            if (holder is null)
            {
                holder = new SceneObject(CALLBACK_OBJECT_NAME);
                holder.KeepAcrossScenes();
            }
            m_instance = holder.Get<JhSDKCallback>() ?? holder.AddComponent<JhSDKCallback>();
            return m_instance;
        }
    }

    // ---- Callbacks ----
    [MessageTarget]
    public void InitSus(string? parms)
    {
        UpdateParmsData.bInitSDK = true;
        ToLuaCall("InitSus", parms);
    }

    [MessageTarget] public void InitFail(string? parms) => ToLuaCall("InitFail", parms);
    [MessageTarget] public void LoginSus(string? parms) => ToLuaCall("LoginSus", parms);
    [MessageTarget] public void LoginFail(string? parms) => ToLuaCall("LoginFail", parms);
    [MessageTarget] public void LogOut(string? parms) => ToLuaCall("LogOut", parms);
    [MessageTarget] public void LogOutFail(string? parms) => ToLuaCall("LogOutFail", parms);
    [MessageTarget] public void ShowExitUI(string? parms) => ToLuaCall("ShowExitUI", parms);
    [MessageTarget] public void ExitApp(string? parms) => ToLuaCall("ExitApp", parms);
    [MessageTarget] public void PayBack(string? parms) => ToLuaCall("PayBack", parms);
    [MessageTarget] public void GetAllProductsBack(string? parms) => ToLuaCall("GetAllProductsBack", parms);

    /// <summary>The SDK's own log line: nothing is done with it.</summary>
    [MessageTarget]
    public void Log(string? parms) { }

    protected override void OnFrame()
    {
        if (InputState.KeyPressed(Key.Escape)) ShowExitUI(null);
    }

    protected override void OnDestroyed()
    {
        if (m_instance == this) m_instance = null;
    }

    // ---- Forwarding ----
    /// <summary>
    /// Calls <c>SDKCallback[name](parms)</c> ("" for null); dropped without a script host, the table or the function.
    /// Nothing goes back to the native side.
    /// </summary>
    public static void ToLuaCall(string name, string? parms)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (LuaManager.Instance is not { m_luaState: { IsDisposed: false } } host) return;
        using ScriptTable? table = host.GetTable(LuaTableName);
        if (table?.Get(name) is not ScriptCallback function) return;
        using (function) function.Call(parms ?? "");
    }

    [StaticReset]
    internal static void ResetForTests() => m_instance = null;
}

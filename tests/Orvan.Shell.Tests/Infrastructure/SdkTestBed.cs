using System.Text;
using Orvan.Core;
using Orvan.Engine;
using Orvan.Resource;
using Orvan.SDK;

namespace Orvan.Shell.Tests;

/// <summary>
/// A headless device with the preference store open and frames run by hand; <see cref="StartScripts"/> starts a
/// script host whose "SDKCallback" table prints every callback as "sdk:Name:parms", and the "SDK" module.
/// </summary>
public abstract class SdkTestBed : ShellTestState
{
    /// <summary>Every callback name the scripts' table answers.</summary>
    protected static readonly string[] CallbackNames =
        ["InitSus", "InitFail", "LoginSus", "LoginFail", "LogOut", "LogOutFail", "PayBack", "GetAllProductsBack", "ShowExitUI", "ExitApp"];

    private readonly ManualClock _clock = new();
    private HeadlessBackend? _backend;

    /// <summary>Gets the headless backend, whose <see cref="HeadlessBackend.NextInput"/> feeds the next frame.</summary>
    protected HeadlessBackend Backend => _backend ?? throw new InvalidOperationException("Call Boot first.");

    /// <summary>Makes <paramref name="kind"/> the device with <paramref name="useSdk"/> as the launch switch, and starts the engine.</summary>
    protected DeviceProfile Boot(DeviceKind kind, bool useSdk = false)
    {
        ScrambleKeys.Set("MKgEzF2JWP54ja1FBE9hP8", "Phthy4836UGqwqw0ETaPhZ", "vljDqFaiEAifNlbeyIp1GB");
        var profile = UseDevice(kind);
        Prefs.Open(profile.PrefsPath);
        UpdateParmsData.isUseSDK = useSdk;
        JhSDKInterface.Reset();
        _backend = new HeadlessBackend(_clock);
        EngineLoop.Initialize(_backend);
        return profile;
    }

    /// <summary>Starts the script host on <paramref name="main"/> (the default prints every callback) and runs it in.</summary>
    protected void StartScripts(string? main = null)
    {
        main ??= "SDKCallback = {}\n"
            + "for _, name in ipairs({" + string.Join(", ", CallbackNames.Select(n => "\"" + n + "\"")) + "}) do\n"
            + "  SDKCallback[name] = function(parms) print(\"sdk:\" .. name .. \":\" .. tostring(parms)) end\n"
            + "end\n";
        string dir = Path.Combine(DeviceInfo.WritableDataPath, "luabytes");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "Main"), ContentScrambling.XorLuaBytes(Encoding.UTF8.GetBytes(main)));
        if (SceneObject.Find(LuaManager.HostName) is null) new SceneObject(LuaManager.HostName);
        AppFacde.Instance.RegisterProxy(new LuaProxy());
        // As after the update: the callback receiver and the command interface come with the SDK module.
        AppFacde.Instance.RegisterProxy(new SDKProxy());
        Frames(2);
        Assert.NotNull(LuaManager.Instance);
    }

    /// <summary>Runs <paramref name="n"/> frames of 1/60 s.</summary>
    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _clock.Advance(1.0 / 60);
            EngineLoop.RunFrame();
            Backend.NextInput.Clear();
        }
    }

    /// <summary>Runs one frame with <paramref name="key"/> held, then one with it let go.</summary>
    protected void Press(Key key)
    {
        Backend.NextInput.KeysDown.Add(key);
        Frames(1);
        Frames(1);
    }

    /// <summary>Runs one frame with the left button down at <paramref name="x"/>, <paramref name="y"/> (device pixels, top left), then one with it up.</summary>
    protected void Click(float x, float y)
    {
        Backend.NextInput.MousePosition = new System.Numerics.Vector2(x, y);
        Backend.NextInput.MouseButtons[0] = true;
        Frames(1);
        Backend.NextInput.MousePosition = new System.Numerics.Vector2(x, y);
        Frames(1);
    }

    /// <summary>Gets the callbacks the scripts printed, "Name:parms", in order.</summary>
    protected List<string> Callbacks() =>
        Logs(LogKind.Log).Where(m => m.StartsWith("sdk:", StringComparison.Ordinal)).Select(m => m[4..]).ToList();
}

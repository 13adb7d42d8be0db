using Orvan.Engine;

/// <summary>
/// Endpoint and update-mode settings, kept on the "Main Camera" object. The endpoint strings hold host,
/// port and path without a scheme; the hosts are deployment settings (see <see cref="ShellSettings"/>).
/// </summary>
public class AppDefConfig : Component
{
    /// <summary>How a new app package is obtained.</summary>
    public enum UpdateAppType
    {
        /// <summary>Send the user to the store.</summary>
        GotoStore = 1,
        /// <summary>Download and install the package inside the app.</summary>
        DownApp = 2,
    }

    public static AppDefConfig? m_instance;

    /// <summary>How a new app package is obtained (set by the launch parameters).</summary>
    public static UpdateAppType updateAppType = UpdateAppType.DownApp;

    /// <summary>Forgets the cached component and the update mode (tests only).</summary>
    [StaticReset]
    internal static void ResetForTests()
    {
        m_instance = null;
        updateAppType = UpdateAppType.DownApp;
    }

    /// <summary>Crash-reporter application ids per platform; kept for the scene, not read by the shell.</summary>
    public string buglyAndrod = "";
    public string buglyIOS = "";

    /// <summary>Whitelist endpoint on the LAN.</summary>
    public string LanHttpWhite = "127.0.0.1:8080/white.php";
    /// <summary>CDN-information endpoint on the LAN.</summary>
    public string LanHttpCdn = "127.0.0.1:8080/cdn.php";
    /// <summary>Whitelist endpoint on the WAN.</summary>
    public string WanHttpWhite = "127.0.0.1:8080/cdnphp/html/white.php";
    /// <summary>CDN-information endpoint on the WAN.</summary>
    public string WanHttpCdn = "127.0.0.1:8080/cdnphp/html/cdn.php";
    /// <summary>Default of the preference "isPreServer": 1 uses the pre-release CDN and package URLs.</summary>
    public int isPreCdn = 1;

    /// <summary>
    /// Gets the cached component; otherwise the one on the active object "Main Camera", added when missing.
    /// </summary>
    public static AppDefConfig Instance
    {
        get
        {
            if (m_instance is not null && m_instance.IsAlive) return m_instance;
            var camera = SceneObject.Find("Main Camera");
            if (camera is null)
            {
                // A scene without the camera is a deployment fault; carry on with the built-in endpoints.
                ShellUtils.GameError("AppDefConfig: no active \"Main Camera\" in the scene; a new one with default endpoints is used.");
                camera = new SceneObject("Main Camera");
            }
            m_instance = camera.GetOrAdd<AppDefConfig>();
            return m_instance;
        }
    }

    protected override void OnDestroyed()
    {
        if (m_instance == this) m_instance = null;
    }
}

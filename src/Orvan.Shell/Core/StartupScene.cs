using Orvan.Engine;

/// <summary>
/// The first scene: "Main Camera" with the endpoint settings, the start-up object, the named objects
/// the update and the script host look for, and the attribution and push-messaging components.
/// </summary>
public static class StartupScene
{
    public const string Name = "Startup";

    /// <summary>Builds the scene. The start-up component is added last, with the settings already applied.</summary>
    public static void Build(ShellSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var camera = new SceneObject("Main Camera");
        var config = camera.AddComponent<AppDefConfig>();
        AppDefConfig.m_instance = config;
        if (settings.Scene.NetWorkPing == true) camera.AddComponent<NetWorkPing>();
        new SceneObject("LuaManager");
        Orvan.Resource.UpdateScreenContent.Load(new SceneObject("UpdateObjectRt"));
        // The attribution client reports the app's opening at creation; push messaging starts on its first frame.
        new SceneObject("Attribution").AddComponent<Orvan.Attribution.AttributionTracker>();
        var push = new SceneObject("FirebaseSDK");
        push.KeepAcrossScenes();
        push.AddComponent<FirebaseSDK>();

        // The start-up object is inactive while its fields are set, so its creation step sees the settings.
        var startObject = new SceneObject("ApplicationStart");
        startObject.SetActive(false);
        startObject.AddComponent<LiveAcrossLevels>();
        var start = startObject.AddComponent<ApplicationStart>();
        settings.ApplyTo(config, start);
        startObject.SetActive(true);
    }
}

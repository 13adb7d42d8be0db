using System.Numerics;
using Orvan.Core;
using Orvan.Engine;
using Orvan.UI;

/// <summary>
/// The fixed scene roots the client places its UI, world models and auxiliary cameras under, each made on the
/// first read of its property (and made again when it was destroyed). Main thread only.
/// </summary>
public sealed class LayerManager
{
    /// <summary>The 2D UI root's object name.</summary>
    public const string UIRootName = "UI Root";
    /// <summary>The UI pool's object name.</summary>
    public const string UIPoolName = "UIPool";
    /// <summary>The model root's object name.</summary>
    public const string ModelRootName = "ModelRoot";
    /// <summary>The head-sprite root's object name.</summary>
    public const string SpriteUIRootName = "UIUserHead";
    /// <summary>The 3D UI root's object name.</summary>
    public const string UI3DRootName = "UI3DRoot";
    /// <summary>The copy camera's object name.</summary>
    public const string CutCameraName = "BgCamera";

    private static LayerManager? s_instance;

    private SceneObject? m_uiRoot2D;
    private SceneObject? m_uiPool;
    private SceneObject? m_spriteUIRoot;
    private SceneObject? m_modelRoot;
    private SceneObject? m_ui3dRoot;
    private SceneObject? m_cutCamera;

    /// <summary>Gets the single instance, created on first use.</summary>
    public static LayerManager Instance => s_instance ??= new LayerManager();

    // ---- UI ----
    /// <summary>
    /// Gets "UI Root": on layer "UI", the toolkit's root scaling the 750 × 1334 reference screen to fit width and
    /// height, a panel of depth -1, kept across scene loads, with the UI event camera "Camera" below it. A root the
    /// scene already has (the update screen's) is completed rather than replaced.
    /// </summary>
    public SceneObject UIRoot2D
    {
        get
        {
            if (SceneObject.Exists(m_uiRoot2D)) return m_uiRoot2D;
            var root = SceneObject.Find(UIRootName) is { } found && found.Get<UiRoot>() is not null ? found : new SceneObject(UIRootName);
            root.Layer = Layers.UI;
            root.KeepAcrossScenes();
            var scaler = root.GetOrAdd<UiRoot>();
            scaler.ManualWidth = 750;
            scaler.ManualHeight = 1334;
            scaler.FitWidth = true;
            scaler.FitHeight = true;
            if (root.Get<UiPanel>() is null) root.AddComponent<UiPanel>().Depth = -1;
            SetUpEventCamera(root);
            scaler.UpdateScale();
            m_uiRoot2D = root;
            return root;
        }
    }

    /// <summary>Gets the engine camera on "UI Root/Camera", or null until <see cref="UIRoot2D"/> has been made.</summary>
    public Camera? UIEventCamera => SceneObject.Exists(m_uiRoot2D) ? m_uiRoot2D.FindChild("Camera")?.Get<Camera>() : null;

    /// <summary>Switches mouse, touch, keyboard and controller input of the UI event camera together (logged).</summary>
    public bool enableEvent
    {
        set
        {
            ShellUtils.GameDebug("enableEvent==" + value, false);
            UIEventCamera?.Owner.Get<UiCamera>()?.SetAllInput(value);
        }
    }

    /// <summary>Gets "UIPool": inactive, on the UI root's layer and scale; the parking place of pooled UI objects.</summary>
    public SceneObject uiPool
    {
        get
        {
            if (SceneObject.Exists(m_uiPool)) return m_uiPool;
            var root = UIRoot2D;
            var pool = new SceneObject(UIPoolName) { Layer = root.Layer, LocalScale = root.LocalScale };
            pool.SetActive(false);
            m_uiPool = pool;
            return pool;
        }
    }

    /// <summary>Destroys "UIPool" with everything parked below it; the next read of <see cref="uiPool"/> makes a new one.</summary>
    public void DestroyUIPool()
    {
        if (SceneObject.Exists(m_uiPool)) UiTools.Destroy(m_uiPool);
        m_uiPool = null;
    }

    /// <summary>Gets "UIUserHead": scale 0.006, kept across scene loads, with a panel whose widgets are not static.</summary>
    public SceneObject SpriteUIRoot
    {
        get
        {
            if (SceneObject.Exists(m_spriteUIRoot)) return m_spriteUIRoot;
            var root = new SceneObject(SpriteUIRootName) { LocalScale = new Vector3(0.006f) };
            root.KeepAcrossScenes();
            root.AddComponent<UiPanel>().WidgetsAreStatic = false;
            m_spriteUIRoot = root;
            return root;
        }
    }

    // ---- World ----
    /// <summary>Gets "ModelRoot", kept across scene loads: the parent of every pooled model.</summary>
    public SceneObject ModelRoot
    {
        get
        {
            if (SceneObject.Exists(m_modelRoot)) return m_modelRoot;
            var root = new SceneObject(ModelRootName);
            root.KeepAcrossScenes();
            m_modelRoot = root;
            return root;
        }
    }

    /// <summary>Gets the main camera's object (sounds are heard there), or null without one; never made here.</summary>
    public SceneObject? SoundRoot => Camera.Main?.Owner ?? SceneObject.Find(Camera.MainCameraName);

    /// <summary>Gets "UI3DRoot", on layer "UI3D".</summary>
    public SceneObject ui3dRoot
    {
        get
        {
            if (SceneObject.Exists(m_ui3dRoot)) return m_ui3dRoot;
            m_ui3dRoot = new SceneObject(UI3DRootName) { Layer = Layers.UI3D };
            return m_ui3dRoot;
        }
    }

    /// <summary>
    /// Gets "BgCamera": inactive, kept across scene loads, a camera with the main camera's culling mask, projection
    /// and depth; every read copies the main camera's position, rotation, near and far planes and field of view again.
    /// </summary>
    public Camera cutCamera
    {
        get
        {
            var main = Camera.Main;
            if (!SceneObject.Exists(m_cutCamera))
            {
                var obj = new SceneObject(CutCameraName);
                obj.SetActive(false);
                obj.KeepAcrossScenes();
                var made = obj.AddComponent<Camera>();
                if (main is not null)
                {
                    made.CullingMask = main.CullingMask;
                    made.Orthographic = main.Orthographic;
                    made.OrthographicSize = main.OrthographicSize;
                    made.PixelUnits = main.PixelUnits;
                    if (main.HasProjectionOverride) made.Projection = main.Projection;
                    made.Depth = main.Depth;
                }
                m_cutCamera = obj;
            }
            var camera = m_cutCamera.Get<Camera>()!;
            if (main is not null)
            {
                camera.Owner.SetPositionAndRotation(main.Owner.Position, main.Owner.Rotation);
                camera.Near = main.Near;
                camera.Far = main.Far;
                camera.FieldOfView = main.FieldOfView;
            }
            return camera;
        }
    }

    // The UI's camera: depth 2, depth clear only, orthographic size 1 in target pixels (the UI's world units),
    // planes -10..10, culling and events on layer "UI"; the toolkit's event camera beside it.
    private static void SetUpEventCamera(SceneObject root)
    {
        var obj = root.FindChild("Camera") ?? new SceneObject("Camera", root);
        obj.Layer = Layers.UI;
        var camera = obj.GetOrAdd<Camera>();
        camera.Depth = 2;
        camera.ClearKind = CameraClear.DepthOnly;
        camera.Orthographic = true;
        camera.OrthographicSize = 1;
        camera.PixelUnits = true;
        camera.Near = -10;
        camera.Far = 10;
        camera.CullingMask = 1 << Layers.UI;
        var events = obj.GetOrAdd<UiCamera>();
        events.EventMode = UiEventMode.Ui2D;
        events.EventMask = 1 << Layers.UI;
        events.AutoHideCursor = false;
        events.Debug = false;
    }

    [StaticReset]
    internal static void ResetForTests() => s_instance = null;
}

/*
 * Resolves the module's scene objects by path once at start and holds them for other code to read
 * through properties. OnCreated publishes the component in a static field, then OnStarted fills
 * the fields, so a property read before OnStarted gives only what the field already held. A path
 * that is not found generally leaves null instead of stopping the start, which is why the types
 * are nullable and callers must check. The frame-rate methods and the visibility test work on the
 * main camera stored at start, and OnDestroyed hands back the quality level stored there.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Prepares the whack-a-mole module: the battle bootstrap cut down to a 2D UI game with seven
/// named canvases, no UI main node, no logo splash and no change to the collision matrix; it can
/// show a frame-rate label.
/// </summary>
public class DDS_GlobalMgr : Component
{
    /// <summary>
    /// Each OnCreated overwrites this, so the manager created last is the one seen here. Test it
    /// with IsAlive before use, as OnStarted does.
    /// </summary>
    public static DDS_GlobalMgr? Instance;

    public SceneObject? m_gameMain;
    public Camera? m_mainCamera;
    public Camera? m_uiCamera2d;
    public Canvas? m_uiCanvasBG;
    public Canvas? m_uiCanvasBattle;
    public Canvas? m_uiCanvasHUD;
    public Canvas? m_uiCanvasNormal;
    public Canvas? m_uiCanvasTop;
    public Canvas? m_uiCanvasPop;
    public Canvas? m_uiCanvasLoading;
    public DGS_ShowFPS? m_fps;
    public SceneObject? m_uiFx2d;
    public SceneObject? m_fbx;
    public SceneObject? m_fx;
    public SceneObject? m_skill;
    public SceneObject? m_pool;
    public SceneObject? m_preview;
    public bool m_showDebug;
    public bool m_isCallbackLocal;
    public string m_sceneName = string.Empty;
    public SceneObject? m_desktop;
    public SceneObject? m_root;
    /// <summary>
    /// The base for ModelCameraPos, which adds its step before returning: the first read gives x =
    /// 5005, the second 5010.
    /// </summary>
    public Vector3 m_modelCameraPos = new(5000f, 0f, 0f);
    public int m_hallQualityLevel;

    public SceneObject? GameMain => m_gameMain;
    public Camera? MainCamera => m_mainCamera;
    public Camera? UICamra2D => m_uiCamera2d;
    public Canvas? UICanvasBG => m_uiCanvasBG;
    public Canvas? UICanvasBattle => m_uiCanvasBattle;
    public Canvas? UICanvasHUD => m_uiCanvasHUD;
    public Canvas? UICanvasNormal => m_uiCanvasNormal;
    public Canvas? UICanvasTop => m_uiCanvasTop;
    public Canvas? UICanvasPop => m_uiCanvasPop;
    public Canvas? UICanvasLoading => m_uiCanvasLoading;
    public SceneObject? UIFX2D => m_uiFx2d;

    /// <summary>Every read moves 5 further along x, so each read is a new place far from the origin.</summary>
    public Vector3 ModelCameraPos
    {
        get
        {
            // Changes the field itself, while the caller receives a copy of the struct. Even a
            // read for logging uses up a place, so keep the value if the same place is needed
            // twice.
            m_modelCameraPos.X += 5f;
            return m_modelCameraPos;
        }
    }

    public SceneObject? Desktop => m_desktop;
    public SceneObject? Root => m_root;
    public SceneObject? FBX => m_fbx;
    public SceneObject? FX => m_fx;
    public SceneObject? Skill => m_skill;
    public SceneObject? Pool => m_pool;
    public SceneObject? Preview => m_preview;

    public bool ShowDebug { get => m_showDebug; set => m_showDebug = value; }

    public bool IsCallbackLocal { get => m_isCallbackLocal; set => m_isCallbackLocal = value; }

    protected internal override void OnCreated() => Instance = this;

    protected internal override void OnStarted()
    {
        m_hallQualityLevel = DgsHierarchy.SwitchQuality();
        m_desktop = SceneObject.Find("Desktop");
        m_root = SceneObject.Find("Root");
        m_gameMain = SceneObject.Find("Root/GameMain");
        // Without this node m_mainCamera keeps its earlier value, and ShowFPS throws if that is
        // not a live camera.
        if (SceneObject.Find("Root/MainCamera") is { } cameraNode) m_mainCamera = DgsHierarchy.SetUpMainCamera(cameraNode);
        m_uiCamera2d = SceneObject.Find("Desktop/2DUICamera")?.GetComponent<Camera>();
        m_uiCanvasBG = CanvasAt("Desktop/CanvasBG");
        m_uiCanvasBattle = CanvasAt("Desktop/CanvasBattle");
        m_uiCanvasHUD = CanvasAt("Desktop/CanvasHUD");
        m_uiCanvasNormal = CanvasAt("Desktop/CanvasNormal");
        m_uiCanvasTop = CanvasAt("Desktop/CanvasTop");
        m_uiCanvasPop = CanvasAt("Desktop/CanvasPop");
        m_uiCanvasLoading = CanvasAt("Desktop/CanvasLoading");
        m_uiFx2d = DgsHierarchy.RaiseEffectsNode();
        // The container calls take m_root, so the root lookup above has to come first.
        m_fbx = DgsHierarchy.Container(m_root, "Root/FBX", "FBX");
        m_fx = DgsHierarchy.Container(m_root, "Root/FX", "FX");
        m_skill = DgsHierarchy.Container(m_root, "Root/Skill", "Skill");
        m_pool = SceneObject.Find("Root/Pool");
        // The pool manager is added only when the scene has the pool node.
        if (m_pool is not null) DGS_GameObjectEx.CheckAddComponent<DDS_DPoolMgr>(m_pool);
        m_preview = DgsHierarchy.Container(m_root, "Root/Preview", "Preview");
        DgsHierarchy.KeepAcrossLoads(m_desktop, m_root);
        // Reads the camera through Instance, not this object: with two managers it is the later
        // one's camera, null if that one has not looked it up yet.
        DgsHierarchy.InitTween(Instance.IsAlive() ? Instance!.m_uiCamera2d : null);
    }

    /// <summary>Gives the hall its quality level back; the collision matrix was never touched.</summary>
    protected internal override void OnDestroyed() => QualitySettings.SetLevel(m_hallQualityLevel, true);

    /// <summary>
    /// Null both when the path is missing and when its object carries no Canvas.
    /// </summary>
    private static Canvas? CanvasAt(string path) => SceneObject.Find(path)?.GetComponent<Canvas>();

    public void HideAllObject() => DgsHierarchy.SetHideFlags((HideFlags)9);

    public void ShowAllObject() => DgsHierarchy.SetHideFlags(HideFlags.None);

    public bool IsVisibleByMainCamera(float x, float y, float z) => DgsHierarchy.IsVisible(m_mainCamera, x, y, z);

    /// <summary>Adds the frame-rate label to the main camera once, then shows it.</summary>
    public void ShowFPS()
    {
        // A label destroyed since the last call counts as missing, so a new one is added.
        if (!m_fps.IsAlive())
        {
            if (!m_mainCamera.IsAlive()) throw new InvalidOperationException("the whack-a-mole module has no main camera to carry the frame-rate label");
            m_fps = m_mainCamera!.SceneObject.AddComponent<DGS_ShowFPS>();
        }
        m_fps!.FpsShow = true;
    }

    public void HideFPS()
    {
        // Only clears the flag; the component stays, and the next ShowFPS uses it again.
        if (m_fps.IsAlive()) m_fps!.FpsShow = false;
    }

    public void OpenCameraEffect() { }

    public void CloseCameraEffect() { }

    public void InitCameraEffect() { }

    /// <summary>
    /// The short form passes false as the active state; pass true to the other overload to switch
    /// objects on.
    /// </summary>
    public void Recursive(Transform parent) => Recursive(parent, false);

    public void Recursive(Transform parent, bool active) => DgsHierarchy.SetActiveBelow(parent, active);

    public void Test() { }
}

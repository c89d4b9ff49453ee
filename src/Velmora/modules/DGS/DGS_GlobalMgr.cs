using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Prepares the 3D monster-battle module when its first scene comes alive: finds the module's
/// hierarchy by fixed paths (creating the containers that may be missing), configures the main
/// camera, switches to the module's quality level and frame rate, keeps Desktop and Root across
/// scene loads and turns off collisions between the module's layers. When destroyed it gives the
/// hall its quality level back and turns those collisions on again.
/// </summary>
public class DGS_GlobalMgr : Component
{
    public const string QualityLevelName = "DGSLowQuality";

    public static DGS_GlobalMgr? Instance;

    public SceneObject? m_gameMain;
    public Camera? m_mainCamera;
    public Camera? m_uiCamera2d;
    public Camera? m_uiCamera3d;
    public Canvas? m_uiCanvas2d;
    public Canvas? m_uiCanvas3d;
    public SceneObject? m_uiMain2d;
    public SceneObject? m_uiFx2d;
    public SceneObject? m_fbx;
    public SceneObject? m_fx;
    public SceneObject? m_skill;
    public SceneObject? m_pool;
    public SceneObject? m_preview;
    public Component? m_showFps;
    public bool m_showDebug;
    public bool m_isCallbackLocal;
    public string m_sceneName = string.Empty;
    public SceneObject? m_desktop;
    public SceneObject? m_root;
    public Vector3 m_modelCameraPos = new(5000f, 0f, 0f);
    public int m_hallQualityLevel;

    private static readonly HashSet<string> s_hierarchyNames = new(StringComparer.Ordinal)
    {
        "Desktop", "2DCanvas", "2DUIMain", "2DUICamera", "EventSystem", "Root", "Reporter", "GameMain", "MainCamera", "FBX",
        "FX", "2DUIFX", "Skill", "Preview", "Pool", "UIPool", "MonsterPool", "WeaponPool", "FXPool", "GameManager",
    };

    public SceneObject? GameMain => m_gameMain;
    public Camera? MainCamera => m_mainCamera;
    public Camera? UICamra2D => m_uiCamera2d;
    public Canvas? UICanvas2D => m_uiCanvas2d;
    public SceneObject? UIMain2D => m_uiMain2d;
    public SceneObject? UIFX2D => m_uiFx2d;

    /// <summary>Every read moves 5 further along x, so each read is a new place far from the origin.</summary>
    public Vector3 ModelCameraPos
    {
        get
        {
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
        InitQuality();
        InitDesktop();
        InitRoot();
        InitGameMain();
        InitMainCamera();
        InitUICamera();
        InitUICanvas();
        InitUIMain();
        InitUIFX();
        m_fbx = DgsHierarchy.Container(m_root, "Root/FBX", "FBX");
        m_fx = DgsHierarchy.Container(m_root, "Root/FX", "FX");
        m_skill = DgsHierarchy.Container(m_root, "Root/Skill", "Skill");
        InitPool();
        m_preview = DgsHierarchy.Container(m_root, "Root/Preview", "Preview");
        DgsHierarchy.KeepAcrossLoads(m_desktop, m_root);
        InitTween();
        LoadLogoSplash();
        InitPhysics(true);
    }

    protected internal override void OnDestroyed()
    {
        QualitySettings.SetLevel(m_hallQualityLevel, true);
        InitPhysics(false);
    }

    private void InitQuality() => m_hallQualityLevel = DgsHierarchy.SwitchQuality();

    private void InitDesktop() => m_desktop = SceneObject.Find("Desktop");

    private void InitRoot() => m_root = SceneObject.Find("Root");

    private void InitGameMain() => m_gameMain = SceneObject.Find("Root/GameMain");

    private void InitMainCamera()
    {
        var node = SceneObject.Find("Root/MainCamera");
        if (node is null) return;
        DGS_GameObjectEx.CheckAddComponent<DGS_SceneMgr>(node);
        DGS_GameObjectEx.CheckAddComponent<DGS_LensMgr>(node);
        m_mainCamera = DgsHierarchy.SetUpMainCamera(node);
    }

    private void InitUICamera()
    {
        m_uiCamera2d = SceneObject.Find("Desktop/2DUICamera")?.GetComponent<Camera>();
        m_uiCamera3d = SceneObject.Find("Desktop/3DUICamera")?.GetComponent<Camera>();
    }

    private void InitUICanvas()
    {
        m_uiCanvas2d = SceneObject.Find("Desktop/2DCanvas")?.GetComponent<Canvas>();
        m_uiCanvas3d = SceneObject.Find("Desktop/3DCanvas")?.GetComponent<Canvas>();
    }

    private void InitUIMain()
    {
        m_uiMain2d = SceneObject.Find("Desktop/2DCanvas/2DUIMain");
        if (m_uiMain2d is null) return;
        m_uiMain2d.SetActive(false);
        if (m_uiMain2d.GetComponent<DGS_UIMain>() is { } main) main.Enabled = false;
    }

    private void InitUIFX() => m_uiFx2d = DgsHierarchy.RaiseEffectsNode();

    private void InitPool()
    {
        m_pool = SceneObject.Find("Root/Pool");
        if (m_pool is not null) DGS_GameObjectEx.CheckAddComponent<DGS_DPoolMgr>(m_pool);
    }

    private void InitTween() => DgsHierarchy.InitTween(Instance.IsAlive() ? Instance!.m_uiCamera2d : null);

    public void InitSplash() => LoadLogoSplash();

    private void LoadLogoSplash()
    {
        if (m_uiMain2d is null) return;
        m_uiMain2d.SetActive(true);
        if (m_uiMain2d.GetComponent<DGS_UIMain>() is { } main) main.Enabled = true;
    }

    /// <summary>Ignores (true) or restores (false) collisions between the module's 34 layer pairs.</summary>
    public void InitPhysics(bool isIgnore) => DGS_GlobalBase.SetCollisionMatrix(isIgnore);

    public void HideAllObject() => DgsHierarchy.SetHideFlags((HideFlags)9);

    public void ShowAllObject() => DgsHierarchy.SetHideFlags(HideFlags.None);

    public bool IsVisibleByMainCamera(float x, float y, float z) => DgsHierarchy.IsVisible(m_mainCamera, x, y, z);

    /// <summary>Leaves only the module's own hierarchy active and switches off everything under the UI main node.</summary>
    public void ClearHierarchy()
    {
        foreach (var t in SceneObject.FindAll<Transform>())
        {
            var go = t.SceneObject;
            if (go.IsAlive()) go.SetActive(s_hierarchyNames.Contains(go.Name));
        }
        if (m_uiMain2d is not null) Recursive(m_uiMain2d.Transform);
    }

    /// <summary>Deactivates every descendant, depth first, each child before its children.</summary>
    public void Recursive(Transform parent) => Recursive(parent, false);

    public void Recursive(Transform parent, bool active) => DgsHierarchy.SetActiveBelow(parent, active);

    public void Test() { }
}

/// <summary>The start-up steps the battle and whack-a-mole bootstraps share.</summary>
internal static class DgsHierarchy
{
    /// <summary>Records the current quality level, sets 30 frames a second and switches to the first "DGSLowQuality".</summary>
    internal static int SwitchQuality()
    {
        int hall = QualitySettings.Level;
        Application.TargetFrameRate = 30;
        int index = QualitySettings.IndexOf(DGS_GlobalMgr.QualityLevelName);
        if (index >= 0) QualitySettings.SetLevel(index, true);
        return hall;
    }

    /// <summary>
    /// The main camera's settings. The stage has no sky box, so the sky-box clear is a solid
    /// clear with the background colour.
    /// </summary>
    internal static Camera? SetUpMainCamera(SceneObject node)
    {
        var camera = node.GetComponent<Camera>();
        if (camera is null) return null;
        camera.ClearMode = CameraClear.SolidColor;
        camera.BackgroundColor = new Color(0f, 0f, 0f, 5f);
        camera.FieldOfView = 40f;
        camera.NearClip = 0.01f;
        camera.FarClip = 500f;
        camera.Depth = -1f;
        return camera;
    }

    /// <summary>
    /// The 2D UI effects node, activated and drawn above its siblings. It is looked up under the
    /// live 2D canvas whether or not it is active itself, so a scene that stores it switched off
    /// still gets it on.
    /// </summary>
    internal static SceneObject? RaiseEffectsNode()
    {
        var fx = SceneObject.Find("Desktop/2DCanvas")?.Transform.Find("2DUIFX")?.SceneObject;
        if (fx is null) return null;
        fx.SetActive(true);
        fx.Transform.SetAsLastSibling();
        return fx;
    }

    /// <summary>The container at <paramref name="path"/>, or a new empty child of Root at the world origin.</summary>
    internal static SceneObject? Container(SceneObject? root, string path, string name)
    {
        if (SceneObject.Find(path) is { } found) return found;
        if (root is null) return null;
        var created = new SceneObject(name);
        created.Transform.SetParent(root.Transform, true);
        return created;
    }

    internal static void KeepAcrossLoads(SceneObject? desktop, SceneObject? root)
    {
        if (desktop is not null) Scenes.KeepAcrossLoads(desktop);
        if (root is not null) Scenes.KeepAcrossLoads(root);
    }

    internal static void InitTween(Camera? uiCamera) => DGS_TweenChain.Init(uiCamera);

    /// <summary>The transform and its descendants whose objects are active themselves, depth first (inactive subtrees left out).</summary>
    internal static IEnumerable<Transform> ActiveTree(Transform root)
    {
        if (!root.SceneObject.ActiveSelf) yield break;
        yield return root;
        for (int i = 0; i < root.ChildCount; i++)
        {
            foreach (var t in ActiveTree(root.GetChild(i))) yield return t;
        }
    }

    /// <summary>Sets every descendant active or inactive, depth first, each child before its children.</summary>
    internal static void SetActiveBelow(Transform parent, bool active)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            child.SceneObject.SetActive(active);
            SetActiveBelow(child, active);
        }
    }

    internal static void SetHideFlags(HideFlags flags)
    {
        foreach (var t in SceneObject.FindAll<Transform>()) t.SceneObject.HideFlags = flags;
    }

    /// <summary>In front of the camera and inside its view, borders included.</summary>
    internal static bool IsVisible(Camera? camera, float x, float y, float z)
    {
        if (!camera.IsAlive()) throw new InvalidOperationException("the battle module has no main camera");
        var v = camera!.WorldToViewportPoint(new Vector3(x, y, z));
        return v.X >= 0f && v.X <= 1f && v.Y >= 0f && v.Y <= 1f && v.Z > 0f;
    }
}

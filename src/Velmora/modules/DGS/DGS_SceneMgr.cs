using System.Collections;
using Engine;
using Lua;

/// <summary>
/// Switches the battle module between its scenes through the empty scene "DGS_Empty": the old
/// scene is unloaded first, then the target loads with its activation held while the script sees
/// the progress in percent, and is activated one frame after the progress reached 100. At the
/// finish the module's camera event for the scene type is raised, then the finish callback runs.
/// </summary>
public class DGS_SceneMgr : Component
{
    public const string EmptySceneName = "DGS_Empty";

    public static DGS_SceneMgr? Instance;

    public AsyncOperation? m_asyncScene;
    public float m_progress;
    public string m_sceneName = string.Empty;
    public int m_sceneType = -1;
    public bool m_finish;
    public bool m_finishEmpty;
    public LuaFunction? m_progressCallback;
    public LuaFunction? m_finishCallback;
    [NotCloned] private bool _switching;
    // The target load of the running switch: the operation a finish without callback leaves in
    // m_asyncScene belongs to the switch before and says nothing about this one.
    [NotCloned] private AsyncOperation? _target;

    public static bool isLoadingLevel => Scenes.IsLoading;

    public string SceneName => m_sceneName;

    /// <summary>Scenes stored in the module's loaded bundles, made known to the engine once.</summary>
    private static readonly BundleSceneSource s_bundleScenes = new();

    protected internal override void OnCreated()
    {
        Instance = this;
        Scenes.AddSource(s_bundleScenes);
    }

    /// <summary>
    /// Starts a switch to <paramref name="name"/>. A switch while another runs is refused with a
    /// warning (its handles are released), so one routine pair drives one switch at a time.
    /// </summary>
    public void OpenScene(string name, int type, LuaFunction? onProgress, LuaFunction? onFinish)
    {
        if (_switching)
        {
            Log.Warning($"DGS_SceneMgr.OpenScene(\"{Log.Shorten(name)}\") refused: the switch to \"{Log.Shorten(m_sceneName)}\" is still running");
            onProgress?.Dispose();
            onFinish?.Dispose();
            return;
        }
        _switching = true;
        m_sceneName = name;
        m_sceneType = type;
        DgsLua.Replace(ref m_progressCallback, onProgress);
        DgsLua.Replace(ref m_finishCallback, onFinish);
        StartRoutine(LoadEmptyScene());
    }

    /// <summary>Starts the target load at once for the current target.</summary>
    public void OnLoadEmptySceneFinish() => StartRoutine(LoadTarget(m_sceneName));

    private IEnumerator LoadEmptyScene()
    {
        var op = Scenes.LoadAsync(EmptySceneName);
        while (!op.IsDone) yield return null;
        m_finishEmpty = true;
    }

    private IEnumerator LoadTarget(string sceneName)
    {
        var op = Scenes.LoadAsync(sceneName);
        op.AllowActivation = false;
        m_asyncScene = op;
        _target = op;
        m_progress = 0f;
        while (!op.IsDone)
        {
            m_progress = op.Progress * 100f;
            DgsLua.Call(m_progressCallback, m_progress);
            yield return Wait.EndOfFrame;
            if (m_progress >= 90f)
            {
                m_progress = 100f;
                DgsLua.Call(m_progressCallback, 100f);
                yield return Wait.EndOfFrame;
                op.AllowActivation = true;
                yield break;
            }
            yield return null;
        }
    }

    protected internal override void OnFrame()
    {
        if (m_finishEmpty)
        {
            m_finishEmpty = false;
            OnLoadEmptySceneFinish();
        }
        if (m_asyncScene is not { IsDone: true }) return;
        m_finish = true;
        if (m_finishEmpty) return;
        if (m_progress >= 100f)
        {
            m_finish = false;
            m_progress = 0f;
            Finish();
        }
        else if (_switching && ReferenceEquals(m_asyncScene, _target))
        {
            // The target ended without being activated: it could not be loaded (the scene
            // manager has logged why). The switch ends here so that the next one can start.
            Log.Warning($"DGS_SceneMgr: the switch to \"{Log.Shorten(m_sceneName)}\" ended without its scene");
            EndSwitch();
            m_asyncScene = null;
        }
    }

    private void Finish()
    {
        switch (m_sceneType)
        {
            case 2:
                DGS_NotificationToLua.OnChangeToBattleCamera?.Invoke();
                break;
            case 1:
                DGS_NotificationToLua.OnChangeToRoomCamera?.Invoke();
                break;
        }
        var finish = m_finishCallback;
        m_finishCallback = null;
        try
        {
            if (!LuaRef.IsNil(finish)) finish!.Call();
        }
        finally
        {
            finish?.Dispose();
            EndSwitch();
            if (finish is not null) m_asyncScene = null;
        }
    }

    /// <summary>The switch is over: both callbacks of it are released, with or without a finish callback.</summary>
    private void EndSwitch()
    {
        _switching = false;
        _target = null;
        DgsLua.Release(ref m_progressCallback);
        DgsLua.Release(ref m_finishCallback);
    }

    protected internal override void OnDestroyed() => EndSwitch();
}

/// <summary>The component on the 2D UI main node that the battle bootstrap hides and shows.</summary>
public class DGS_UIMain : Component
{
    private const float DesignAspect = 16f / 9f;

    public static DGS_UIMain? Instance;

    protected internal override void OnCreated() => Instance = this;

    protected internal override void OnStarted() => _ = Velmora.Util.CheckEnvironment();

    /// <summary>Fits the node to a 16:9 design: a wider screen stretches x, a narrower one y.</summary>
    public void ScaleToScreen()
    {
        float aspect = (float)Screen.Width / Screen.Height;
        if (aspect > DesignAspect) Transform.LocalScale = new(aspect / DesignAspect, 1f, 1f);
        else if (aspect < DesignAspect) Transform.LocalScale = new(1f, DesignAspect / aspect, 1f);
    }
}

/// <summary>The get-or-add helper the battle bootstraps attach components with.</summary>
public static class DGS_GameObjectEx
{
    public static T? CheckAddComponent<T>(SceneObject go) where T : Component, new()
    {
        var c = go.GetComponent<T>() ?? go.AddComponent<T>();
        if (c is null) Log.Error("fail to add component ");
        return c;
    }
}

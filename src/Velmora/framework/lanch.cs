using System.Collections;
using Engine;

namespace Velmora;

/// <summary>
/// The launcher scene's component: shows the splash picture for one frame (or plays the logo
/// movie), then activates the two start-up objects and fades the cover away.
/// </summary>
#pragma warning disable CS8981 // the launcher component keeps its scene-facing name
public sealed class lanch : Component
#pragma warning restore CS8981
{
    public SceneObject? Main;
    public SceneObject? MainPic;
    public SceneObject? GameManager;
    public SceneObject? FadeBg;

    protected internal override void OnCreated() => Input.MultiTouchEnabled = false;

    protected internal override void OnStarted()
    {
        switch (AppConst.splashMode)
        {
            case 1:
                StartRoutine(Splash(LoadMainScene));
                break;
            case 2:
                StartRoutine(Logo(LoadMainScene));
                break;
        }
    }

    private IEnumerator Splash(Action onComplete)
    {
        MainPic?.SetActive(true);
        yield return Wait.EndOfFrame;
        onComplete();
    }

    private IEnumerator Logo(Action onComplete)
    {
        MoviePlayer.PlayFullScreen("Logo.mp4", Color.Black, MovieControlMode.Hidden);
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;
        onComplete();
    }

    private void LoadMainScene()
    {
        MainPic?.SetActive(false);
        Main?.SetActive(true);
        GameManager?.SetActive(true);
        if (FadeBg is null) return;
        foreach (var component in FadeBg.GetComponentsInChildren<Component>(includeInactive: false))
            FadeCover(component);
    }

    /// <summary>
    /// Cover graphics fade to alpha 0 over 1.5 s of real time; an animated part of the cover is
    /// switched off with its whole object.
    /// </summary>
    private static void FadeCover(Component component)
    {
        if (component is Engine.UI.Graphic graphic) graphic.CrossFadeAlpha(0f, 1.5f, ignoreTimeScale: true);
        else if (component is Animator) component.SceneObject.SetActive(false);
    }
}

/// <summary>Keeps exactly one persistent global node across scene loads.</summary>
public sealed class CheckGlobalNode : Component
{
    public SceneObject? GlobalNodePre;
    public string GlobalObjName = string.Empty;
    public SceneObject? SplashFromLoadingToLogin;

    protected internal override void OnStarted()
    {
        var existing = SceneObject.Find(GlobalObjName);
        if (existing is not null && existing.ActiveInHierarchy && !ReferenceEquals(existing, GlobalNodePre))
        {
            Destroy(GlobalNodePre);
            return;
        }
        SplashFromLoadingToLogin?.SetActive(true);
        if (GlobalNodePre is null) return;
        GlobalNodePre.Name = GlobalObjName;
        GlobalNodePre.SetActive(true);
        Scenes.KeepAcrossLoads(GlobalNodePre);
    }
}

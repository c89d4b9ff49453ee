using System.Numerics;
using Engine;
using Lua;
using Velmora.Platform;
using Velmora.Platform.Sdk;

/// <summary>The receiver of a web view's load notifications, each with the page address.</summary>
public interface IWebViewCallback
{
    void onLoadStart(string url);
    void onLoadFinish(string url);
    void onLoadFail(string url);
}

/// <summary>
/// Places a native web view over the component's rectangle on screen, loads addresses, runs
/// JavaScript and reports page loads to script functions. One view per component: a second
/// <see cref="Init"/> ends the first view before it creates the next.
/// </summary>
public sealed class WebViewBehavior : Component
{
    public WebViewPlugin? webView;
    public IWebViewCallback? callback;
    public LuaFunction? onLoadStartCallback, onLoadFinishCallback, onLoadFailCallback;

    /// <summary>The creation handler (scripts reach it as "OnCreated"): nothing is prepared before <see cref="Init"/>.</summary>
    public void CreationHandler() { }

    protected internal override void OnCreated() => CreationHandler();

    public void Init(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var rect = Transform as RectTransform ?? throw new InvalidOperationException("the web view's object has no rectangle");
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        for (int i = 0; i < 4; i++) corners[i] = camera.WorldToScreenPoint(corners[i]);
        webView?.End();
        webView = new WebViewPlugin();
        webView.Init(SceneObject.Name);
        callback = null;
        int left = (int)corners[0].X;
        int top = (int)(Screen.Height - corners[1].Y);
        int right = (int)(Screen.Width - corners[2].X);
        int bottom = (int)corners[3].Y;
        SetMargins(left, top, right, bottom);
        SetVisibility(true);
    }

    /// <summary>Ends the web view and lets go of the script functions when the component is destroyed.</summary>
    protected internal override void OnDestroyed()
    {
        EndView();
        ScriptCallbacks.Replace(ref onLoadStartCallback, null);
        ScriptCallbacks.Replace(ref onLoadFinishCallback, null);
        ScriptCallbacks.Replace(ref onLoadFailCallback, null);
    }

    /// <summary>The destruction handler (scripts reach it as "OnDestroyed"): ends the web view when there is one.</summary>
    public void EndView()
    {
        webView?.End();
        webView = null;
    }

    public void SetMargins(int left, int top, int right, int bottom) => View.SetMargins(left, top, right, bottom);

    public void SetVisibility(bool visible) => View.SetVisibility(visible);

    public void LoadURL(string? url) => View.LoadURL(url);

    public void EvaluateJS(string? script) => View.EvaluateJS(script);

    public void setCallback(IWebViewCallback? receiver) => callback = receiver;

    public void onLoadStart(string? url)
    {
        ScriptCallbacks.Call(onLoadStartCallback);
        callback?.onLoadStart(url ?? "");
    }

    public void onLoadFinish(string? url)
    {
        ScriptCallbacks.Call(onLoadFinishCallback);
        callback?.onLoadFinish(url ?? "");
    }

    public void onLoadFail(string? url)
    {
        ScriptCallbacks.Call(onLoadFailCallback);
        callback?.onLoadFail(url ?? "");
    }

    public void SetLoadStartCallback(LuaFunction? function) => ScriptCallbacks.Replace(ref onLoadStartCallback, function);

    public void SetLoadFinishCallback(LuaFunction? function) => ScriptCallbacks.Replace(ref onLoadFinishCallback, function);

    public void SetLoadFailCallback(LuaFunction? function) => ScriptCallbacks.Replace(ref onLoadFailCallback, function);

    private WebViewPlugin View => webView ?? throw new InvalidOperationException("the web view is not initialised: call Init first");
}

/*
 * Checks WebViewBehavior from scripts and from C#: where Init places the view, how a second Init
 * or a destroyed object ends the running one, and who hears about loads. NewView builds a camera
 * and a component and publishes them as the Lua globals cam and view, which the scripts passed to
 * Run rely on. The plugin made by Init is reached through view.webView or WebViewPlugin.Created
 * and records its calls. Load notifications arrive on the next Host.Step.
 */
using System.Numerics;
using Engine;
using Velmora.Platform.Sdk;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Services;

/// <summary>The web view component: placement, one view at a time, and load notifications.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class WebViewTests : ServicesFixture
{
    /// <summary>
    /// Keeps the address with each notification, so a test can compare it with the script
    /// functions, which get no arguments.
    /// </summary>
    private sealed class Receiver : IWebViewCallback
    {
        public List<string> Got { get; } = new();
        public void onLoadStart(string url) => Got.Add("start " + url);
        public void onLoadFinish(string url) => Got.Add("finish " + url);
        public void onLoadFail(string url) => Got.Add("fail " + url);
    }

    /// <summary>A pixel-space camera over the 1280 × 720 screen and a web view whose rectangle is inset by <paramref name="inset"/> on every side.</summary>
    private WebViewBehavior NewView(float inset)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.PixelSpace = true;
        // The centre of the screen, so that world units under this camera match screen pixels.
        cam.Transform.Position = new Vector3(640, 360, -10);
        var obj = new SceneObject("WebView", withRectTransform: true);
        var rect = (RectTransform)obj.Transform;
        rect.Position = new Vector3(640, 360, 0);
        // Centred at (640, 360), an inset of 100 gives 1080 × 520, which leaves 100 pixels free on
        // each side.
        rect.SizeDelta = new Vector2(1280 - 2 * inset, 720 - 2 * inset);
        var view = obj.AddComponent<WebViewBehavior>();
        Set("view", view);
        Set("cam", cam);
        return view;
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(100f, 100)]
    [InlineData(100.75f, 100)]
    public void InitPlacesTheViewOverTheRectangle(float inset, int margin)
    {
        var view = NewView(inset);
        Run("view:Init(cam)");
        // Margins are cut to whole pixels: an inset of 100.75 gives 100. The view is made visible
        // after it has been placed.
        Assert.Equal(["Init(WebView)", $"SetMargins({margin}, {margin}, {margin}, {margin})", "SetVisibility(true)"], view.webView!.Calls);
        Assert.True(view.webView.Visible);
    }

    [Fact]
    public void CallsBeforeInitFailAndASecondInitEndsTheFirstView()
    {
        var view = NewView(0);
        foreach (var call in new[] { "view:LoadURL('https://a.example/')", "view:SetMargins(1, 2, 3, 4)", "view:SetVisibility(false)", "view:EvaluateJS('1')" })
            Assert.Contains("not initialised", ErrOf(call));

        Run("view:Init(cam)");
        // Taken before the second Init, which replaces view.webView.
        var first = view.webView!;
        // Fractions are cut towards zero, so -3.7 becomes -3 and not -4.
        Run("view:Init(cam) view:SetMargins(1.9, 2.2, -3.7, 4) view:EvaluateJS('document.title')");
        Assert.True(first.Ended);
        Assert.Equal(2, WebViewPlugin.Created.Count);
        Assert.False(view.webView!.Ended);
        Assert.Equal((1, 2, -3, 4), view.webView.Margins);
        Assert.Equal("EvaluateJS(document.title)", view.webView.Calls[^1]);

        EngineObject.Destroy(view.SceneObject);
        // Destruction takes effect during the step, and ending the object must end its view as
        // well.
        Host.Step();
        Assert.True(WebViewPlugin.Created[1].Ended);
    }

    [Fact]
    public void ScriptsReachTheCreationAndDestructionHandlersByTheEngineNames()
    {
        var view = NewView(0);
        Run("view:OnCreated() view:Init(cam) view:SetLoadFinishCallback(record('finish'))");
        var plugin = view.webView!;
        Run("view:OnDestroyed()");
        Assert.True(plugin.Ended);
        Assert.Null(view.webView);
        Assert.Contains("not initialised", ErrOf("view:LoadURL('https://a.example/')"));
        Run("view:OnDestroyed() view:onLoadFinish('https://a.example/')"); // no view: nothing to end; the function stays
        Assert.Equal(["finish"], Got());
        // The colon call passes the view itself too, hence two arguments in the message.
        Assert.Contains("no overload for method takes '2' arguments", ErrOf("view:OnCreated(1)"));
    }

    [Fact]
    public void LoadsAreReportedToTheFunctionsWithoutArgumentsAndToTheCallbackWithTheAddress()
    {
        var view = NewView(0);
        var receiver = new Receiver();
        Run("view:Init(cam)");
        // Has to follow Init, because Init clears the callback object.
        view.setCallback(receiver);
        Run("view:SetLoadStartCallback(record('start')) view:SetLoadFinishCallback(record('finish')) view:SetLoadFailCallback(record('fail'))");
        Run("view:LoadURL('https://pay.example/checkout?id=1') view:LoadURL('javascript:alert(1)')");
        Assert.Empty(Got());
        Host.Step();
        Assert.Equal(["start", "finish", "start", "fail"], Got());
        Assert.Equal(["start https://pay.example/checkout?id=1", "finish https://pay.example/checkout?id=1", "start javascript:alert(1)", "fail javascript:alert(1)"], receiver.Got);
        // The javascript: address is reported as started and failed, and does not reach the
        // device's opener.
        Assert.Equal(["https://pay.example/checkout?id=1"], ((RecordingUrlOpener)UrlOpener.Device).Opened);

        Run("view:Init(cam)"); // clears the callback object
        Run("got = {} view:SetLoadFinishCallback(nil) view:onLoadFinish('https://x.example/')");
        Assert.Empty(Got());
        // Still the four entries from before: the cleared receiver hears nothing of the direct
        // onLoadFinish call.
        Assert.Equal(4, receiver.Got.Count);
    }
}

using Engine;

namespace Velmora.Platform.Sdk;

/// <summary>
/// The desktop web view: a desktop has no view to lay over the window, so loading an address
/// hands it to the engine's URL opener, and the load notifications go to the receiver object as
/// engine messages ("onLoadStart", then "onLoadFinish" when the opener took the address or
/// "onLoadFail" when it refused it). Every created view is kept in <see cref="Created"/>.
/// </summary>
public sealed class WebViewPlugin : RecordingService
{
    public static List<WebViewPlugin> Created { get; } = new();

    public WebViewPlugin() => Created.Add(this);

    public override string ServiceName => "Web view";

    public string? Receiver { get; private set; }
    public bool Ended { get; private set; }
    public (int Left, int Top, int Right, int Bottom) Margins { get; private set; }
    public bool Visible { get; private set; }

    public void Init(string receiver)
    {
        Record("Init", receiver);
        Receiver = receiver;
    }

    public void End()
    {
        Record("End");
        Ended = true;
    }

    public void SetMargins(int left, int top, int right, int bottom)
    {
        Record("SetMargins", left, top, right, bottom);
        Margins = (left, top, right, bottom);
    }

    public void SetVisibility(bool visible)
    {
        Record("SetVisibility", visible);
        Visible = visible;
    }

    public void LoadURL(string? url)
    {
        Record("LoadURL", url);
        if (Ended || Receiver is null) return;
        NativeMessages.Send(Receiver, "onLoadStart", url);
        bool opened = UrlOpener.Open(url);
        NativeMessages.Send(Receiver, opened ? "onLoadFinish" : "onLoadFail", url);
    }

    public void EvaluateJS(string? script) => Record("EvaluateJS", script);

    internal static void ResetForTests() => Created.Clear();
}

using Engine;

namespace Velmora.Platform;

/// <summary>
/// The desktop stand-in of the app's native iOS layer: it records every outbound call and, when
/// a test configures a reply, answers with the layer's message to the object named
/// <see cref="XcodeSDKManager.callback"/> through native-message delivery.
/// </summary>
public static class IosLayer
{
    private static readonly List<(string Method, object?[] Args)> s_calls = new();
    private static readonly Dictionary<string, (string Message, Func<object?[], string?> Text)> s_replies = new(StringComparer.Ordinal);

    public static IReadOnlyList<(string Method, object?[] Args)> Calls => s_calls;

    /// <summary>After each call of <paramref name="method"/>, the layer sends <paramref name="message"/> with the text.</summary>
    public static void ReplyTo(string method, string message, Func<object?[], string?> text) => s_replies[method] = (message, text);

    public static void ReplyTo(string method, string message, string? text) => ReplyTo(method, message, _ => text);

    /// <summary>Sends one of the layer's messages, as the native side does.</summary>
    public static void Send(string message, string? text) => NativeMessages.Send(XcodeSDKManager.callback, message, text);

    internal static void Record(string method, params object?[] args)
    {
        if (s_calls.Count == JavaObject.RecordLimit) s_calls.RemoveAt(0);
        s_calls.Add((method, args));
        if (s_replies.TryGetValue(method, out var reply)) Send(reply.Message, reply.Text(args));
    }

    internal static void ResetForTests()
    {
        s_calls.Clear();
        s_replies.Clear();
    }
}

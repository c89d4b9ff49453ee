namespace Engine;

/// <summary>
/// Messages from the phone's native layer: an object name, a method name and one text. Any thread
/// may send; the message is delivered on the main thread at the next frame's queue point (through
/// <see cref="MainThreadQueue"/>) by calling the method by name on the live object of that name.
/// A message for an object that does not exist, or that nothing on it receives, is logged and
/// dropped.
/// </summary>
public static class NativeMessages
{
    /// <summary>Every message sent since the last reset, in sending order (object, method, text).</summary>
    private static readonly List<(string Object, string Method, string? Text)> s_sent = new();
    private static readonly Lock s_lock = new();

    public static IReadOnlyList<(string Object, string Method, string? Text)> Sent
    {
        get { lock (s_lock) return s_sent.ToArray(); }
    }

    /// <summary>Queues <paramref name="method"/>(<paramref name="text"/>) for the object named <paramref name="objectName"/>. Any thread.</summary>
    public static void Send(string objectName, string method, string? text)
    {
        ArgumentException.ThrowIfNullOrEmpty(objectName);
        ArgumentException.ThrowIfNullOrEmpty(method);
        lock (s_lock) s_sent.Add((objectName, method, text));
        MainThreadQueue.Post(() => Deliver(objectName, method, text));
    }

    private static void Deliver(string objectName, string method, string? text)
    {
        var target = SceneObject.Find(objectName);
        if (target is null)
        {
            Log.Warning("Native message " + method + ": no object named " + objectName);
            return;
        }
        target.CallMethod(method, text, requireReceiver: true);
    }

    internal static void ResetForTests()
    {
        lock (s_lock) s_sent.Clear();
    }
}

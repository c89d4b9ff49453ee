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
    /// <summary>Queues <paramref name="method"/>(<paramref name="text"/>) for the object named <paramref name="objectName"/>. Any thread.</summary>
    public static void Send(string objectName, string method, string? text)
    {
        ArgumentException.ThrowIfNullOrEmpty(objectName);
        ArgumentException.ThrowIfNullOrEmpty(method);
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
}

using Engine;

namespace Velmora.Platform.Sdk;

/// <summary>Sends an SDK callback to a scene object by name at the next frame.</summary>
internal static class NativeMessageStandIn
{
    public static void Send(string objectName, string method, string? text) =>
        MainThreadQueue.Post(() =>
        {
            var target = SceneObject.Find(objectName);
            if (target is null) Log.Warning("Native message " + method + ": no object named " + objectName);
            else target.CallMethod(method, text, requireReceiver: true);
        });
}

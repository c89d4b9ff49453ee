using System.Collections;
using Engine;

namespace Velmora;

/// <summary>
/// Scene switching for scripts: replaces the current scene by name, at once or in the background,
/// and calls back one frame after the new scene is in place. Its routines run on
/// <see cref="Main.Inst"/>, which survives the switch. Main thread only.
/// </summary>
public sealed class SceneManager
{
    private static string _curSceneName = string.Empty;

    /// <summary>
    /// Switches to <paramref name="sceneName"/>: at once (the engine finishes the switch at the end of
    /// the frame) or, with <paramref name="isAsync"/>, by a background load. <paramref name="callback"/>
    /// runs one frame after the switch, also when the engine did not know the scene (it logs that).
    /// </summary>
    public static void ChangeScene(string sceneName, bool isAsync, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        var host = Main.Inst ?? throw new InvalidOperationException("scenes are switched by the main-thread host, and there is none yet");
        _curSceneName = sceneName;
        if (isAsync)
        {
            host.StartRoutine(LoadInBackground(sceneName, callback));
        }
        else
        {
            Scenes.Load(sceneName);
            host.StartRoutine(AfterSwitch(callback));
        }
    }

    /// <summary>The scene last asked for through <see cref="ChangeScene"/>; before any, the engine's active scene.</summary>
    public static string GetCurSceneName() => _curSceneName.Length > 0 ? _curSceneName : Scenes.ActiveName;

    private static IEnumerator LoadInBackground(string sceneName, Action? callback)
    {
        yield return Scenes.LoadAsync(sceneName);
        yield return AfterSwitch(callback);
    }

    private static IEnumerator AfterSwitch(Action? callback)
    {
        yield return null;
        callback?.Invoke();
    }

    internal static void ResetForTests() => _curSceneName = string.Empty;
}

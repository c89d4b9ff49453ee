namespace Velmora.Platform;

/// <summary>
/// The phone's full-screen movie call, which holds the app until the movie has ended. The
/// desktop build has no movie player: the call is recorded, logged and returns at once.
/// </summary>
public static class FullScreenMovie
{
    private static readonly List<string> s_played = new();

    public static IReadOnlyList<string> Played => s_played;

    public static void Play(string file, Engine.Color background, bool controlsHidden)
    {
        s_played.Add(file);
        Engine.Log.Info("Application has requested full-screen movie " + file + " (desktop: no movie player)");
    }

    internal static void ResetForTests() => s_played.Clear();
}

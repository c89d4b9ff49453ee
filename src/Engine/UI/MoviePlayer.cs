namespace Engine;

public enum MovieControlMode
{
    Full,
    Minimal,
    CancelOnInput,
    Hidden,
}

/// <summary>
/// The full-screen movie call. This platform has no movie playback: the call logs that, and
/// returns at once as if the movie had ended.
/// </summary>
public static class MoviePlayer
{
    public static void PlayFullScreen(string path, Color background, MovieControlMode controls = MovieControlMode.Full)
    {
        Log.Info($"Movies are not played on this platform; skipping \"{path}\"");
    }
}

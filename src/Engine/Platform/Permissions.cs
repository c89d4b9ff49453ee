namespace Engine;

/// <summary>A user's answer to a permission request.</summary>
public enum PermissionAnswer
{
    Granted,
    Denied,
    /// <summary>Denied, and the user asked not to be asked again.</summary>
    DeniedAndDontAskAgain,
}

/// <summary>Receivers of the answers to a permission request; each gets the permission name.</summary>
public sealed class PermissionCallbacks
{
    public event Action<string>? PermissionGranted;
    public event Action<string>? PermissionDenied;
    public event Action<string>? PermissionDeniedAndDontAskAgain;

    internal void Raise(string permission, PermissionAnswer answer)
    {
        var handler = answer switch
        {
            PermissionAnswer.Granted => PermissionGranted,
            PermissionAnswer.Denied => PermissionDenied,
            _ => PermissionDeniedAndDontAskAgain,
        };
        handler?.Invoke(permission);
    }
}

/// <summary>
/// The device's permission service: whether the user granted a permission, and requests that the
/// user answers later. The desktop has no user to ask: a request is answered at the next frame's
/// queue point with the answer configured for that permission (<see cref="SetAnswer"/>), else
/// <see cref="DefaultAnswer"/>; a granted answer grants the permission. Tests grant and revoke
/// directly, as the phone's settings page would. Main thread.
/// </summary>
public static class Permissions
{
    private static readonly HashSet<string> s_granted = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, PermissionAnswer> s_answers = new(StringComparer.Ordinal);
    private static readonly List<string> s_requests = new();

    /// <summary>The answer to requests of permissions without a configured one.</summary>
    public static PermissionAnswer DefaultAnswer { get; set; } = PermissionAnswer.Granted;

    /// <summary>Every permission requested since start, in request order.</summary>
    public static IReadOnlyList<string> Requests => s_requests;

    public static bool HasUserAuthorized(string permission)
    {
        ArgumentNullException.ThrowIfNull(permission);
        return s_granted.Contains(permission);
    }

    /// <summary>Asks the user; the answer reaches <paramref name="callbacks"/> (when given) in the next frame.</summary>
    public static void Request(string permission, PermissionCallbacks? callbacks = null)
    {
        ArgumentNullException.ThrowIfNull(permission);
        s_requests.Add(permission);
        Log.Info("Permission requested: " + permission);
        var answer = s_answers.TryGetValue(permission, out var configured) ? configured : DefaultAnswer;
        MainThreadQueue.Post(() =>
        {
            if (answer == PermissionAnswer.Granted) s_granted.Add(permission);
            callbacks?.Raise(permission, answer);
        });
    }

    /// <summary>How the user answers requests of <paramref name="permission"/> from now on.</summary>
    public static void SetAnswer(string permission, PermissionAnswer answer) => s_answers[permission] = answer;

    /// <summary>Grants at once, as the settings page would while the app runs.</summary>
    public static void Grant(string permission) => s_granted.Add(permission);

    public static void Revoke(string permission) => s_granted.Remove(permission);

    internal static void ResetForTests()
    {
        s_granted.Clear();
        s_answers.Clear();
        s_requests.Clear();
        DefaultAnswer = PermissionAnswer.Granted;
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Routes raylib's own log through the engine log: warnings and above, with a "raylib: " prefix;
/// less is dropped. While <see cref="Hold"/> is on, lines are kept back instead, so a start-up
/// step can sum them up in one line of its own.
/// </summary>
public static unsafe class RaylibLog
{
    private static int s_installed;
    private static readonly Lock s_lock = new();
    private static List<string>? s_held;

    /// <summary>Installs the route once per process; later calls do nothing.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref s_installed, 1) != 0) return;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetTraceLogCallback(&OnTrace);
    }

    /// <summary>Keeps raylib's lines back until <see cref="Release"/>.</summary>
    public static void Hold()
    {
        lock (s_lock) s_held = new List<string>();
    }

    /// <summary>Ends <see cref="Hold"/> and gives back the lines kept meanwhile.</summary>
    public static IReadOnlyList<string> Release()
    {
        lock (s_lock)
        {
            var held = s_held ?? [];
            s_held = null;
            return held;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            if (level < (int)TraceLogLevel.Warning) return;
            string message = Logging.GetLogMessage((nint)text, (nint)args).TrimEnd();
            lock (s_lock)
            {
                if (s_held is not null)
                {
                    s_held.Add(message);
                    return;
                }
            }
            if (level >= (int)TraceLogLevel.Error) Log.Error("raylib: " + message);
            else Log.Warning("raylib: " + message);
        }
        catch
        {
            // Nothing may unwind into raylib; a line that cannot be logged is lost.
        }
    }
}

/// <summary>
/// Quiets the ALSA library's own error printing (dozens of lines on a machine without a sound
/// card) while the audio device opens, counting the lines instead.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static int s_count;

    /// <summary>Runs <paramref name="open"/> with ALSA's printing off; gives back how many errors it reported.</summary>
    public static int Quietly(Action open)
    {
        delegate* unmanaged[Cdecl]<nint, int> setHandler = null;
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libasound.so.2", out nint alsa) &&
            NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out nint export))
            setHandler = (delegate* unmanaged[Cdecl]<nint, int>)export;
        Interlocked.Exchange(ref s_count, 0);
        if (setHandler != null) setHandler((nint)(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>)&OnError);
        try
        {
            open();
        }
        finally
        {
            if (setHandler != null) setHandler(0); // ALSA's own printing again
        }
        return Volatile.Read(ref s_count);
    }

    // ALSA calls this with further variadic arguments after the format; they are not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnError(sbyte* file, int line, sbyte* function, int err, sbyte* format) => Interlocked.Increment(ref s_count);
}

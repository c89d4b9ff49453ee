using System.Numerics;

namespace Engine;

/// <summary>A recorded debug line in world space.</summary>
public readonly record struct DebugLine(Vector3 Start, Vector3 End, Color Color, double Until, int Frame);

/// <summary>
/// Lines recorded for development views. Every call records (so the work and the results are the
/// same in every build); the stage draws them over the cameras only while <see cref="ShowOverlay"/>
/// is on. A line without a duration lasts the frame it was recorded in.
/// </summary>
public static class DebugDraw
{
    private static readonly List<DebugLine> s_lines = new();
    private static int s_prunedFrame = -1;

    /// <summary>Draw the recorded lines in the overlay (off by default, as in player builds).</summary>
    public static bool ShowOverlay { get; set; }

    public static void Line(Vector3 start, Vector3 end, Color color, float duration = 0f)
    {
        Prune();
        s_lines.Add(new DebugLine(start, end, color, duration > 0f ? Time.SinceStart + duration : double.NegativeInfinity, Time.FrameCount));
    }

    public static void Ray(Vector3 start, Vector3 direction, Color color, float duration = 0f) => Line(start, start + direction, color, duration);

    /// <summary>The lines that are current: this frame's and those whose duration has not run out.</summary>
    public static IReadOnlyList<DebugLine> Lines
    {
        get
        {
            Prune();
            return s_lines;
        }
    }

    private static void Prune()
    {
        int frame = Time.FrameCount;
        if (frame == s_prunedFrame) return;
        s_prunedFrame = frame;
        double now = Time.SinceStart;
        int kept = 0;
        for (int i = 0; i < s_lines.Count; i++)
        {
            var l = s_lines[i];
            if (l.Frame == frame || l.Until > now) s_lines[kept++] = l;
        }
        s_lines.RemoveRange(kept, s_lines.Count - kept);
    }

    internal static void ResetForTests()
    {
        s_lines.Clear();
        s_prunedFrame = -1;
        ShowOverlay = false;
    }
}

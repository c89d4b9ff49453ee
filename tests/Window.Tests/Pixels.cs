using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;

namespace Window.Tests;

/// <summary>Screenshots of the window and colour probes on them.</summary>
internal static class Pixels
{
    /// <summary>The largest difference of one colour channel.</summary>
    public static int Distance(Color32 c, Color32 expected) =>
        Math.Max(Math.Abs(c.R - expected.R), Math.Max(Math.Abs(c.G - expected.G), Math.Abs(c.B - expected.B)));

    /// <summary>
    /// The pixel nearest in colour to <paramref name="expected"/> within two pixels of where a world
    /// point projects: a small sprite's edge is blended, a thin line may pass beside the projected point.
    /// </summary>
    public static Color32 ProbeNear(Texture shot, Camera camera, Vector3 world, Color32 expected)
    {
        var s = camera.WorldToScreenPoint(world);
        int cx = (int)s.X, cy = shot.Height - 1 - (int)s.Y;
        var best = shot.GetPixel(Math.Clamp(cx, 0, shot.Width - 1), Math.Clamp(cy, 0, shot.Height - 1));
        for (int dy = -2; dy <= 2; dy++)
            for (int dx = -2; dx <= 2; dx++)
            {
                var c = shot.GetPixel(Math.Clamp(cx + dx, 0, shot.Width - 1), Math.Clamp(cy + dy, 0, shot.Height - 1));
                if (Distance(c, expected) < Distance(best, expected)) best = c;
            }
        return best;
    }

    /// <summary>The window's picture after the next frame.</summary>
    public static Texture Shot(RaylibHost host)
    {
        var capture = ScreenReadback.Capture();
        host.RunFrame();
        return capture.Texture!;
    }
}

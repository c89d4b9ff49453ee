using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Line renderers in the 3D stage: each segment a band of the line's width at its two ends,
/// turned about the segment to face the camera, with the colours blended from the first point to
/// the last, tinted by the material's "color" and textured by its "texture" along the line.
/// </summary>
public sealed partial class RaylibStageDevice
{
    private const int QuadsMode = 7;

    private CameraPass _linePass;

    /// <summary>Remembers where the camera that draws the following lines looks from.</summary>
    private void BeginLines(in CameraPass pass) => _linePass = pass;

    public void DrawLineStrip(LineRenderer line, IReadOnlyList<Vector3> worldPoints, Material? material)
    {
        int n = worldPoints.Count;
        if (n < 2) return;
        var tint = material?.HasProperty(ColorProperty) == true ? material.GetColor(ColorProperty) : Color.White;
        var tex = _textures.TextureFor(material?.GetTexture(TextureProperty));
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(QuadsMode);
        float last = n - 1;
        for (int i = 0; i < n - 1; i++)
        {
            Vector3 a = worldPoints[i], b = worldPoints[i + 1];
            // An orthographic camera looks along its forward everywhere; a perspective one from its eye.
            var toEye = _linePass.Orthographic ? -_linePass.Forward : _linePass.Position - (a + b) * 0.5f;
            var side = Vector3.Cross(b - a, toEye);
            float length = side.Length();
            if (!(length > 1e-12f)) continue;
            side /= length;
            float ta = i / last, tb = (i + 1) / last;
            var ha = side * (line.WidthAt(ta) * 0.5f);
            var hb = side * (line.WidthAt(tb) * 0.5f);
            Rlgl.CheckRenderBatchLimit(4);
            Corner(a - ha, line.ColorAt(ta) * tint, ta, 1f);
            Corner(b - hb, line.ColorAt(tb) * tint, tb, 1f);
            Corner(b + hb, line.ColorAt(tb) * tint, tb, 0f);
            Corner(a + ha, line.ColorAt(ta) * tint, ta, 0f);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    private static void Corner(Vector3 p, Color c, float u, float v)
    {
        var rl = ToRl(c);
        Rlgl.Color4ub(rl.R, rl.G, rl.B, rl.A);
        Rlgl.TexCoord2f(u, v);
        var m = Mirror(p);
        Rlgl.Vertex3f(m.X, m.Y, m.Z);
    }
}

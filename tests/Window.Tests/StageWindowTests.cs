/*
 * Checks the 3D stage drawn by the Raylib host: projection, lighting, the canvas on top, and
 * several cameras sharing one window. Each test builds its scene from Shape and cameras, runs a
 * frame, requests a capture and runs another frame to fill it. Probe then reads pixels at points
 * given from the lower-left, mostly ones that WorldToScreenPoint returned, so the camera's maths
 * and the renderer are checked against each other.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;

namespace Window.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters because they share
/// static state such as Light.Ambient and the scene's objects.
/// </summary>
[Collection("Demo app")]
public sealed class StageWindowTests
{
    private const int Width = 320, Height = 200;

    /// <summary>
    /// Places a mesh with a lit material of its own, so colouring one shape leaves the others
    /// alone. The renderer is returned so that a test can turn the object or swap the material.
    /// </summary>
    private static MeshRenderer Shape(string name, Mesh mesh, Vector3 at, Color color)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        var m = new Material(RaylibStageDevice.LitShader);
        m.SetColor(RaylibStageDevice.ColorProperty, color);
        r.SharedMaterial = m;
        return r;
    }

    /// <summary>The pixel at a screen point given from the lower-left, Y up.</summary>
    private static Color32 Probe(Texture shot, Vector3 screen) => shot.GetPixel((int)screen.X, Height - 1 - (int)screen.Y);

    [WindowFact]
    public void A_lit_box_and_sphere_show_where_the_camera_projects_them_under_the_UI_canvas()
    {
        using var headless = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = Width, ScreenHeight = Height });
        using var host = new RaylibHost(new WindowOptions { Width = Width, Height = Height, Resizable = false, Audio = false });

        var camObject = new SceneObject("MainCamera") { Tag = Camera.MainCameraTag };
        camObject.Transform.Position = new Vector3(0, 0, -6);
        var cam = camObject.AddComponent<Camera>();
        // Half blue is 127.5 of 255 and reads back as 128, the value the background probes expect.
        cam.BackgroundColor = new Color(0, 0, 0.5f);
        var sunObject = new SceneObject("sun");
        sunObject.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f); // forward, a little down
        var sun = sunObject.AddComponent<Light>();
        // Kept low but above zero, so surfaces stay measurable once the sun is switched off.
        Light.Ambient = new Color(0.2f, 0.2f, 0.2f);

        var box = Shape("box", Mesh.CreateBox(new Vector3(1.6f)), new Vector3(-1.5f, 0, 0), new Color(0.8f, 0.1f, 0.1f));
        box.Transform.EulerAngles = new Vector3(0, 20, 0);
        var sphere = Shape("sphere", Mesh.CreateSphere(0.9f), new Vector3(1.5f, 0, 0), new Color(0.1f, 0.8f, 0.1f));

        var canvas = new SceneObject("canvas", withRectTransform: true).AddComponent<Canvas>();
        var panel = new SceneObject("panel", withRectTransform: true);
        panel.Transform.SetParent(canvas.Transform, false);
        var rect = (RectTransform)panel.Transform;
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.SizeDelta) = (Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(40, 40));
        panel.AddComponent<Image>().Color = Color.White;

        host.RunFrame();
        var shot = ScreenReadback.Capture();
        host.RunFrame();
        var lit = shot.Texture!;

        Vector3 boxAt = cam.WorldToScreenPoint(box.Transform.Position), sphereAt = cam.WorldToScreenPoint(sphere.Transform.Position);
        // The shapes stand at x -1.5 and 1.5 before a camera on the centre line, so they must
        // project to opposite halves; a mirrored projection would fail here.
        Assert.True(boxAt.X < Width / 2 && sphereAt.X > Width / 2);
        var boxPixel = Probe(lit, boxAt);
        var spherePixel = Probe(lit, sphereAt);
        Assert.True(boxPixel.R > 150 && boxPixel.G < 80 && boxPixel.B < 80, $"box {boxPixel}");
        Assert.True(spherePixel.G > 150 && spherePixel.R < 80 && spherePixel.B < 80, $"sphere {spherePixel}");
        Assert.Equal(new Color32(0, 0, 128, 255), Probe(lit, new Vector3(Width / 2, Height - 10, 0)));
        // Just outside the sphere's projected edge (radius / distance · half-height / tan 30°) is background.
        float edge = 0.9f / 6f * (Height / 2f) / MathF.Tan(MathF.PI / 6f);
        // The edge comes to 0.15 * 100 / 0.577, about 26 px from the centre. Probing 4 px beyond
        // and 4 px within it leaves room for rounding and the sphere's facets.
        Assert.Equal(new Color32(0, 0, 128, 255), Probe(lit, sphereAt + new Vector3(0, edge + 4, 0)));
        Assert.NotEqual(new Color32(0, 0, 128, 255), Probe(lit, sphereAt + new Vector3(0, edge - 4, 0)));
        // The canvas draws over the stage: its panel in the lower-left corner.
        Assert.Equal(new Color32(255, 255, 255, 255), Probe(lit, new Vector3(10, 10, 0)));

        // Without the sun only the ambient light remains: the same surfaces, much darker.
        sun.Enabled = false;
        // Neither box nor camera has moved, so boxAt still holds; only a new frame and a new
        // capture are needed.
        host.RunFrame();
        shot = ScreenReadback.Capture();
        host.RunFrame();
        var dark = Probe(shot.Texture!, boxAt);
        // Ambient alone gives 0.8 * 0.2 * 255, about 41 in red; the range leaves a margin on both
        // sides.
        Assert.InRange(dark.R, 25, 60);
        Assert.True(boxPixel.R > dark.R * 3, $"lit {boxPixel} dark {dark}");
        Assert.True(host.Stage.UploadedCount >= 2);
    }

    [WindowFact]
    public void Cameras_draw_by_depth_into_their_viewports_with_their_clear_modes()
    {
        using var headless = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = Width, ScreenHeight = Height });
        using var host = new RaylibHost(new WindowOptions { Width = Width, Height = Height, Resizable = false, Audio = false });
        // Makes a camera 5 units in front of the origin. The viewport is given in fractions of the
        // window, so an x of 0.5 starts at pixel 160.
        Camera NewCamera(string name, float depth, Rect viewport, CameraClear clear, Color background)
        {
            var o = new SceneObject(name);
            o.Transform.Position = new Vector3(0, 0, -5);
            var c = o.AddComponent<Camera>();
            (c.Depth, c.Viewport, c.ClearMode, c.BackgroundColor) = (depth, viewport, clear, background);
            return c;
        }
        var left = NewCamera("left", 0, new Rect(0, 0, 0.5f, 1), CameraClear.SolidColor, new Color(1, 0, 0));
        var right = NewCamera("right", 1, new Rect(0.5f, 0, 0.5f, 1), CameraClear.SolidColor, new Color(0, 1, 0));
        var over = NewCamera("over", 2, new Rect(0, 0, 1, 1), CameraClear.DepthOnly, Color.Black);
        // Bit 8 selects layer 8, where the cube is put below. The other two cameras take bit 0
        // alone, so blue in the picture can only come from this camera.
        over.CullingMask = 1 << 8;
        left.CullingMask = right.CullingMask = 1;
        var cube = Shape("cube", Mesh.CreateBox(new Vector3(0.5f)), Vector3.Zero, Color.Blue);
        cube.SceneObject.Layer = 8;
        var unlit = new Material(RaylibStageDevice.UnlitShader);
        unlit.SetColor(RaylibStageDevice.ColorProperty, Color.Blue);
        // Replaces the lit material from Shape: the scene has no light, and the unlit one gives a
        // pure blue that can be compared exactly.
        cube.SharedMaterial = unlit;

        host.RunFrame();
        var shot = ScreenReadback.Capture();
        host.RunFrame();
        var t = shot.Texture!;
        // x 10 and x 310 lie in the left and right halves, far from the cube. They would not show
        // red and green if the last camera, whose viewport spans the window, cleared colour as
        // well as depth.
        Assert.Equal(new Color32(255, 0, 0, 255), Probe(t, new Vector3(10, 100, 0)));
        Assert.Equal(new Color32(0, 255, 0, 255), Probe(t, new Vector3(310, 100, 0)));
        // The depth-only camera keeps both halves and adds its own layer: the unlit cube in the middle.
        Assert.Equal(new Color32(0, 0, 255, 255), Probe(t, over.WorldToScreenPoint(Vector3.Zero)));
    }
}

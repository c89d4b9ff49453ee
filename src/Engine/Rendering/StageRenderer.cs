using System.Numerics;

namespace Engine;

/// <summary>What one camera's pass needs to set up its target: where, what to clear, how to project.</summary>
public readonly record struct CameraPass(
    Camera Camera,
    RenderTexture? Target,
    Rect PixelRect,
    CameraClear Clear,
    Color Background,
    bool Orthographic,
    float FieldOfView,
    float HalfHeight,
    float Aspect,
    float Near,
    float Far,
    Vector3 Position,
    Vector3 Forward,
    Vector3 Up);

/// <summary>
/// What the 3D stage needs from a drawing device. World space is the engine's (X right, Y up,
/// Z forward); pixel rectangles are from the lower-left of the target.
/// </summary>
public interface IStageDrawDevice
{
    void BeginCamera(in CameraPass pass);

    /// <summary>Draws <paramref name="mesh"/> placed by <paramref name="world"/> with <paramref name="material"/> (null: plain white, lit).</summary>
    void DrawMesh(Mesh mesh, in Matrix4x4 world, Material? material);

    void DrawLines(IReadOnlyList<DebugLine> lines);

    /// <summary>Draws a line renderer's strip through <paramref name="worldPoints"/> (two or more) with its widths, colours and <paramref name="material"/>. A device without lines skips them.</summary>
    void DrawLineStrip(LineRenderer line, IReadOnlyList<Vector3> worldPoints, Material? material)
    {
    }

    void EndCamera(in CameraPass pass);

    /// <summary>
    /// Draws <paramref name="mesh"/> in a replacement pass with sub-shader <paramref name="subShader"/>
    /// of <paramref name="shader"/> (<paramref name="material"/> is the object's own, for its colour
    /// and texture). A device that lacks the shader draws the object as usual.
    /// </summary>
    void DrawReplaced(Mesh mesh, in Matrix4x4 world, Material? material, StageShader shader, int subShader) => DrawMesh(mesh, world, material);

    /// <summary>Draws <paramref name="projector"/>'s projection over <paramref name="mesh"/> as it was just drawn. A device may leave it out.</summary>
    void DrawProjected(Mesh mesh, in Matrix4x4 world, in ProjectorPass projector) { }
}

/// <summary>One projector as a camera's pass draws it: world to projection space (see <see cref="Projector.WorldToProjectionMatrix"/>), its material and texture.</summary>
public readonly record struct ProjectorPass(Projector Projector, Matrix4x4 WorldToProjection, Material Material, Asset Texture);

/// <summary>
/// The 3D pass: every enabled camera by depth, each drawing the renderers of its culling mask in
/// sorting order, then (with <see cref="DebugDraw.ShowOverlay"/>) the debug lines through the main
/// camera and, in an inset in the lower-right corner, the main camera's scene and the lines seen
/// from straight above (lines that outline the main camera's own view lie on its edges, so only a
/// second view shows them). The UI canvases draw after it, on top. A camera with a replacement shader draws each
/// renderer with the sub-shader its material's tag picks (and leaves out those none picks);
/// any other camera draws each enabled projector over every renderer it drew that the projector may reach.
/// </summary>
public static class StageRenderer
{
    private static readonly List<Camera> s_cameras = new();
    private static readonly List<Renderer> s_renderers = new();
    private static readonly List<IImageEffect> s_effects = new();
    private static readonly List<ProjectorPass> s_projectors = new();
    private static readonly List<Vector3> s_linePoints = new();

    /// <summary>Renderers drawn by the last <see cref="Draw"/>, over all cameras (for tests).</summary>
    public static int LastDrawCount { get; private set; }

    public static void Draw(IStageDrawDevice device)
    {
        int count = 0;
        Camera.GetDrawOrder(s_cameras);
        var main = Camera.Main;
        try
        {
            // projections belong to the frame, not the camera: every camera without a replacement shader draws them
            GetProjectors(s_projectors);
            foreach (var camera in s_cameras)
            {
                var pass = PassOf(camera);
                if (pass.PixelRect.Width <= 0 || pass.PixelRect.Height <= 0) continue;
                // a camera with image steps draws into a temporary image that the steps turn into its target
                Graphics.EffectsOf(camera, s_effects);
                RenderTexture? drawn = null;
                if (s_effects.Count > 0)
                {
                    var size = camera.TargetSize;
                    drawn = Graphics.GetTemporary((int)size.X, (int)size.Y, 24, pass.Target?.Format ?? RenderTextureFormat.Default);
                    pass = pass with { Target = drawn };
                }
                device.BeginCamera(pass);
                try
                {
                    Renderer.GetDrawList(camera, s_renderers);
                    var replacement = camera.ReplacementShader.IsAlive() ? camera.ReplacementShader : null;
                    foreach (var r in s_renderers)
                    {
                        if (r is LineRenderer line)
                        {
                            if (DrawLine(device, line)) count++;
                            continue;
                        }
                        if (r is not MeshRenderer { Mesh: { } mesh } mr || !mesh.IsAlive()) continue;
                        try
                        {
                            var material = mr.HasMaterialInstance ? mr.Material : mr.SharedMaterial;
                            var world = mr.Transform.LocalToWorld;
                            if (replacement is not null)
                            {
                                int sub = replacement.SubShaderFor(material, camera.ReplacementTag);
                                if (sub < 0) continue;
                                device.DrawReplaced(mesh, world, material, replacement, sub);
                            }
                            else
                            {
                                device.DrawMesh(mesh, world, material);
                                if (s_projectors.Count > 0) DrawProjections(device, mr, mesh, world);
                            }
                            count++;
                        }
                        catch (Exception ex)
                        {
                            Log.Exception(ex);
                        }
                    }
                    if (DebugDraw.ShowOverlay && camera == main && DebugDraw.Lines.Count > 0) device.DrawLines(DebugDraw.Lines);
                }
                finally
                {
                    device.EndCamera(pass);
                    if (pass.Target is { } t) t.DrawnFrames++;
                }
                if (drawn is not null)
                {
                    Graphics.RunImageEffects(s_effects, drawn, camera.TargetTexture.IsAlive() ? camera.TargetTexture : null);
                    Graphics.ReleaseTemporary(drawn);
                    s_effects.Clear();
                }
            }
            if (DebugDraw.ShowOverlay && main is not null && DebugDraw.Lines.Count > 0) DrawOverview(device, main);
        }
        finally
        {
            s_renderers.Clear();
            s_cameras.Clear();
            s_projectors.Clear();
            LastDrawCount = count;
        }
    }

    /// <summary>The overview's share of the screen width, its margin in pixels and its clear colour.</summary>
    public const float OverviewWidth = 0.3f;
    public const int OverviewMargin = 10;
    public static readonly Color OverviewBackground = new(0.08f, 0.09f, 0.12f, 1f);

    /// <summary>
    /// The overview's pass: an orthographic view straight down on the main camera, the renderers
    /// it draws (or, without any, the lines) framed whole, in the lower-right corner of the screen.
    /// </summary>
    public static CameraPass OverviewPass(Camera main, IReadOnlyList<Renderer> drawn, IReadOnlyList<DebugLine> lines)
    {
        var b = new Bounds(main.Transform.Position, Vector3.Zero);
        foreach (var r in drawn) b.Encapsulate(r.Bounds);
        if (drawn.Count == 0)
            foreach (var l in lines)
            {
                b.Encapsulate(l.Start);
                b.Encapsulate(l.End);
            }
        float w = MathF.Max(1f, MathF.Round(Screen.Width * OverviewWidth)), h = MathF.Max(1f, MathF.Round(w * 0.75f));
        var rect = new Rect(Screen.Width - w - OverviewMargin, OverviewMargin, w, h);
        float aspect = w / h;
        var size = b.Size;
        float half = MathF.Max(MathF.Max(size.Z * 0.5f, size.X * 0.5f / aspect), 1f) * 1.08f;
        float above = size.Y * 0.5f + 10f;
        var eye = b.Center + new Vector3(0f, above, 0f);
        return new CameraPass(main, null, rect, CameraClear.SolidColor, OverviewBackground, true, 60f, half, aspect,
            0.1f, above + size.Y * 0.5f + 10f, eye, -Vector3.UnitY, Vector3.UnitZ);
    }

    private static void DrawOverview(IStageDrawDevice device, Camera main)
    {
        Renderer.GetDrawList(main, s_renderers);
        var pass = OverviewPass(main, s_renderers, DebugDraw.Lines);
        device.BeginCamera(pass);
        try
        {
            foreach (var r in s_renderers)
            {
                try
                {
                    if (r is LineRenderer line) DrawLine(device, line);
                    else if (r is MeshRenderer { Mesh: { } mesh } mr && mesh.IsAlive())
                        device.DrawMesh(mesh, mr.Transform.LocalToWorld, mr.HasMaterialInstance ? mr.Material : mr.SharedMaterial);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
            device.DrawLines(DebugDraw.Lines);
        }
        finally
        {
            device.EndCamera(pass);
        }
    }

    /// <summary>The enabled projectors that have something to project, with their matrices for this frame.</summary>
    private static void GetProjectors(List<ProjectorPass> into)
    {
        into.Clear();
        foreach (var p in Projector.All)
            if (p.ProjectedTexture is { } texture && p.WorldToProjectionMatrix is { } m) into.Add(new ProjectorPass(p, m, p.Material!, texture));
    }

    private static void DrawProjections(IStageDrawDevice device, MeshRenderer renderer, Mesh mesh, in Matrix4x4 world)
    {
        var bounds = renderer.Bounds;
        foreach (var p in s_projectors)
            if (p.Projector.MayReach(renderer.SceneObject.Layer, bounds, p.WorldToProjection)) device.DrawProjected(mesh, world, p);
    }

    private static bool DrawLine(IStageDrawDevice device, LineRenderer line)
    {
        if (line.PositionCount < 2) return false;
        try
        {
            line.GetWorldPositions(s_linePoints);
            device.DrawLineStrip(line, s_linePoints, line.HasMaterialInstance ? line.Material : line.SharedMaterial);
            return true;
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return false;
        }
    }

    public static CameraPass PassOf(Camera camera)
    {
        var t = camera.Transform;
        bool ortho = camera.Orthographic || camera.PixelSpace;
        var rect = camera.PixelRect;
        float half = camera.PixelSpace ? rect.Height * 0.5f : camera.OrthographicSize;
        return new CameraPass(camera, camera.TargetTexture.IsAlive() ? camera.TargetTexture : null, rect, camera.ClearMode, camera.BackgroundColor,
            ortho, camera.FieldOfView, half, camera.Aspect, camera.NearClip, camera.FarClip, t.Position, t.Forward, t.Up);
    }

    /// <summary>Adds the 3D pass to the frame loop's draw passes (add it before the UI's).</summary>
    public static Action Install(IStageDrawDevice device)
    {
        Action pass = () => Draw(device);
        EngineLoop.AddDrawPass(pass);
        return pass;
    }
}

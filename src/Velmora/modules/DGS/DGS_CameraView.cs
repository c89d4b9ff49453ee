using System.Numerics;
using Engine;

/// <summary>
/// A development aid on the battle camera: draws with debug lines the near and far cross-sections
/// of the camera's view, the rays through the far corners and where they meet the ground, i.e.
/// the part of the ground the camera sees.
/// </summary>
public class DGS_CameraView : Component
{
    private const float DegToRad = 0.017453292f;

    public Camera? theCamera;
    public float upperDistance = 8.5f;
    public float lowerDistance = 12f;
    public Vector3 posU1, posU2, posU3, posU4;
    public Vector3 posL1, posL2, posL3, posL4;
    public Vector3 posG1, posG2, posG3, posG4;
    public Transform? ts;

    private readonly Vector3[] _corners = new Vector3[4];

    protected internal override void OnStarted()
    {
        if (!theCamera.IsAlive()) theCamera = Camera.Main;
        ts = Transform;
    }

    protected internal override void OnFrame()
    {
        if (!theCamera.IsAlive() || ts is null) return;

        Corners(upperDistance);
        Outline(Color.Yellow);
        posU1 = posU2 = posU3 = posU4 = theCamera!.Transform.Position;

        Corners(lowerDistance);
        Outline(Color.Red);
        (posL1, posL2, posL3, posL4) = (_corners[0], _corners[1], _corners[2], _corners[3]);

        Ground(posU1, posL1, ref posG1);
        Ground(posU2, posL2, ref posG2);
        Ground(posU3, posL3, ref posG3);
        Ground(posU4, posL4, ref posG4);

        DebugDraw.Line(posG1, posG2, Color.Yellow);
        DebugDraw.Line(posG2, posG4, Color.Yellow);
        DebugDraw.Line(posG4, posG3, Color.Yellow);
        DebugDraw.Line(posG3, posG1, Color.Yellow);
    }

    /// <summary>The corners of the cross-section at distance d: upper left, upper right, lower left, lower right.</summary>
    private void Corners(float d)
    {
        float h = MathF.Tan(theCamera!.FieldOfView * 0.5f * DegToRad) * d;
        float w = theCamera.Aspect * h;
        Vector3 p = ts!.Position, r = ts.Right, u = ts.Up, f = ts.Forward;
        _corners[0] = p - w * r + h * u + d * f;
        _corners[1] = p + w * r + h * u + d * f;
        _corners[2] = p - w * r - h * u + d * f;
        _corners[3] = p + w * r - h * u + d * f;
    }

    private void Outline(Color color)
    {
        DebugDraw.Line(_corners[0], _corners[1], color);
        DebugDraw.Line(_corners[1], _corners[3], color);
        DebugDraw.Line(_corners[3], _corners[2], color);
        DebugDraw.Line(_corners[2], _corners[0], color);
    }

    private static void Ground(Vector3 from, Vector3 through, ref Vector3 ground)
    {
        var dir = Vector3.Normalize(through - from);
        DebugDraw.Line(from, from + dir * 100f, Color.Green);
        if (Physics.Raycast(new Ray(from, dir), out var hit, float.PositiveInfinity, Physics.DefaultRaycastLayers))
        {
            DebugDraw.Line(from, hit.Point, Color.Red);
            ground = hit.Point;
        }
    }
}

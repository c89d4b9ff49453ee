using System.Numerics;
using Engine;

/// <summary>
/// Moves and scales the bonus wheel's panel in and out with an exponential ease-out. The move
/// advances by a fixed step per frame (about time / 0.016 frames) and snaps to its end one frame
/// after its progress reaches 1.
/// </summary>
public sealed class BPL_CircleMotion : Component
{
    internal Vector3 orgPos;
    internal Vector3 orgScale;
    public Vector3 aimPos;
    public Vector3 aimScale;
    internal Vector3 _orgPos;
    internal Vector3 _orgScale;
    internal Vector3 _aimPos;
    internal Vector3 _aimScale;
    internal float _t;
    public float _moveSpeed;
    internal bool _moving;

    /// <summary>Shows the panel over <paramref name="time"/> seconds; 0 or less puts it there at once.</summary>
    public void In(float time) => Begin(orgPos, orgScale, aimPos, aimScale, time);

    /// <summary>Hides the panel over <paramref name="time"/> seconds; 0 or less puts it there at once.</summary>
    public void Out(float time) => Begin(aimPos, aimScale, orgPos, orgScale, time);

    protected internal override void OnStarted()
    {
        float f = BPL_Tool.GetScaleFactor();
        Transform.LocalScale *= f;
        orgPos = Transform.LocalPosition;
        orgScale = Transform.LocalScale;
        aimScale *= f;
        _t = 0f;
        _moveSpeed = 1f;
    }

    protected internal override void OnFrame()
    {
        if (!_moving) return;
        if (_t >= 1f)
        {
            Arrive();
            return;
        }
        _t += _moveSpeed;
        float e = _t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * _t);
        Transform.LocalPosition = _orgPos + (_aimPos - _orgPos) * e;
        Transform.LocalScale = _orgScale + (_aimScale - _orgScale) * e;
    }

    private void Begin(Vector3 fromPos, Vector3 fromScale, Vector3 toPos, Vector3 toScale, float time)
    {
        _orgPos = fromPos;
        _orgScale = fromScale;
        _aimPos = toPos;
        _aimScale = toScale;
        _t = 0f;
        _moving = true;
        if (time > 0f)
        {
            _moveSpeed = 1f / time * 0.016f;
            return;
        }
        // No time to move: the panel is at its end at once.
        Arrive();
    }

    private void Arrive()
    {
        _t = 1f;
        _moving = false;
        Transform.LocalPosition = _aimPos;
        Transform.LocalScale = _aimScale;
    }
}

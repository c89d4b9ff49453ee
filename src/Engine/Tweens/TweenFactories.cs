/*
 * Builds ready-to-run tweens and sequences for transforms, graphics, materials and arbitrary
 * getter/setter pairs. Constructing a tween already registers it through the Tween base
 * constructor, so a factory call needs no separate start, and settings can be chained onto the
 * result before the first advance. Value tweens capture closures instead of values: the current
 * value is read at startup, which happens on the first move or on From(). Transform, graphic and
 * material value tweens pass their object both as target, for operations that look tweens up by
 * object, and as guard, so its destruction ends the tween silently.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tweens;

/// <summary>The factories: every tween starts with the defaults that hold when it is made.</summary>
public static partial class Tweening
{
    /// <summary>
    /// Has no target or guard of its own, unlike the sequence built by JumpSequence.
    /// </summary>
    public static Sequence Sequence() => new();

    // ---- any value ----

    public static ValueTweener<int, IntMath> To(Func<int> getter, Action<int> setter, int end, float duration) => new(getter, setter, end, duration);

    /// <summary>
    /// No target or guard is passed, so the destruction of whatever the delegates touch does not
    /// stop this tween; the caller has to kill it. The end is absolute, and the getter is read once
    /// at startup, not at each step.
    /// </summary>
    public static ValueTweener<float, FloatMath> To(Func<float> getter, Action<float> setter, float end, float duration) => new(getter, setter, end, duration);

    /// <summary>
    /// Snapping is not a parameter here; set it on the returned tweener to round each component.
    /// </summary>
    public static ValueTweener<Vector3, Vector3Math> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) => new(getter, setter, end, duration);

    /// <summary>
    /// Setting Snapping on the result changes nothing, because ColorMath.Round returns its input.
    /// </summary>
    public static ValueTweener<Color, ColorMath> To(Func<Color> getter, Action<Color> setter, Color end, float duration) => new(getter, setter, end, duration);

    // ---- position ----

    public static ValueTweener<Vector3, Vector3Math> Move(Transform t, Vector3 end, float duration, bool snapping = false) =>
        Vector(t, () => t.Position, v => t.Position = v, end, duration, snapping, false);

    /// <summary>
    /// The start is the local position at the first step, not at this call. With a two second
    /// delay, an object moved meanwhile starts from where it then stands.
    /// </summary>
    public static ValueTweener<Vector3, Vector3Math> LocalMove(Transform t, Vector3 end, float duration, bool snapping = false) =>
        Vector(t, () => t.LocalPosition, v => t.LocalPosition = v, end, duration, snapping, false);

    /// <summary>Adds <paramref name="by"/> to the world position over the duration, alongside other blendable moves.</summary>
    public static ValueTweener<Vector3, Vector3Math> BlendableMoveBy(Transform t, Vector3 by, float duration, bool snapping = false) =>
        Vector(t, () => t.Position, v => t.Position = v, by, duration, snapping, true);

    /// <summary>
    /// Here the vector is a change, not a destination. Each step adds only the difference from the
    /// share already applied: for (10, 0, 0) with linear ease, progress 0.25 adds 2.5 and progress
    /// 0.5 adds another 2.5, so movement from elsewhere is kept.
    /// </summary>
    public static ValueTweener<Vector3, Vector3Math> BlendableLocalMoveBy(Transform t, Vector3 by, float duration, bool snapping = false) =>
        Vector(t, () => t.LocalPosition, v => t.LocalPosition = v, by, duration, snapping, true);

    /// <summary>
    /// Writes X alone and leaves Y and Z as they are at each step, so MoveX and MoveY can run
    /// together with different eases or durations.
    /// </summary>
    public static ValueTweener<float, FloatMath> MoveX(Transform t, float end, float duration, bool snapping = false) => Axis(t, false, 0, end, duration, snapping);
    public static ValueTweener<float, FloatMath> MoveY(Transform t, float end, float duration, bool snapping = false) => Axis(t, false, 1, end, duration, snapping);
    public static ValueTweener<float, FloatMath> MoveZ(Transform t, float end, float duration, bool snapping = false) => Axis(t, false, 2, end, duration, snapping);
    /// <summary>
    /// The true flag switches both reading and writing to the local position; the axis numbers stay
    /// the same.
    /// </summary>
    public static ValueTweener<float, FloatMath> LocalMoveX(Transform t, float end, float duration, bool snapping = false) => Axis(t, true, 0, end, duration, snapping);
    public static ValueTweener<float, FloatMath> LocalMoveY(Transform t, float end, float duration, bool snapping = false) => Axis(t, true, 1, end, duration, snapping);
    public static ValueTweener<float, FloatMath> LocalMoveZ(Transform t, float end, float duration, bool snapping = false) => Axis(t, true, 2, end, duration, snapping);

    // ---- rotation and scale ----

    public static RotationTweener Rotate(Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) => new(t, euler, duration, mode, false, false);

    /// <summary>
    /// The last two flags are local and blendable, in that order; the four rotation factories
    /// differ only in them.
    /// </summary>
    public static RotationTweener LocalRotate(Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) => new(t, euler, duration, mode, true, false);

    /// <summary>Turns by <paramref name="euler"/> (about the world axes in <see cref="RotateMode.WorldAxisAdd"/>, else the object's own), alongside other blendable rotations.</summary>
    public static RotationTweener BlendableRotateBy(Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) => new(t, euler, duration, mode, false, true);

    public static RotationTweener BlendableLocalRotateBy(Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) => new(t, euler, duration, mode, true, true);

    public static ValueTweener<Vector3, Vector3Math> Scale(Transform t, Vector3 end, float duration) =>
        Vector(t, () => t.LocalScale, v => t.LocalScale = v, end, duration, false, false);

    /// <summary>
    /// Uses the same end for all three axes, so a non-uniform scale finishes uniform.
    /// </summary>
    public static ValueTweener<Vector3, Vector3Math> Scale(Transform t, float end, float duration) => Scale(t, new Vector3(end), duration);

    /// <summary>
    /// The change is added, not multiplied: a scale of 2 with a change of 0.5 ends at 2.5, not at
    /// 3.
    /// </summary>
    public static ValueTweener<Vector3, Vector3Math> BlendableScaleBy(Transform t, Vector3 by, float duration) =>
        Vector(t, () => t.LocalScale, v => t.LocalScale = v, by, duration, false, true);

    // ---- shakes, punches, jumps, paths ----

    public static ShakeTweener ShakePosition(Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        new(t, TransformChannel.LocalPosition, duration, strength, vibrato, randomness, fadeOut) { Snapping = snapping };

    /// <summary>
    /// A call that omits the strength binds here, since the vector overload requires one. The
    /// single number applies to all three axes.
    /// </summary>
    public static ShakeTweener ShakePosition(Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        ShakePosition(t, duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    public static ShakeTweener ShakeScale(Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        new(t, TransformChannel.LocalScale, duration, strength, vibrato, randomness, fadeOut);

    public static ShakeTweener ShakeScale(Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        ShakeScale(t, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>Shakes the local Euler angles; <paramref name="strength"/> in degrees.</summary>
    public static ShakeTweener ShakeRotation(Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        new(t, TransformChannel.LocalRotation, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>
    /// The default is 90 where the other shakes use 1, because this strength is an angle.
    /// </summary>
    public static ShakeTweener ShakeRotation(Transform t, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        ShakeRotation(t, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>
    /// The punch vector comes before the duration, the reverse of the shake factories.
    /// </summary>
    public static PunchTweener PunchPosition(Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new(t, TransformChannel.LocalPosition, punch, duration, vibrato, elasticity);

    public static PunchTweener PunchScale(Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new(t, TransformChannel.LocalScale, punch, duration, vibrato, elasticity);

    public static PunchTweener PunchRotation(Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new(t, TransformChannel.LocalRotation, punch, duration, vibrato, elasticity);

    /// <summary>A jump of the world position, as a sequence (of one linear jump tween) targeting <paramref name="t"/>.</summary>
    public static Sequence Jump(Transform t, Vector3 end, float power, int jumps, float duration, bool snapping = false) => JumpSequence(t, end, power, jumps, duration, snapping, false);

    /// <summary>
    /// Differs from Jump only in the last flag, which makes the jump tween work on the local
    /// position.
    /// </summary>
    public static Sequence LocalJump(Transform t, Vector3 end, float power, int jumps, float duration, bool snapping = false) => JumpSequence(t, end, power, jumps, duration, snapping, true);

    public static PathTweener Path(Transform t, Vector3[] waypoints, float duration, PathType type = PathType.Linear, PathMode mode = PathMode.Full3D, int resolution = 10)
    {
        // Checked before construction because the base constructor registers the tween; throwing
        // later would leave a half-built one registered. An empty array passes this check.
        ArgumentNullException.ThrowIfNull(waypoints);
        return new PathTweener(t, waypoints, duration, type, mode, resolution, false);
    }

    public static PathTweener LocalPath(Transform t, Vector3[] waypoints, float duration, PathType type = PathType.Linear, PathMode mode = PathMode.Full3D, int resolution = 10)
    {
        ArgumentNullException.ThrowIfNull(waypoints);
        return new PathTweener(t, waypoints, duration, type, mode, resolution, true);
    }

    // ---- graphics and materials ----

    /// <summary>The graphic's colour alpha.</summary>
    public static ValueTweener<float, FloatMath> Fade(Graphic g, float alpha, float duration) =>
        new(() => g.Color.A, a => g.Color = g.Color.WithAlpha(a), alpha, duration, g, g);

    /// <summary>The graphic's colour, all four channels.</summary>
    public static ValueTweener<Color, ColorMath> Color(Graphic g, Color end, float duration) =>
        new(() => g.Color, c => g.Color = c, end, duration, g, g);

    /// <summary>A named colour property of a material (the main colour is "_Color").</summary>
    public static ValueTweener<Color, ColorMath> Color(Material m, string property, Color end, float duration) =>
        new(() => m.GetColor(property), c => m.SetColor(property, c), end, duration, m, m);

    // ---- helpers ----

    private static ValueTweener<Vector3, Vector3Math> Vector(Transform t, Func<Vector3> get, Action<Vector3> set, Vector3 v, float duration, bool snapping, bool blendable)
    {
        // The callers' closures do not touch the transform until startup, so without this check a
        // null would surface only during a later advance, far from the faulty call. It would also
        // leave the tween without a guard.
        ArgumentNullException.ThrowIfNull(t);
        // Relative is not passed, because the constructor turns it on itself when blendable is
        // set. Snapping can be set after construction since no value is applied before the first
        // step.
        return new ValueTweener<Vector3, Vector3Math>(get, set, v, duration, t, t, blendable: blendable) { Snapping = snapping };
    }

    private static ValueTweener<float, FloatMath> Axis(Transform t, bool local, int axis, float end, float duration, bool snapping)
    {
        ArgumentNullException.ThrowIfNull(t);
        // The space is chosen once, when the tween is made, and stays fixed for its life.
        Func<float> get = local ? () => Component(t.LocalPosition, axis) : () => Component(t.Position, axis);
        // The whole vector is read again at every step so that the other two axes keep their
        // current values. With a position of (1, 2, 3), axis 1 and value 5, it writes (1, 5, 3); a
        // vector stored at creation would undo other movement.
        Action<float> set = local
            ? v => t.LocalPosition = WithComponent(t.LocalPosition, axis, v)
            : v => t.Position = WithComponent(t.Position, axis, v);
        // Snapping rounds only the tweened component, as the value here is a single float.
        return new ValueTweener<float, FloatMath>(get, set, end, duration, t, t) { Snapping = snapping };
    }

    /// <summary>
    /// Any index other than 0 or 1 means Z; WithComponent must keep the same mapping, or a tween
    /// would read one axis and write another.
    /// </summary>
    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>
    /// The vector is a by-value copy, so changing it does not move anything; the caller has to
    /// assign the result back to the transform.
    /// </summary>
    private static Vector3 WithComponent(Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else if (axis == 1) v.Y = value;
        else v.Z = value;
        return v;
    }

    private static Sequence JumpSequence(Transform t, Vector3 end, float power, int jumps, float duration, bool snapping, bool local)
    {
        // Must come before the sequence is created, or a null would leave an empty sequence
        // registered.
        ArgumentNullException.ThrowIfNull(t);
        // The sequence carries the transform as target and guard itself, so operations by target
        // reach the whole jump and not just the tween inside it.
        var s = new Sequence(t, t);
        s.Append(new JumpTweener(t, end, power, jumps, duration, local) { Snapping = snapping });
        // The sequence is returned rather than the jump tween, because a tween with a parent
        // ignores its own Play, Pause, Rewind and similar controls.
        return s;
    }
}

using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Steps a horizontal banner of equally wide items by whole items: after a drag, the strip
/// (<see cref="obj"/>, by default the child "Container") finishes the step the drag began when it
/// went at least half an item, and springs back otherwise.
/// </summary>
public sealed class BannerMove : Component, IBeginDragHandler, IEndDragHandler
{
    public SceneObject? moveItem;
    public Transform? obj;
    [NotStored] public float stratPosition;
    [NotStored] public float endPosition;
    [NotStored] public bool canMove;
    [NotStored] public float distance;
    [NotStored] public float moveTime;
    public float moveSpeed = 5;
    [NotStored] public float itemWitgh;
    [NotStored] public bool isRight;
    [NotStored] public Vector3 objstartPosition;

    private bool _noTargetLogged;

    protected internal override void OnStarted()
    {
        obj = MoverTarget.Resolve(this, obj);
        itemWitgh = MoverTarget.WidthOf(moveItem);
        canMove = false;
    }

    public void OnBeginDrag(PointerEvent eventData)
    {
        canMove = false;
        stratPosition = eventData.Position.X;
        Log.Info("start:" + stratPosition.ToString(CultureInfo.InvariantCulture));
    }

    public void OnEndDrag(PointerEvent eventData)
    {
        if (!MoverTarget.Ready(this, obj, ref _noTargetLogged)) return;
        objstartPosition = obj!.LocalPosition;
        endPosition = eventData.Position.X;
        Log.Info("end:" + endPosition.ToString(CultureInfo.InvariantCulture));
        // An item of no width has no steps: the strip stays where the drag left it.
        float d = itemWitgh > 0 ? (endPosition - stratPosition) % itemWitgh : 0;
        float half = itemWitgh / 2;
        if (d <= 0)
        {
            isRight = false;
            distance = MathF.Abs(d) >= half ? itemWitgh - MathF.Abs(d) : d;
        }
        else
        {
            isRight = true;
            distance = MathF.Abs(d) <= half ? -d : itemWitgh - MathF.Abs(d);
        }
        canMove = true;
    }

    protected internal override void OnFrame()
    {
        if (!canMove || !obj.IsAlive()) return;
        moveTime = MathF.Min(moveTime + Time.Delta * moveSpeed, 1);
        float start = objstartPosition.X;
        float end = isRight ? start + distance : start - distance;
        var p = obj!.LocalPosition;
        obj.LocalPosition = new Vector3(start + (end - start) * moveTime, p.Y, p.Z);
        if (moveTime == 1)
        {
            canMove = false;
            moveTime = 0;
        }
    }
}

/// <summary>
/// Moves a horizontal strip (<see cref="obj"/>, by default the child "Container") by one item
/// width on a script's call, left or right; calls during a move are ignored.
/// </summary>
public sealed class ScrollViewMove : Component
{
    public float moveSpeed = 3;
    public SceneObject? moveItem;
    public Transform? obj;
    [NotStored] public bool isMove;
    [NotStored] public bool isRight;
    [NotStored] public bool isLeft;
    [NotStored] public bool isMoving;
    [NotStored] public float moveTime;
    [NotStored] public float distance;
    [NotStored] public Vector3 startPosition;

    private bool _noTargetLogged;

    protected internal override void OnStarted()
    {
        isMove = false;
        distance = MoverTarget.WidthOf(moveItem);
        obj = MoverTarget.Resolve(this, obj);
    }

    /// <summary>Moves the strip one item to the left (its content scrolls on to the right).</summary>
    public void MoveRight() => Begin(right: true);

    public void MoveLeft() => Begin(right: false);

    private void Begin(bool right)
    {
        if (isMoving || !MoverTarget.Ready(this, obj, ref _noTargetLogged)) return;
        startPosition = obj!.LocalPosition;
        moveTime = Time.Delta;
        isMove = isMoving = true;
        if (right) isRight = true;
        else isLeft = true;
    }

    protected internal override void OnFrame()
    {
        if (!isMove || !obj.IsAlive()) return;
        moveTime = MathF.Min(moveTime + Time.Delta * moveSpeed, 1);
        float start = startPosition.X;
        float end = isRight ? start - distance : start + distance;
        var p = obj!.LocalPosition;
        obj.LocalPosition = new Vector3(start + (end - start) * moveTime, p.Y, p.Z);
        if (moveTime < 1) return;
        isMove = isMoving = false;
        if (isRight) isRight = false;
        else
        {
            moveTime = 0;
            isLeft = false;
        }
    }
}

/// <summary>The strip a mover moves: its own, else the child "Container"; without one the mover stays still and says so once.</summary>
internal static class MoverTarget
{
    public static Transform? Resolve(Component mover, Transform? obj) => obj.IsAlive() ? obj : mover.Transform.Find("Container");

    public static bool Ready(Component mover, Transform? obj, ref bool logged)
    {
        if (obj.IsAlive()) return true;
        if (!logged) Log.Warning($"{mover.GetType().Name} on \"{mover.SceneObject.Name}\": no \"Container\" child and no obj to move; it stays still");
        logged = true;
        return false;
    }

    public static float WidthOf(SceneObject? item) => item.IsAlive() && item!.Transform is RectTransform rt ? rt.Rect.Width : 0;
}

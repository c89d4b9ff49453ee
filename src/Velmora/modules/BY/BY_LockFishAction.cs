using Engine;
using Engine.UI;

/// <summary>
/// The lock-on overlay, a full-screen transparent image: in lock mode, while the finger is down,
/// it finds the fish under the finger at every physics step and moves the player's own lock mark
/// to it; it passes pointer downs and ups on to every UI object under the pointer, so the overlay
/// never swallows the player's touches.
/// </summary>
public sealed class BY_LockFishAction : Component, IPointerDownHandler, IPointerUpHandler
{
    private const float RayLength = 250f;

    /// <summary>Set while a pass-on runs: a stacked overlay reached by it passes nothing further.</summary>
    private static bool s_passing;

    public Camera? gameCamera;
    public Image? image;
    private bool lockSwitch;
    [NotCloned] private bool press;
    [NotCloned] private Transform? fishTrans;
    [NotCloned] private readonly List<UiHit> touchResults = new();
    [NotCloned] private bool _warnedNoCamera;

    protected internal override void OnCreated()
    {
        lockSwitch = false;
        press = false;
        image = GetComponent<Image>();
        if (image is not null) image.RaycastTarget = false;
    }

    /// <summary>Lock mode: the overlay catches touches exactly while it is on; turning it off drops the own lock.</summary>
    public bool LockSwitch
    {
        get => lockSwitch;
        set
        {
            lockSwitch = value;
            if (!value && fishTrans.IsAlive())
            {
                fishTrans!.SceneObject.GetComponent<BY_FishAction>()?.Lock(false);
                fishTrans = null;
            }
            if (image.IsAlive()) image!.RaycastTarget = value;
        }
    }

    /// <summary>The root of the fish carrying the player's own lock mark.</summary>
    internal Transform? LockedFish => fishTrans.IsAlive() ? fishTrans : null;

    public void OnPointerDown(PointerEvent e)
    {
        press = true;
        PassOn(e, down: true);
    }

    public void OnPointerUp(PointerEvent e)
    {
        press = false;
        PassOn(e, down: false);
    }

    private void PassOn(PointerEvent e, bool down)
    {
        if (s_passing) return;
        s_passing = true;
        try
        {
            EventSystem.RaycastAll(e.Position, touchResults);
            var own = SceneObject;
            foreach (var hit in touchResults)
            {
                var target = hit.SceneObject;
                if (target == own) continue;
                if (down) EventDelivery.Deliver<IPointerDownHandler>(target, e, static (h, ev) => h.OnPointerDown(ev));
                else EventDelivery.Deliver<IPointerUpHandler>(target, e, static (h, ev) => h.OnPointerUp(ev));
            }
        }
        finally
        {
            s_passing = false;
        }
    }

    protected internal override void OnPhysicsStep()
    {
        if (!lockSwitch || !press) return;
        if (!gameCamera.IsAlive())
        {
            if (!_warnedNoCamera) Log.Warning("BY_LockFishAction: no game camera, the lock-on is skipped");
            _warnedNoCamera = true;
            return;
        }
        _warnedNoCamera = false;
        var ray = gameCamera!.ScreenPointToRay(new System.Numerics.Vector3(PointerPosition(), 0f));
        if (Physics.Raycast(ray, out var hit, RayLength, 1 << BY_EngineToLua.fishCollideLayer))
        {
            var fishRoot = hit.Collider.Transform.Parent;
            var fish = fishRoot?.SceneObject.GetComponent<BY_FishAction>();
            if (fish is null || fish.isLock) return;
            if (fishTrans.IsAlive()) fishTrans!.SceneObject.GetComponent<BY_FishAction>()?.Lock(false);
            fishTrans = fishRoot;
            fish.Lock(true);
        }
        else if (fishTrans.IsAlive())
        {
            fishTrans!.SceneObject.GetComponent<BY_FishAction>()?.Lock(false);
            fishTrans = null;
        }
    }

    private static System.Numerics.Vector2 PointerPosition() =>
        Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.PointerPosition;

    internal static void ResetStaticsForTests() => s_passing = false;
}

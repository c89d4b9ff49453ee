using Engine;
using Engine.UI;
using Lua;

/// <summary>
/// A whack-a-mole monster: identity numbers set by the scripts and the report of a press on it
/// through the module's hub. Presses arrive through the pointer-event adapter on the same object.
/// </summary>
public partial class DDS_DObjectMonster : Component
{
    public int id = -1;
    public int uid = -1;
    public int holeID = -1;
    [NotCloned] private readonly DdsPressTarget _target = new();

    public LuaTable? luaObject { get => _target.LuaObject; set => _target.LuaObject = value; }

    public Collider2D? col2d { get => _target.Collider; set => _target.Collider = value; }

    public DGS_EventTriggerUtility? eventTrigger { get => _target.Trigger; set => _target.Trigger = value; }

    protected internal override void OnCreated() => _target.LookUp(this);

    protected internal override void OnStarted() => _target.Install(this, OnPress);

    private void OnPress(PointerEvent eventData) =>
        DDS_NotificationToLua.OnMonsterTriggerEnterCallback?.Invoke(id, uid, holeID);

    public void OpenShader() => DGS_Util.OpenShader(Transform);

    public void CloseShader() => DGS_Util.CloseShader(Transform);

    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);

    public void SetPosition(float x, float y, float z) => Transform.LocalPosition = new(x, y, z);

    public void EnableCollider() => _target.SetCollider(true);

    public void DisableCollider() => _target.SetCollider(false);

    /// <summary>Gives up the owning script object; its handle is released.</summary>
    public void Clear() => luaObject = null;

    protected internal override void OnDestroyed() => luaObject = null;
}

/// <summary>The board background: reports a press that missed every monster, with the press position.</summary>
public class DDS_DObjectScene : Component
{
    public int id = -1;
    public int uid = -1;
    public int holeID = -1;
    [NotCloned] private readonly DdsPressTarget _target = new();

    public LuaTable? luaObject { get => _target.LuaObject; set => _target.LuaObject = value; }

    public Collider2D? col2d { get => _target.Collider; set => _target.Collider = value; }

    public DGS_EventTriggerUtility? eventTrigger { get => _target.Trigger; set => _target.Trigger = value; }

    protected internal override void OnCreated() => _target.LookUp(this);

    protected internal override void OnStarted() => _target.Install(this, OnPress);

    /// <summary>The screen position where the press began, whatever the pointer did since; z is 0.</summary>
    private void OnPress(PointerEvent eventData) =>
        DDS_NotificationToLua.OnEmptyTriggerEnterCallback?.Invoke(eventData.PressPosition.X, eventData.PressPosition.Y, 0f);

    public void OpenShader() => DGS_Util.OpenShader(Transform);

    public void CloseShader() => DGS_Util.CloseShader(Transform);

    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);

    public void SetPosition(float x, float y, float z) => Transform.LocalPosition = new(x, y, z);

    public void EnableCollider() => _target.SetCollider(true);

    public void DisableCollider() => _target.SetCollider(false);

    public void Clear() => luaObject = null;

    protected internal override void OnDestroyed() => luaObject = null;
}

/// <summary>The weapon of the board: identity numbers only.</summary>
public class DDS_DObjectWeapon : Component
{
    public int id = -1;
    public int uid = -1;

    public void Clear() { }
}

/// <summary>What a pressable board object keeps: its 2D collider, its pointer adapter and its script object.</summary>
internal sealed class DdsPressTarget
{
    private LuaTable? _luaObject;

    public Collider2D? Collider;
    public DGS_EventTriggerUtility? Trigger;

    public LuaTable? LuaObject
    {
        get => _luaObject;
        set => DgsLua.Replace(ref _luaObject, value);
    }

    public void LookUp(Component owner)
    {
        Collider = owner.GetComponent<Collider2D>();
        Trigger = owner.GetComponent<DGS_EventTriggerUtility>();
    }

    /// <summary>Sets the adapter's press handler, replacing any other; without an adapter the object never reports presses.</summary>
    public void Install(Component owner, DGS_EventTriggerUtility.VoidDelegate onPress)
    {
        if (Trigger is null)
        {
            Log.Error(owner.SceneObject.Name + " eventTrigger is null");
            return;
        }
        Trigger.onDown = onPress;
    }

    public void SetCollider(bool enabled)
    {
        if (Collider is not null) Collider.Enabled = enabled;
    }
}

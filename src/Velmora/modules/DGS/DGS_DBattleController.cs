using System.Numerics;
using Engine;
using Engine.UI;
using Lua;

/// <summary>
/// The battle scene's controller: the field's authored anchors as read-only properties, and the
/// three picks the scripts ask for (scene point under the pointer, boss under the pointer, nearest
/// monster along a sphere sweep), whose answers go to the module's hub.
/// </summary>
public class DGS_DBattleController : Component
{
    private static readonly Vector3 s_sweepDirection = Vector3.Normalize(Vector3.One);

    public Transform? m_debugCamera;
    public Transform? m_normalModeTransform;
    public Transform? m_bossModeTransform;
    public Transform? m_turret;
    public Transform? m_markGo;
    public Transform? m_pathProducersRoot;
    public Transform? m_randCenter;
    public float m_randRaius = 3f;
    public float m_smooth = 0.1f;
    public Color m_color = new(1f, 0f, 0f, 1f);
    public List<Transform> m_escapePoints = new();
    public List<Transform> m_walls = new();
    public Transform? m_terrain;

    [NotCloned] private readonly List<RaycastHit> _hits = new();

    public Transform? NormalModeTransform => m_normalModeTransform;
    public Transform? BossModeTransform => m_bossModeTransform;
    public Transform? Turret => m_turret;
    public Transform? MarkGo => m_markGo;
    public Transform? PathProducersRoot => m_pathProducersRoot;
    public Transform? RandCenter => m_randCenter;
    public float RandRaius => m_randRaius;
    public Transform[] EscapeVectors => [.. m_escapePoints];
    public Transform[] Walls => [.. m_walls];
    public Transform? Terrain => m_terrain;

    protected internal override void OnStarted()
    {
        if (m_debugCamera is null) return;
        m_debugCamera.SceneObject.SetActive(false);
        if (m_debugCamera.SceneObject.GetComponent<Camera>() is { } camera) camera.Enabled = false;
    }

    public void IsMousePointCollisionIndex(float distance)
    {
        if (!Physics.Raycast(PointerRay(), out var hit, distance, DGS_GlobalBase.LayerMousePointCollisonIndex)) return;
        DGS_NotificationToLua.IsMousePointCollisionIndexCallback?.Invoke(hit.Point);
    }

    public void IsMousePointBossIndex(float distance)
    {
        if (!Physics.Raycast(PointerRay(), out var hit, distance, DGS_GlobalBase.LayerBossIndex)) return;
        if (hit.SceneObject.GetComponent<DGS_DObjectMonster>() is not { } monster) return;
        DGS_NotificationToLua.IsMousePointBossIndexCallback?.Invoke(monster.uid, hit.Point);
    }

    /// <summary>The nearest sweep hit decides: when it carries no monster nothing is reported, even if a farther hit does.</summary>
    public void IsMousePointNormalIndex(Vector3 point, float radius, float maxDistance)
    {
        _hits.Clear();
        Physics.SphereCast(new Ray(point, s_sweepDirection), radius, _hits, maxDistance, DGS_GlobalBase.LayerMonsterIndex);
        if (_hits.Count == 0) return;
        var nearest = _hits[0];
        for (int i = 1; i < _hits.Count; i++)
        {
            if (_hits[i].Distance < nearest.Distance) nearest = _hits[i];
        }
        if (nearest.SceneObject.GetComponent<DGS_DObjectMonster>() is not { } monster) return;
        DGS_NotificationToLua.IsMousePointNormalIndexCallback?.Invoke(monster.uid, monster.Transform.Position);
    }

    private static Ray PointerRay()
    {
        var host = DGS_GlobalMgr.Instance;
        if (!host.IsAlive() || !host!.m_mainCamera.IsAlive()) throw new InvalidOperationException("the battle module has no main camera to pick with");
        var p = Input.PointerPosition;
        return host.m_mainCamera!.ScreenPointToRay(new Vector3(p.X, p.Y, 0f));
    }
}

/// <summary>A widget area of the battle field.</summary>
public class DGS_WidgetController : Component
{
    public Transform? m_center;
    public float m_radius = 3f;
    public float m_smooth = 0.1f;
    public Color m_color = new(0f, 1f, 0f, 1f);

    public Transform? Center => m_center;
    public float Radius => m_radius;
}

/// <summary>Turret anchors.</summary>
public class DGS_PaotaiController : Component
{
    public Transform? m_originGo;
    public Transform? m_linkJoint;

    public Transform? LinkJoint => m_linkJoint;
    public Transform? OriginGo => m_originGo;
}

/// <summary>Actor anchors.</summary>
public class DGS_DActorController : Component
{
    public Transform? m_originGo;
    public Transform? m_originLiulian;

    public Transform? OriginGo => m_originGo;
    public Transform? OriginLiulianGo => m_originLiulian;
}

/// <summary>A money-flow text holder; nothing in the module reads it.</summary>
public class DGS_DMoneyFlow : Component
{
    public Text? text;
    public RectTransform? rectTransform;
    public LuaTable? luaObject;

    protected internal override void OnCreated()
    {
        text = GetComponent<Text>();
        rectTransform = Transform as RectTransform;
    }

    /// <summary>Gives up the script object; its handle is released.</summary>
    public void Clear() => DgsLua.Release(ref luaObject);
}

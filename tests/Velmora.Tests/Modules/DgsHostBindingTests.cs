/*
 * Checks the Lua side of the host classes: which functions and variables their class tables offer,
 * which members can be read or written, and whether callbacks set from Lua reach C# delegates. The
 * main test feeds the rows of Tables to a Lua helper that lists a class's metatable, and compares
 * both lists as sorted text. The remaining tests cover what that listing does not show: setters,
 * members found outside a class's own table, refused writes and the static callback slots.
 */
using System.Numerics;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

/// <summary>The battle modules' host classes as scripts see them: their tables and the hub road.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class DgsHostBindingTests : DgsFixture
{
    /// <summary>
    /// Lists what a class registered by walking its metatable. Functions are the string keys
    /// holding a function, without the five metamethods and without keys that start with a dot;
    /// variables are the keys of the .get table, so a property that can just be written does not
    /// appear. The result is both sorted lists with a bar between them, such as "Clear|id uid".
    /// </summary>
    private const string Members = """
        function __members(cls)
          local mt, f = getmetatable(cls), {}
          local skip = { __index = true, __newindex = true, __gc = true, __eq = true, __tostring = true }
          for k, x in pairs(mt) do
            if type(k) == 'string' and k:sub(1, 1) ~= '.' and not skip[k] and type(x) == 'function' then f[#f + 1] = k end
          end
          local v = {}
          for k in pairs(mt['.get'] or {}) do v[#v + 1] = k end
          table.sort(f) table.sort(v)
          return table.concat(f, ' ') .. '|' .. table.concat(v, ' ')
        end
        """;

    /// <summary>
    /// Shared by the DGS and DDS pool rows, so a change here alters what both classes must
    /// register.
    /// </summary>
    private const string PoolFront = "CreatePool LoadObjectFromPool LoadObjectFromPoolAsync LoadMonsterFromPool LoadMonsterFromPoolAsync RemoveObjectToPool RemoveMonsterToPool ClearPool";
    /// <summary>
    /// The variables common to both bootstrap classes; their rows append the canvases in which they
    /// differ.
    /// </summary>
    private const string HostVariables = "Instance GameMain MainCamera UICamra2D ModelCameraPos Desktop Root FBX FX Skill Pool Preview ShowDebug IsCallbackLocal UIFX2D";

    /// <summary>
    /// A row holds the class, its functions and its variables. Names may stand in any order because
    /// the test sorts them, but a member added to or removed from a binding must be changed here
    /// too, as the lists have to match in full.
    /// </summary>
    public static TheoryData<string, string, string> Tables => new()
    {
        { "DGS_DPoolMgr", PoolFront, "Instance" },
        { "DGS_LuaComponent", "Add Get Remove Print", "table name" },
        { "DGS_DBattleController", "IsMousePointCollisionIndex IsMousePointBossIndex IsMousePointNormalIndex",
            "m_smooth m_color NormalModeTransform BossModeTransform Turret MarkGo PathProducersRoot RandCenter RandRaius EscapeVectors Walls Terrain" },
        { "DGS_SceneMgr", "OpenScene", "Instance isLoadingLevel SceneName" },
        { "DGS_GlobalMgr", "HideAllObject ShowAllObject IsVisibleByMainCamera", HostVariables + " UICanvas2D UIMain2D" },
        { "DGS_DActorController", "", "OriginGo OriginLiulianGo" },
        { "DGS_PaotaiController", "", "LinkJoint OriginGo" },
        { "DGS_ResMgr", "LoadTextAsset LoadTextAssetAsync LoadSpriteAsset LoadSpriteAssetAsync LoadAudioClip LoadAudioClipAsync LoadUIPrefab LoadUIPrefabAsync LoadPrefabEx LoadPrefabExAsync New", "" },
        { "DGS_SoundManager", "PlayBacksound PlaySound SetBackMusicVolume SetSoundVolume New", "musicVolume effectvolume" },
        { "DGS_WidgetController", "", "m_smooth m_color Center Radius" },
        { "DGS_Util", "GetUIPosByScenePos GetScenePosByUIPos ScenePosToUIPos GetRoateAngle IsNumeric IsInt ChangeChildrensLayer ChangeChildrensActive OpenShader CloseShader GetPathList GetPathLength PathPointSpawn Interp SplitListVector3 GetPosInsideUnitCircle GetPosInsideUnitSphere SetBtnEnabled GetBtnEnabled AttackTo IsGrounded PlayFx ActiveChildren GetTouchObject GetDeviceName GetDeviceModel ClearLightmap ClearSkybox FloorToInt ClearColorBuffer LoadAssetTextureAsync New", "" },
        { "DGS_DObjectMonster", "PlayAnimation AddAnimationCallback AttackMaterial EnableAnimator DisableAnimator SetAnimatorSpeed OpenShader CloseShader Show Hide SetPosition Clear",
            "uid id pathhID zuiba tanhao renderer charCtrl animator runtimeAnimatorCtrl animationClips" },
        { "DGS_DObjectWeapon", "EnableCollider DisableCollider Clear", "uid id collider rigidbody" },
        { "DGS_DObjectWidget", "EnableCollider DisableCollider Clear", "collider rigidbody luaObject" },
        { "DGS_DCollisionController", "Clear", "weaponID multiple sphereCld luaObject" },
        { "DGS_NotificationToLua", "New DelegateOnChangeToBattleCamera DelegateOnChangeToRoomCamera DelegateOnWeaponTriggerEnter DelegateOnMonsterTriggerEnter DelegateOnIsMousePointNormalIndex DelegateOnIsMousePointBossIndex DelegateOnIsMousePointCollisionIndex",
            "IsMousePointCollisionIndexCallback IsMousePointBossIndexCallback IsMousePointNormalIndexCallback OnMonsterTriggerEnterCallback OnWeaponTriggerEnterCallback OnChangeToRoomCamera OnChangeToBattleCamera" },
        { "DGS_LuaBridge", "Clear", "uid id luaObject luaName renderer charCtrl animator runtimeAnimatorCtrl animationClips" },
        { "DDS_GlobalMgr", "HideAllObject ShowAllObject OpenCameraEffect CloseCameraEffect IsVisibleByMainCamera ShowFPS HideFPS",
            HostVariables + " UICanvasBG UICanvasBattle UICanvasHUD UICanvasNormal UICanvasTop UICanvasPop UICanvasLoading" },
        { "DDS_DPoolMgr", PoolFront, "Instance" },
        { "DDS_DObjectMonster", "OpenShader CloseShader Show Hide SetPosition EnableCollider DisableCollider Clear", "id uid holeID luaObject" },
        { "DDS_DObjectWeapon", "Clear", "id uid" },
        { "DGS_EventTriggerUtility", "Get OnPointerClick OnPointerDown OnPointerUp OnPointerEnter OnPointerExit OnBeginDrag OnDrag OnEndDrag VoidDelegate",
            "onClick onDown onUp onEnter onExit onDrag onBeginDrag onEndDrag" },
        { "DGS_PointerEventListener", "", "" },
        { "DDS_NotificationToLua", "New DelegateOnEmptyTriggerEnter DelegateOnWeaponTriggerEnter DelegateOnMonsterTriggerEnter",
            "OnMonsterTriggerEnterCallback OnWeaponTriggerEnterCallback OnEmptyTriggerEnterCallback" },
    };

    /// <summary>
    /// Ordinal order goes by character code, capitals first, to agree with Lua's table.sort:
    /// "Instance isLoadingLevel SceneName" becomes "Instance SceneName isLoadingLevel". An empty
    /// list stays an empty text.
    /// </summary>
    private static string Sorted(string names) => string.Join(' ', names.Split(' ', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal));

    [Theory]
    [MemberData(nameof(Tables))]
    public void Each_class_registers_exactly_the_members_of_its_table(string cls, string functions, string variables)
    {
        // The helper has to be defined in this test's Lua state before Eval calls it. A class with
        // neither functions nor variables returns a lone bar, which still splits into two empty
        // parts.
        Run(Members);
        var got = ((string)Eval($"__members({cls})")!).Split('|');
        Assert.Equal(Sorted(functions), got[0]);
        Assert.Equal(Sorted(variables), got[1]);
    }

    /// <summary>
    /// Looks in the .set table, as these properties have no entry in .get; the empty variables
    /// column in the DGS_PointerEventListener row checks that other half.
    /// </summary>
    [Fact]
    public void The_listeners_properties_can_only_be_written() =>
        Assert.Equal("function function function function function function function",
            Lua.DoString("local s = getmetatable(DGS_PointerEventListener)['.set'] local t = {} for _, k in ipairs({ 'onClick', 'onDown', 'onUp', 'onDrag', 'onBeginDrag', 'onEndDrag', 'onMove' }) do t[#t + 1] = type(s[k]) end return table.concat(t, ' ')")[0]);

    [Fact]
    public void The_resource_facade_reaches_the_resource_managers_members_and_read_only_members_refuse_writes()
    {
        // LoadAssetBundle is missing from the DGS_ResMgr row above, so the look-up has to find it
        // beyond the class's own table.
        Assert.Equal("function", Eval("type(DGS_ResMgr.LoadAssetBundle)"));
        // ErrOf returns "no error" on success, so any other text means that the script raised one;
        // the wording is left open.
        Assert.NotEqual("no error", ErrOf("DGS_GlobalBase.LayerMonster = 3"));
        Assert.NotEqual("no error", ErrOf("local g = DGS_GlobalMgr.Instance g.MainCamera = nil"));
    }

    [Fact]
    public void Hub_slots_set_from_scripts_are_raised_by_the_host_and_emptied_slots_stay_silent()
    {
        // Fills one slot with a plain Lua function and the other through the class's Delegate
        // function, so both ways of making a delegate are covered.
        Run("""
            got = {}
            DGS_NotificationToLua.IsMousePointNormalIndexCallback = function(uid, p) got[#got + 1] = uid .. ':' .. p.x end
            DDS_NotificationToLua.OnEmptyTriggerEnterCallback = DDS_NotificationToLua.DelegateOnEmptyTriggerEnter(function(x, y, z) got[#got + 1] = x .. ',' .. y .. ',' .. z end)
            """);
        // The handlers join their arguments: uid 5 with x = 2 gives "5:2", and the three numbers
        // below give "1,2,0".
        DGS_NotificationToLua.IsMousePointNormalIndexCallback!(5, new Vector3(2, 0, 0));
        DDS_NotificationToLua.OnEmptyTriggerEnterCallback!(1, 2, 0);
        Assert.Equal("5:2 1,2,0", Eval("table.concat(got, ' ')"));
        // Nil has to arrive as a null delegate, since a host that tests the slot for null would
        // otherwise call into an empty one.
        Run("DGS_NotificationToLua.IsMousePointNormalIndexCallback = nil");
        Assert.Null(DGS_NotificationToLua.IsMousePointNormalIndexCallback);
    }
}

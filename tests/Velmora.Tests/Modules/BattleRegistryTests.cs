using Velmora.Framework.Bindings;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

/// <summary>The battle modules' 43 bindings: every name resolves at the root with its base, and together they make one run of the registry's root order at their own positions.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class BattleRegistryTests : DgsFixture
{
    /// <summary>The battle table in the binder registry's order; the kind is its base as scripts see it.</summary>
    private static readonly (string Name, string Kind)[] s_table =
    [
        ("DGS_DPoolMgr", "behaviour"), ("DGS_LuaComponent", "behaviour"), ("DGS_DBattleController", "behaviour"), ("DGS_SceneMgr", "behaviour"),
        ("DGS_EventTriggerUtility", "behaviour"), ("DGS_GlobalMgr", "behaviour"), ("DGS_ScrollRefresh", "behaviour"), ("DGS_CloundAnimation", "behaviour"),
        ("DGS_SkeletonAnimation", "behaviour"), ("DGS_SkeletonCode", "enum"), ("DGS_ScrollFlow", "behaviour"), ("DGS_ScrollFlowItem", "behaviour"),
        ("DGS_FrameAnimation", "behaviour"), ("DGS_AnimatorController", "behaviour"), ("DGS_DActorController", "behaviour"), ("DGS_PaotaiController", "behaviour"),
        ("DGS_GlobalBase", "plain"), ("DGS_DoPath", "plain"), ("DGS_TweenChainEx", "plain"), ("DGS_BezierMgr", "plain"), ("DGS_LensMgr", "behaviour"),
        ("DGS_ResMgr", "resources"), ("DGS_SoundManager", "plain"), ("DGS_WidgetController", "behaviour"), ("DGS_ScreenScaleFactor", "behaviour"),
        ("DGS_UIDepth", "behaviour"), ("DGS_Util", "plain"), ("DGS_TweenChain", "plain"), ("DGS_DetailDebugger", "behaviour"), ("DGS_SimpleDebugger", "behaviour"),
        ("DGS_PointerEventListener", "behaviour"), ("DGS_DObjectMonster", "behaviour"), ("DGS_DObjectWeapon", "behaviour"), ("DGS_DObjectWidget", "behaviour"),
        ("DGS_DCollisionController", "behaviour"), ("DGS_NotificationToLua", "plain"), ("DGS_LuaBridge", "behaviour"), ("DGS_LightmapController", "behaviour"),
        ("DDS_GlobalMgr", "behaviour"), ("DDS_DPoolMgr", "behaviour"), ("DDS_DObjectMonster", "behaviour"), ("DDS_DObjectWeapon", "behaviour"),
        ("DDS_NotificationToLua", "plain"),
    ];

    /// <summary>Rows whose classes are not built yet.</summary>
    private static readonly HashSet<string> s_notBuilt = [];

    [Fact]
    public void Every_row_resolves_with_its_base_and_registers_at_its_root_position()
    {
        Assert.Equal(43, s_table.Length);
        Run(BindingTables.KindChunk);
        var wrong = s_table.Where(r => !s_notBuilt.Contains(r.Name))
            .Select(r => (r.Name, Want: r.Kind, Got: (string)Eval($"__kind({r.Name})")!))
            .Where(r => r.Want != r.Got).ToList();
        Assert.Empty(wrong);
        foreach (var name in s_notBuilt) Assert.Equal("missing", Eval($"__kind({name})"));

        // One contiguous run of the registry's root order, right after the card rubbing.
        string chunk = LuaWrapCompatible.LuaWrapStr;
        BindingTables.AssertRootPositions(chunk, s_table.Select(r => r.Name));
        var root = BindingTables.RootRegistrations(chunk);
        int first = root.IndexOf("DGS_DPoolMgr");
        Assert.Equal("BJL_RubPoker", root[first - 1]);
        Assert.Equal(s_table.Select(r => r.Name).Where(n => !s_notBuilt.Contains(n)), root.Skip(first).Take(s_table.Length - s_notBuilt.Count));
    }
}

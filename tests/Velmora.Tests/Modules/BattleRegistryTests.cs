using System.Text.RegularExpressions;
using Velmora.Framework.Bindings;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

/// <summary>The battle modules' 43 bindings: every name resolves at the root with its base, and each manifest registers its classes in the battle table's relative order.</summary>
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
    public void Every_row_resolves_with_its_base_and_each_manifest_keeps_the_table_order()
    {
        Assert.Equal(43, s_table.Length);
        Run("""
            function __kind(t)
              if t == nil then return 'missing' end
              local mt = getmetatable(t)
              if mt == nil then return 'no table' end
              if rawget(mt, 'IntToEnum') ~= nil or type(t.IntToEnum) == 'function' then return 'enum' end
              local b = rawget(mt, '.base')
              if b == nil then return 'plain' end
              local seen = {}
              while b ~= nil do
                seen[#seen + 1] = b
                b = rawget(b, '.base')
              end
              for _, m in ipairs(seen) do
                if m == getmetatable(Velmora.ResourceManager) then return 'resources' end
                if m == getmetatable(Engine.Component) then return 'behaviour' end
              end
              return 'plain'
            end
            """);
        var wrong = s_table.Where(r => !s_notBuilt.Contains(r.Name))
            .Select(r => (r.Name, Want: r.Kind, Got: (string)Eval($"__kind({r.Name})")!))
            .Where(r => r.Want != r.Got).ToList();
        Assert.Empty(wrong);
        foreach (var name in s_notBuilt) Assert.Equal("missing", Eval($"__kind({name})"));

        // Manifests register one after the other (in path order), so the table's interleaving of
        // subsystems holds within each manifest's run, not across them.
        var chunk = LuaWrapCompatible.LuaWrapStr;
        int Pos(string name)
        {
            var m = Regex.Match(chunk, @"\b" + name + @" = ");
            Assert.True(m.Success, name + " is not in the registry's alias chunk");
            return m.Index;
        }
        foreach (var prefix in new[] { "DGS_", "DDS_" })
        {
            var rows = s_table.Where(r => r.Name.StartsWith(prefix, StringComparison.Ordinal) && !s_notBuilt.Contains(r.Name) && r.Kind != "enum").Select(r => r.Name).ToList();
            foreach (var manifest in rows.GroupBy(ManifestOf))
            {
                var names = manifest.ToList();
                Assert.Equal(names, names.OrderBy(Pos).ToList());
            }
        }
    }

    private static string ManifestOf(string name) => name switch
    {
        "DGS_AnimatorController" or "DGS_DoPath" or "DGS_TweenChainEx" or "DGS_BezierMgr" or "DGS_TweenChain" => "motion",
        "DGS_ScrollRefresh" or "DGS_CloundAnimation" or "DGS_SkeletonAnimation" or "DGS_ScrollFlow" or "DGS_ScrollFlowItem" or "DGS_FrameAnimation"
            or "DGS_ScreenScaleFactor" or "DGS_UIDepth" or "DGS_DetailDebugger" or "DGS_SimpleDebugger" => "screens",
        "DGS_LensMgr" or "DGS_LightmapController" => "effects",
        _ when name.StartsWith("DDS_", StringComparison.Ordinal) => "molehunt",
        _ => "battle",
    };
}

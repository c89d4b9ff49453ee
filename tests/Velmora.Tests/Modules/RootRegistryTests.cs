using Velmora.Framework.Bindings;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

/// <summary>The binder registry's single root order across the manifests of every subsystem.</summary>
public sealed class RootRegistryTests
{
    [Fact]
    public void Every_bound_root_class_registers_at_its_place_in_the_root_order()
    {
        string chunk = LuaWrapCompatible.LuaWrapStr;
        var registered = BindingTables.RootRegistrations(chunk);
        var absent = BindingTables.RootOrder.Select(BindingTables.Plain).Where(n => !registered.Contains(n)).ToList();
        Assert.Equal(BindingTables.RootNotBuilt.Keys.Order(StringComparer.Ordinal), absent.Order(StringComparer.Ordinal));
        BindingTables.AssertRootPositions(chunk, BindingTables.RootOrder);

        // root types the order does not list register after every listed one
        var listed = BindingTables.RootOrder.Select(BindingTables.Plain).ToHashSet();
        int lastListed = registered.FindLastIndex(listed.Contains);
        Assert.All(registered.Take(lastListed), n => Assert.Contains(n, listed));
    }

    [Fact]
    public void The_top_level_modules_open_after_the_root_types_in_the_module_order()
    {
        // the alias chunk names the types in the registry's order: the module of each path shows
        // when its module is open; root names carry no dot
        var paths = LuaWrapCompatible.LuaWrapStr.Split("\r\n").Select(s => s.Trim('\t')).Where(s => s.Length > 0)
            .Select(s => s.Split(" = ")[0]).ToList();
        int firstModule = paths.FindIndex(p => p.Contains('.'));
        Assert.DoesNotContain(paths.Skip(firstModule), p => !p.Contains('.') && !paths.Any(q => q.StartsWith(p + ".", StringComparison.Ordinal)));
        var modules = paths.Where(p => p.Contains('.')).Select(p => p[..p.IndexOf('.')]).Distinct().ToList();
        // the lightmap controller's nested-type module (its enum) is not in the order and opens last
        Assert.Equal(["Engine", "Velmora", "Oskaro", "IO", "BPL", "SG_BJL", "DGS_LightmapController"], modules);
    }

    [Fact]
    public void The_alias_chunk_moves_every_prefixed_type_to_its_plain_name_in_registry_order()
    {
        var statements = LuaWrapCompatible.LuaWrapStr.Split("\r\n").Select(s => s.Trim('\t')).Where(s => s.Length > 0).ToList();
        var renamed = new List<string>();
        for (int i = 0; i < statements.Count; i++)
        {
            var p = statements[i].Split(" = ");
            string last = p[1][(p[1].LastIndexOf('.') + 1)..];
            if (!last.StartsWith("Korvane_", StringComparison.Ordinal)) continue;
            // the plain path takes the table, then the prefixed path is cleared
            Assert.Equal(p[1].Replace("Korvane_", ""), p[0]);
            Assert.Equal(p[1] + " = nil", statements[i + 1]);
            renamed.Add(p[0]);
        }
        Assert.Equal(
        [
            "NotificationToLua", "DropdownUI", "TweenChain", "SocketClient", "ActionManager", "AnimatorManager", "MessageCenter",
            "MessageFunc", "UIEvent",
            "Velmora.ByteBuffer", "Velmora.SoundManager", "Velmora.ResourceManager", "Velmora.SceneManager", "Velmora.GameManager", "Velmora.AppConst",
            "Velmora.ThreadDownloadFile",
            "IO.Launcher", "IO.EngineLogger", "IO.LauncherArgs", "IO.WebSocketDispatcher", "IO.WebSocketLauncher", "IO.WebSocketDelegate",
        ], renamed);
    }
}

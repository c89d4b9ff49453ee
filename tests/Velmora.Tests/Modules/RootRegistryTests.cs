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
}

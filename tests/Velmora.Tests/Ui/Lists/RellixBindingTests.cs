using Engine;
using Lua;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Ui.Lists;

/// <summary>The recycled list as scripts drive it.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class RellixBindingTests : ScriptHostFixture
{
    public RellixBindingTests()
    {
        Lua.DoString(FrameworkBindingTests.MembersChunk);
        RecycledListTest.InstallTemplates();
    }

    public override void Dispose()
    {
        RellixRect.ResetSharedForTests();
        base.Dispose();
    }

    private object? Call(string function, params object?[] args) => ((LuaFunction)Lua.DoString("return " + function)[0]!).Invoke(args) is { Length: > 0 } r ? r[0] : null;

    [Fact]
    public void A_script_fills_a_list_naming_each_item_by_its_index_and_reads_the_shared_map()
    {
        var list = RecycledListTest.Frame<RellixVerticalRect>(true, 0, 0, null);
        list.prefabSource = new RellixPrefabSource { prefabName = "Cell" };
        var result = Call("""
            function(list)
              list.totalCount = 100
              local names = {}
              list:AddChangeItemListener(function(item, index)
                item.SceneObject.Name = tostring(index)
                names[#names + 1] = item.SceneObject.Name
              end)
              list:RefillCells(3.7)
              local second = UIEvent.TableKey(4)
              return table.concat(names, ' ') .. ' | ' .. tostring(second and second.SceneObject.Name)
            end
            """, list);
        Assert.Equal("3 4 5 6 7 | 4", result);
        Assert.Equal([3, 4, 5, 6, 7], RellixRectTests.Shown(list));
    }

    [Theory]
    [InlineData("function(list) list:RefillCells(0, 1) end")]
    [InlineData("function(list) list.RefillCellsFromEnd() end")]
    [InlineData("function(list) list:ClearCells(1) end")]
    public void Wrong_argument_counts_raise_the_binding_error(string chunk)
    {
        var list = RecycledListTest.Frame<RellixVerticalRect>(true, 0, 0, null);
        Assert.ThrowsAny<Exception>(() => Call(chunk, list));
    }
}

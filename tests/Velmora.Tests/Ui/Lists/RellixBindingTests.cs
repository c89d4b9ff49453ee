/*
 * Tests the recycled hall list from the script side: Lua chunks fill it, listen to it and move it,
 * and the results are checked both as Lua returns them and on the engine object. One test compares
 * the binding's registered names with a written list of names and access rights, which covers the
 * hall list's own table and the base it shares with other lists. Lists come from
 * RecycledListTest.Frame and need its templates, which the constructor installs after the script
 * host is up. The index map is static, so Dispose clears it.
 */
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
        // Defines the Lua helper __members, which the member test calls to list a table's
        // functions and variables with their access.
        Lua.DoString(FrameworkBindingTests.MembersChunk);
        // The class inherits from the script fixture and not from RecycledListTest, so it has to
        // install the item templates itself.
        RecycledListTest.InstallTemplates();
    }

    public override void Dispose()
    {
        RellixRect.ResetSharedForTests();
        base.Dispose();
    }

    /// <summary>
    /// The text is a Lua function expression; "return" in front makes the chunk hand it back as a
    /// value, which is then invoked with the arguments. Only the first result is kept, and a
    /// function that returns nothing gives null.
    /// </summary>
    private object? Call(string function, params object?[] args) => ((LuaFunction)Lua.DoString("return " + function)[0]!).Invoke(args) is { Length: > 0 } r ? r[0] : null;

    [Fact]
    public void A_script_fills_a_list_naming_each_item_by_its_index_and_reads_the_shared_map()
    {
        // Framed with a count of 0, so the entries can only come from the totalCount the script
        // sets.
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
        // 3.7 is cut to 3, and five items of 100 fill the 500-unit window, giving 3 to 7. The part
        // after the bar shows that UIEvent.TableKey finds an item by its index in the shared map.
        Assert.Equal("3 4 5 6 7 | 4", result);
        Assert.Equal([3, 4, 5, 6, 7], RellixRectTests.Shown(list));
    }

    // The hall list's script surface in its table's order; ":r" read-only, ":w" write-only.
    private const string Functions = "ClearCells RefreshCells RefillCellsFromEnd RefillCells AddChangeItemListener ToPoolItemListenner DelectPool DeleteDicItem "
        + "Rebuild LayoutComplete GraphicUpdateComplete IsActive StopMovement OnScroll OnInitializePotentialDrag OnBeginDrag OnEndDrag OnDrag "
        + "CalculateLayoutInputHorizontal CalculateLayoutInputVertical SetLayoutHorizontal SetLayoutVertical";

    /// <summary>
    /// A name without a suffix can be read and written; the test adds ":rw" to it before comparing.
    /// </summary>
    private const string Variables = "prefabSource totalCount BundleName dataSource rectDic threshold reverseDirection rubberScale objectsToFill:w content "
        + "horizontal vertical movementType elasticity inertia decelerationRate scrollSensitivity viewport horizontalScrollbar verticalScrollbar "
        + "horizontalScrollbarVisibility verticalScrollbarVisibility horizontalScrollbarSpacing verticalScrollbarSpacing onValueChanged velocity "
        + "normalizedPosition horizontalNormalizedPosition verticalNormalizedPosition minWidth:r preferredWidth:r flexibleWidth:r minHeight:r "
        + "preferredHeight:r flexibleHeight:r layoutPriority:r";

    /// <summary>
    /// The name arrays are private statics of the wrapper classes, hence reflection. Single throws
    /// if no type or more than one has that name, so a renamed wrapper fails here and does not pass
    /// as an empty list.
    /// </summary>
    private static string[] Registered(string unit, string field) =>
        (string[])typeof(Util).Assembly.GetTypes().Single(t => t.Name == unit)
            .GetField(field, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;

    [Fact]
    public void The_hall_list_offers_every_member_of_its_table_in_order_with_its_access()
    {
        // The members every list shares sit on the base the hall list inherits from; each part keeps the table's order.
        string[] functions = Functions.Split(' ');
        string[] variables = Variables.Split(' ').Select(v => v.Split(':')[0]).ToArray();
        string[] own = Registered("RellixRectWrap", "RegisteredFunctions"), shared = Registered("Velmora_Lists_RecycledScrollListWrap", "RegisteredFunctions");
        string[] ownVars = Registered("RellixRectWrap", "RegisteredVariables"), sharedVars = Registered("Velmora_Lists_RecycledScrollListWrap", "RegisteredVariables");
        // A function may sit in either array, but a missing one shortens the right side and fails.
        Assert.Equal(functions, functions.Where(f => own.Contains(f) || shared.Contains(f)));
        // Order is checked within each array: names of the hall list's own wrapper first, then the
        // shared ones, both in the order of the written list. Names outside that list are left out
        // here and pinned down separately below.
        Assert.Equal(functions.Where(own.Contains).Concat(functions.Where(shared.Contains)), own.Concat(shared).Where(functions.Contains));
        // No filter this time, so an extra variable in either wrapper fails as well.
        Assert.Equal(variables.Where(ownVars.Contains).Concat(variables.Where(sharedVars.Contains)), ownVars.Concat(sharedVars));
        Assert.Equal(["__eq", "__tostring", "OnChangeItem", "__eq", "__tostring"], own.Concat(shared).Where(f => !functions.Contains(f)));

        // Access as scripts see it: the hall list's own table, then the shared one above it.
        // The list sits in the engine's UI module, not at the root.
        var got = Lua.DoString("""
            assert(rawget(_G, 'RellixRect') == nil and rawget(_G, 'RellixVerticalRect') == nil)
            assert(getmetatable(Engine.UI.RellixVerticalRect)['.base'] == getmetatable(Engine.UI.RellixRect))
            local own = getmetatable(Engine.UI.RellixRect)
            local f1, v1 = __members(Engine.UI.RellixRect)
            local f2, v2 = __members(setmetatable({}, rawget(own, '.base')))
            return f1 .. ' ' .. f2, v1 .. ' ' .. v2
            """);
        // Lua promises no order when a table is walked, so both sides are sorted; order was
        // already checked on the arrays above.
        Assert.Equal(Sorted(string.Join(' ', own.Concat(shared))), Sorted((string)got[0]!));
        Assert.Equal(Sorted(string.Join(' ', Variables.Split(' ').Select(v => v.Contains(':') ? v : v + ":rw"))), Sorted((string)got[1]!));
    }

    /// <summary>
    /// Empty parts are dropped because joining two lists with a space leaves a gap when one is
    /// empty. Ordinal comparison keeps the order the same in any culture.
    /// </summary>
    private static string Sorted(string names) => string.Join(' ', names.Split(' ', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal));

    [Fact]
    public void A_script_hears_the_list_move_through_its_change_event_and_moves_it_by_normalized_position()
    {
        var list = RecycledListTest.Frame<RellixVerticalRect>(true, 20, 0, null);
        list.prefabSource = new RellixPrefabSource { prefabName = "Cell" };
        Call("""
            function(list)
              seen = {}
              list:RefillCells()
              list.onValueChanged:AddListener(function(position)
                seen[#seen + 1] = string.format('%.2f', position.y)
              end)
              list.verticalNormalizedPosition = 1
            end
            """, list);
        // The event is raised during the frame, not by the assignment. The script's "seen" is a
        // Lua global, so it can still be read here, and a single "1.00" means it fired once.
        Host.Step();
        Assert.Equal("1.00", Eval("table.concat(seen, ' ')"));
        Assert.Equal(20, list.itemTypeEnd);
        // Converted rather than cast, so the check does not depend on which .NET number type the
        // Lua value arrives as.
        Assert.Equal(1.0, Convert.ToDouble(Call("function(list) return list.normalizedPosition.y end", list), System.Globalization.CultureInfo.InvariantCulture), 3);
    }

    /// <summary>
    /// The rows are one argument too many, a call with a dot that leaves out the list itself, and
    /// an argument to a function that takes none.
    /// </summary>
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

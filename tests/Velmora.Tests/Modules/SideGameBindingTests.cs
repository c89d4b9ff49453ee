/*
 * Checks that the script tables of three side-game classes hold the expected members, and that a
 * script can drive the objects themselves. The first test compares each row of Tables with the
 * name arrays in the class's wrapper, read by reflection, and its functions also with what Lua
 * lists. The second hands C# objects to Lua as globals, lets a script set them, and reads the
 * results back in C#.
 */
using Engine;
using Engine.UI;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

/// <summary>The scratch card, the mini slot and the card rubbing as scripts see them.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class SideGameBindingTests : ScriptHostFixture
{
    /// <summary>
    /// The table test calls __members from its own Lua code, so this chunk has to run first.
    /// </summary>
    public SideGameBindingTests() => Lua.DoString(FrameworkBindingTests.MembersChunk);

    public override void Dispose()
    {
        BY_NotificationToLua.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// Class name, functions, variables. The lists are split at single spaces, so a string
    /// continued on the next line needs its trailing space.
    /// </summary>
    public static TheoryData<string, string, string> Tables => new()
    {
        { "BY_ScratchImage", "__eq __tostring",
          "scrapeRate Radius isCanTouch CameraPath divideHorizontalNum divideVerticalNum scrapeDivideRate Col" },
        { "BY_SlotMachine", "SureEndImage StartMove __eq __tostring",
          "moveImage spriteArr shouldMoveTime materials effTrans effGameObjects startTime stopNeedTime speed isCanMove " +
          "firstImage secondImage lineCanMove stopTime stopMoveDistance endImage allOverCb" },
        { "BJL_RubPoker", "Reset __eq __tostring",
          "downRate upRate leftRate rightRate rDownRate rUpRate rLeftRate rRightRate callbackOnRubOneEnd isStartRub rType node cardId matFore" },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Each_class_registers_the_members_of_its_row(string name, string functions, string variables)
    {
        var unit = typeof(Util).Assembly.GetTypes().Single(t => t.Name == name + "Wrap");
        string[] Registered(string field) =>
            (string[])unit.GetField(field, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;
        Assert.Equal(functions.Split(' ').Order(StringComparer.Ordinal), Registered("RegisteredFunctions").Order(StringComparer.Ordinal));
        // Unlike the functions, which are sorted first, the variables must match in registration
        // order.
        Assert.Equal(variables.Split(' '), Registered("RegisteredVariables"));
        // Asks Lua itself, so a function named in the array but absent from the class table fails
        // here.
        var seen = Lua.DoString($"return __members({name})");
        Assert.Equal(string.Join(' ', functions.Split(' ').Order(StringComparer.Ordinal)), seen[0]);
    }

    [Fact]
    public void Scripts_set_the_result_and_the_callbacks_of_the_side_games()
    {
        var o = new SceneObject("Slot", staged: true);
        var slot = o.AddComponent<BY_SlotMachine>();
        slot.moveImage = [null, null, null];
        slot.spriteArr = [.. Enumerable.Range(0, 5).Select(i => new Sprite("s" + i, Texture.FromPixels(1, 1, [0, 0, 0, 255])))];
        slot.effGameObjects = new SceneObject?[5];
        o.Unstage();
        var card = new SceneObject("V1").AddComponent<BJL_RubPoker>();
        ((global::Lua.LuaFunction)Lua.DoString("return function(s, c) slot, card = s, c end")[0]!).Invoke(slot, card);
        // slot and card are the globals that the Lua function above assigned from its arguments.
        Lua.DoString("""
            slot:SureEndImage({ 2, 5, 1 }, true)
            slot.allOverCb = function() over = true end
            card.callbackOnRubOneEnd = function() rubbed = true end
            card.isStartRub = true
            """);
        // The script counts results from 1 and endImage from 0: 2, 5, 1 become 1, 4, 0.
        Assert.Equal([1, 4, 0], slot.endImage);
        Assert.NotNull(slot.allOverCb);
        // Calling the delegate from C# runs the Lua function, which sets the global read next.
        card.callbackOnRubOneEnd!();
        Assert.Equal(true, Eval("rubbed"));
        Lua.DoString("card:Reset()");
        Assert.False(card.isStartRub);
    }
}

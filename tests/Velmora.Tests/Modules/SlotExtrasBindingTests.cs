/*
 * Checks the script bindings of the bonus wheel, the coin effects, the second slot's lines, the
 * table helpers and the Elf relay. One test compares each class's registered names with its table
 * row. The other builds the objects in C#, hands them to Lua globals, lets one chunk drive them
 * all and then steps the host until the wheel has landed. Callbacks add to the Lua list got, whose
 * final order is part of what is asserted.
 */
using System.Numerics;
using BPL;
using Engine;
using Engine.UI;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

/// <summary>The bound classes of the bonus wheel, coin effects, second slot, table helpers and Elf module as scripts see them.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class SlotExtrasBindingTests : ScriptHostFixture
{
    public SlotExtrasBindingTests() => Lua.DoString(FrameworkBindingTests.MembersChunk);

    /// <summary>Lua path, unit, functions and variables in registration order (access as seen from Lua).</summary>
    public static TheoryData<string, string, string, string> Tables => new()
    {
        { "BPL_CircleRoller", "BPL_CircleRollerWrap", "OnStartRoll OnStartRollToLBTurnTable OnStopCircleRoll OnBlockAction __eq __tostring",
          "_blockCount:rw _finalNum:rw _perRollAngle:rw _orgRollCount:rw _orgRollSpeed:rw _orgMiddleSpeedMul:rw _orgLastSecondSpeedMul:rw _orgEndSpeedMul:rw _direct:rw _orgSpeedUpCount:rw _orgLastTMul:rw" },
        { "BPL_CircleMotion", "BPL_CircleMotionWrap", "In Out __eq __tostring", "aimPos:rw aimScale:rw _moveSpeed:rw" },
        { "BPL_CoinEffect", "BPL_CoinEffectWrap", "ActiveEffect __eq __tostring", "coinPrefab:rw baseNode:rw aimNode:rw" },
        { "BPL_CoinMotion", "BPL_CoinMotionWrap", "Expand Motion __eq __tostring",
          "_scale1:rw _scale2:rw _scale3:rw _baseColor:rw _aimColor:rw _expandSpeed:rw _expandLenghtMin:rw _expandLenghtMax:rw _moveSpeed:rw" },
        { "SS007_ItemLine", "SS007_ItemLineWrap",
          "SetMotionTime HideAll ShowLine ShowParticles ClearEffect DrawLine GetLineEdgePosition GetLinePosition __eq __tostring",
          "_linePrefab:rw _particlesPrefab:rw _lineHeigth:rw _lineOverWidth:rw _xDelta:rw _yDelta:rw StartPos:rw" },
        { "SS007_CoinEffect", "SS007_CoinEffectWrap", "ActiveEffect __eq __tostring", "coinPrefab:rw baseNode:rw aimNode:rw coins:rw" },
        { "SS007_CoinMotion", "SS007_CoinMotionWrap", "Init __eq __tostring",
          "_scale1:rw _scale2:rw _scale3:rw _expandSpeed:rw _expandLenghtMin:rw _expandLenghtMax:rw _moveSpeed:rw" },
        { "SS007_EaseFunc", "SS007_EaseFuncWrap", "BackEaseOut BackEaseIn ElasticEaseOut QuadEaseOut QuadEaseIn ExpoEaseOut Lerp New __tostring", "" },
        { "SaiBao_Coin", "SaiBao_CoinWrap", "__eq __tostring", "CoinType:rw PlayerPos:rw TableName:rw" },
        { "SaiBao_TextSpacing", "SaiBao_TextSpacingWrap", "ModifyMesh __eq __tostring", "_textSpacing:rw" },
        { "YuXiaXie_Coin", "YuXiaXie_CoinWrap", "__eq __tostring", "CoinType:rw PlayerPos:rw TableName:rw" },
        { "YuXiaXie_TextSpacing", "YuXiaXie_TextSpacingWrap", "ModifyMesh __eq __tostring", "_textSpacing:rw" },
        { "Elf_AnimatorEventHandle", "Elf_AnimatorEventHandleWrap", "SetHandleEventFun __eq __tostring", "" },
        { "Elf_UIParticleScale", "Elf_UIParticleScaleWrap", "__eq __tostring", "" },
    };

    /// <summary>
    /// Each row runs as a case of its own, so a mismatch points at one class. A change to what a
    /// class registers has to be repeated in its row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tables))]
    public void Each_class_registers_the_members_of_its_row(string path, string unitName, string functions, string variables)
    {
        BindingRows.Check(Lua, path, unitName, functions, variables);
    }

    [Fact]
    public void Scripts_drive_the_wheel_the_lines_the_coins_and_the_relay()
    {
        // The wheel and the lines are staged, so neither wakes before its object is complete; the
        // coin, relay and chip are created live.
        var wheelObj = new SceneObject("BonusWheel", staged: true);
        var wheel = wheelObj.AddComponent<BPL_CircleRoller>();
        var lineObj = new SceneObject("Lines", withRectTransform: true, staged: true);
        var line = lineObj.AddComponent<SS007_ItemLine>();
        var segment = new SceneObject("Segment", withRectTransform: true, staged: true);
        segment.AddComponent<Image>();
        // The line prefab is assigned before the lines object is unstaged. The prefab itself stays
        // staged, as it only serves as a template.
        line._linePrefab = segment;
        lineObj.AddComponent<SS007_LinesManager>();
        var coin = new SceneObject("Coin").AddComponent<BPL_CoinMotion>();
        var relay = new SceneObject("Elf").AddComponent<Elf_AnimatorEventHandle>();
        var chip = new SceneObject("Chip").AddComponent<SaiBao_Coin>();
        wheelObj.Unstage();
        lineObj.Unstage();
        Host.Step();
        ((global::Lua.LuaFunction)Lua.DoString("return function(w, l, c, r, k) wheel, line, coin, relay, chip = w, l, c, r, k end")[0]!)
            .Invoke(wheel, line, coin, relay, chip);

        // The wheel's fields are filled before OnStartRoll is called, and DrawLine comes before
        // ShowLine(0), which needs a drawn line at index 0. Expand is given no callback, to show
        // that the argument may be left out.
        Lua.DoString("""
            got = {}
            BPL.CallLuaFunc.CircleRollFinish = function(name) got[#got + 1] = 'landed:' .. name end
            wheel._blockCount, wheel._perRollAngle, wheel._orgRollCount = 12, 360, 3
            wheel._orgRollSpeed, wheel._orgMiddleSpeedMul, wheel._orgLastSecondSpeedMul, wheel._orgEndSpeedMul = 4, 1, 1, 1
            wheel:OnStartRoll(4)
            line:DrawLine({ 2, 2, 2, 2, 2 })
            line:ShowLine(0)
            coin:Expand(Vector3.New(0, 0, 0), Vector3.New(10, 10, 0))
            relay:SetHandleEventFun(function(e) got[#got + 1] = 'event:' .. e end)
            chip.TableName, chip.CoinType = 'T1', 5
            eased = SS007_EaseFunc.QuadEaseIn(0.5) + SS007_EaseFunc.Lerp(0, 10, 0.5)
            """);
        // Raised before the host is stepped again, so the event is recorded ahead of the landing
        // and the joined text has a fixed order.
        relay.HandleEvent("boom");
        // The wheel woke with no settings: the roll takes the ones the script gave.
        Assert.True(Host.StepUntil(() => !wheel._canRoll, 3000));
        // The finish callback receives the name of the wheel's object, which is how a script can
        // tell several wheels apart.
        Assert.Equal("event:boom landed:BonusWheel", Eval("table.concat(got, ' ')"));
        Assert.Single(line._lineList);
        Assert.True(line._showLine);
        Assert.True(coin._expand);
        // The callback left out in the script arrives as null, not as an empty function.
        Assert.Null(coin._callBack);
        Assert.Equal(("T1", 5), (chip.TableName, chip.CoinType));
        // Lerp halfway from 0 to 10 gives 5, which leaves 0.125, or 0.5 cubed, for
        // QuadEaseIn(0.5). Both have exact binary values, so the sum is compared without
        // tolerance.
        Assert.Equal(5.125, Eval("eased"));
        // No form of ShowLine takes these arguments, and the error must name class and method on
        // its first line.
        Assert.StartsWith("invalid arguments to method: SS007_ItemLine.ShowLine\n", Err("line.ShowLine", "line, 1, true, 3"));
        // This test sets neither spacing nor start position, so the expected point rests on the
        // defaults of SS007_ItemLine and moves with them.
        Assert.Equal(new Vector3(-400f, 143f, 0f), (Vector3)Eval("line:GetLineEdgePosition(-1, 0)")!);
    }
}

/*
 * Checks the slot module's script bindings in two ways: by the names each class registers, one
 * table row per class, and by calling the members from Lua and reading the effect on the C# side.
 * The constructor puts the fixture's roller, graphic, line and layout into Lua globals that the
 * later chunks rely on. Script callbacks record into Lua variables such as got or finished, and
 * Eval brings those back for the assertions.
 */
using BPL;
using Engine;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

/// <summary>The slot module's bound classes as scripts see them, and a spin driven from Lua.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class SlotBindingTests : SlotTest
{
    /// <summary>
    /// xUnit makes a new instance for each case, so the globals point at the components of the
    /// running test. Live objects cannot be written into chunk text, hence a chunk that returns a
    /// function, which is then invoked with them.
    /// </summary>
    public SlotBindingTests()
    {
        Lua.DoString(FrameworkBindingTests.MembersChunk);
        ((global::Lua.LuaFunction)Lua.DoString("return function(r, g, l, y) roller, graphic, line, layout = r, g, l, y end")[0]!)
            .Invoke(Roller, Graphic, Line, Layout);
    }

    /// <summary>Lua path, unit, functions and variables in registration order (access as seen from Lua).</summary>
    public static TheoryData<string, string, string, string> Tables => new()
    {
        { "BPL_GameManager", "BPL_GameManagerWrap",
          "Preload StopPreload GetObjectFromPool GetAnimatorObjectFromPool RemoveObjectToPool RemoveAnimatorObjectToPool ClearPool __eq __tostring",
          "_preLoadList:rw inst:rw fpsText:rw CheckKey:rw showFps:w" },
        { "BPL.CallLuaFunc", "BPL_CallLuaFuncWrap", "New __tostring",
          "ButtonPress:rw RollFinish:rw FadeInCallBack:rw FadeOutCallBack:rw CircleRollFinish:rw PlayAudioEffect:rw PlayLoopAudioEffect:rw PlaySpeedUpAudioEffect:rw StopExtendAudioEffect:rw" },
        { "BPL.NativeFunc", "BPL_NativeFuncWrap", "CrossFadeAlpha CrossFadeColor ParticleCrossFadeAlpha New __tostring", "" },
        { "BPL_ItemRoller", "BPL_ItemRollerWrap", "SetCellsAlpha BeginRoll ImmediateStop ImmediateStopWithMany SetFinal __eq __tostring",
          "colorGrey:rw _finalCellDic:rw _colList:rw _colTempList:rw _tempBeginY:rw _tempEndY:rw _colFinalList:rw _finalBeginY:rw _finalEndY:rw _deltaY:rw _recordRollCount:rw _recordRollSpeed:rw _isFreeTime:rw" },
        { "BPL_ItemLayout", "BPL_ItemLayoutWrap", "AdjustPos GetLineEdgePosition GetLinePosition ResetColPos __eq __tostring",
          "_xDelta:rw _yDelta:rw _lineEdgeOffset:rw" },
        { "BPL_ItemGraphic", "BPL_ItemGraphicWrap",
          "SetWheelEffect ClearWheelEffect ClearWheelLockEffect SetSpecialEffect SetResultList ClearEffect ShowEffect ShowMajorEffect ShowWheelLockEffect " +
          "SetColBlur FinishBlur RandomSetAll RandomSet SetFinalTexture SetFinalTopRow SetTempToFinalTexture __eq __tostring",
          "_wheelIndex:rw _iteration:rw _materialList:rw _textureList:rw _itemEffectPrefab:rw _specialEffectList:rw _wheelEffectPrefab:rw " +
          "_wheelLockEffectPrefab:rw _showDelay:rw _showTimeDelta:rw _luaCallBack:rw UseBlurEffect:rw" },
        { "BPL_ItemLine", "BPL_ItemLineWrap", "SetMotionTime HideAll ShowLine ShowParticles ClearEffect DrawLine __eq __tostring",
          "_parent:rw _linePrefab:rw _particlesPrefab:rw _lineHeigth:rw _lineOverWidth:rw" },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Each_class_registers_the_members_of_its_row(string path, string unitName, string functions, string variables)
    {
        BindingRows.Check(Lua, path, unitName, functions, variables);
    }

    [Fact]
    public void The_fade_helpers_are_one_class_under_both_of_its_names()
    {
        // rawequal compares the tables themselves, so two separate tables with equal members would
        // fail. The class is reachable through BPL only; the bare global must be nil.
        Assert.Equal(true, Eval("rawequal(BPL.CSharpFunc, BPL.NativeFunc) and CSharpFunc == nil"));
        Assert.Equal(true, Eval("getmetatable(BPL.CSharpFunc.New()) == getmetatable(BPL.NativeFunc.New())"));
        var panel = new SceneObject("Panel", withRectTransform: true).AddComponent<Engine.UI.Image>();
        ((global::Lua.LuaFunction)Lua.DoString("return function(t) BPL.CSharpFunc.CrossFadeAlpha(t, 0.25, 0) end")[0]!).Invoke(panel.Transform);
        // With a duration of 0 the alpha is at its target after one step, and 0.25 has an exact
        // float value, so no tolerance is needed.
        Host.Step();
        Assert.Equal(0.25f, panel.FadeColor.A);
    }

    [Fact]
    public void The_callback_table_lives_in_BPL_only_and_its_fields_take_script_functions()
    {
        Assert.Equal(true, Eval("CallLuaFunc == nil and NativeFunc == nil"));
        Lua.DoString("""
            got = {}
            BPL.CallLuaFunc.RollFinish = function() got[#got + 1] = 'finish' end
            BPL.CallLuaFunc.PlaySpeedUpAudioEffect = function(name, speed) got[#got + 1] = name .. '@' .. speed end
            """);
        CallLuaFunc.RollFinish!();
        CallLuaFunc.PlaySpeedUpAudioEffect!("Reel", 1.5f);
        Assert.Equal("finish Reel@1.5", Eval("table.concat(got, ' ')"));
        // Assigning nil from a script clears the C# field to null, so code that raises a callback
        // has to expect null.
        Lua.DoString("BPL.CallLuaFunc.RollFinish = nil");
        Assert.Null(CallLuaFunc.RollFinish);
    }

    [Fact]
    public void Overloads_pick_by_argument_count_and_the_write_only_counter_has_no_getter()
    {
        // Two numbers select the form that addresses a single cell, seen by the effect that
        // appears at [1][1].
        Lua.DoString("graphic:SetWheelEffect(1, 1)");
        Assert.NotNull(Graphic._wheelEffectList[1][1]);
        // AdjustPos has two forms under one name: two arguments set the spacing, three move an
        // object to a line position. The expected position is asked from the same layout after its
        // spacing has changed.
        Lua.DoString("layout:AdjustPos(100, 50)");
        Assert.Equal((100f, 50f), (Layout._xDelta, Layout._yDelta));
        Lua.DoString("layout:AdjustPos(graphic._wheelEffectPrefab, 2, 0)");
        Assert.Equal(Layout.GetLinePosition(2, 0), Graphic._wheelEffectPrefab!.Transform.LocalPosition);
        // The method is called as a plain function with layout as argument 1, which makes 'x'
        // argument 2 in the message.
        Assert.StartsWith("bad argument #2", Err("layout.AdjustPos", "layout, 'x', 'y'"));
        // The flag is raised by hand so that the clearing done by the form without arguments can
        // be seen.
        Graphic._showEffectFlag = true;
        Lua.DoString("graphic:ClearEffect()");
        Assert.False(Graphic._showEffectFlag);
        // One argument picks the list form (it takes the host's own effect lists), which leaves the flag alone.
        Graphic._showEffectFlag = true;
        Assert.Contains("Engine.SceneObject[][] expected", Err("graphic.ClearEffect", "graphic, { {} }"));
        Assert.True(Graphic._showEffectFlag);
        // Writing works from a script, while reading gives nil instead of raising an error.
        Assert.Equal("no error", Err("function() BPL_GameManager.inst.showFps = false end"));
        Assert.Equal(true, Eval("BPL_GameManager.inst.showFps == nil"));
    }

    [Fact]
    public void A_spin_driven_from_Lua_lands_reports_and_shows_its_lines()
    {
        // The order matters: the callback is set and the pool preloaded before the roll begins,
        // and the result is given while the reels turn. The result is a flat list of 18 symbols,
        // grouped as 3, 4, 4, 4 and 3.
        Lua.DoString("""
            finished, shown = 0, 0
            BPL.CallLuaFunc.RollFinish = function() finished = finished + 1 end
            BPL_GameManager.inst:Preload(function() end)
            roller:BeginRoll()
            roller:SetFinal({ 4,4,4, 4,4,4,4, 4,4,4,4, 4,4,4,4, 4,4,4 }, { 2,2,2,2,2, 1,1,1,1 }, {})
            """);
        // Lua numbers arrive as doubles, so the counter is compared with 1.0; an integer 1 would
        // never be equal and the wait would run out.
        Assert.True(Host.StepUntil(() => Equals(Eval("finished"), 1.0), 3000));
        Lua.DoString("graphic:ShowEffect(function() shown = shown + 1 end)");
        // 1.6 s in frames of 0.05 s is 32 steps, within which the callback must have run exactly
        // once.
        Host.StepSeconds(1.6f, 0.05f);
        Assert.Equal(1.0, Eval("shown"));
        Assert.Single(Line._lineList);
    }
}

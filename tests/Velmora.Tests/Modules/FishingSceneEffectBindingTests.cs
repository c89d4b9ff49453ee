/*
 * Exercises four fishing scene effect classes from the Lua side. The members of each are compared
 * with a table row, and two other classes are checked to be absent from Lua. The last two tests
 * pass live components into Lua globals through a returned function, drive them by script, and
 * then read the outcome both in Lua and on the C# object.
 */
using System.Numerics;
using Engine;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

/// <summary>The fishing scene effects as scripts see them.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class FishingSceneEffectBindingTests : ScriptHostFixture
{
    public FishingSceneEffectBindingTests() => Lua.DoString(FrameworkBindingTests.MembersChunk);

    /// <summary>Class, functions in registration order, variables in registration order with their access.</summary>
    public static TheoryData<string, string, string> Tables => new()
    {
        { "BY_SceneAnimController", "SetScene SceneFadeCross SceneFadeIn __eq __tostring", "" },
        { "BY_ScreenWaveEffect", "__eq __tostring", "IsGameEffect:rw _shader:rw _Frequency:rw _Amplitude:rw _Speed:rw" },
        { "BY_CreateLightning", "SetLineVertex __eq __tostring",
          "intervalTime:rw detail:rw lightningWarp:rw startPos:rw endPos:rw isStartRend:rw" },
        { "BY_SkeletonAnimAction", "SetAnimName Play PlayShootAnim __eq __tostring", "startName:rw" },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Each_class_registers_the_members_of_its_row(string name, string functions, string variables) =>
        BindingRows.Check(Lua, name, name + "Wrap", functions, variables);

    [Theory]
    [InlineData("BY_Shadow")]
    [InlineData("BY_ScrollViewListener")]
    public void The_shadow_camera_and_the_list_listener_are_not_bound(string name) => Assert.Equal("nil", Eval($"type({name})"));

    [Fact]
    public void Scripts_start_the_lightning_between_two_objects_and_tune_it()
    {
        var o = new SceneObject("Lightning", staged: true);
        var line = o.AddComponent<LineRenderer>();
        var bolt = o.AddComponent<BY_CreateLightning>();
        o.Unstage();
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        // A stays at the origin, so the expected line runs from (0, 0, 0) to (10, 0, 0).
        b.Position = new Vector3(10, 0, 0);
        ((global::Lua.LuaFunction)Lua.DoString("return function(l, a, b) bolt, from, to = l, a, b end")[0]!).Invoke(bolt, a, b);
        // A warp of 1 is already below the detail of 2 that the component starts with, so the line
        // is not split and its two points can be compared exactly.
        Lua.DoString("""
            bolt.lightningWarp = 1
            bolt:SetLineVertex(from, to)
            started, warp, detail = bolt.isStartRend, bolt.lightningWarp, bolt.detail
            """);
        Assert.Equal(true, Eval("started"));
        Assert.Equal(2.0, Eval("detail"));
        // The points are read after a frame has run, since the component builds the line frame by
        // frame.
        Host.Step();
        Assert.Equal([Vector3.Zero, new Vector3(10, 0, 0)], line.Positions);
        // A number in place of the second Transform has to be refused with the expected type
        // named.
        Assert.Contains("Engine.Transform expected", Err("bolt.SetLineVertex", "bolt, from, 5"));
    }

    [Fact]
    public void Scripts_hand_the_wave_its_shader_and_strength()
    {
        var camera = new SceneObject("GameCamera");
        camera.AddComponent<Camera>();
        var wave = camera.AddComponent<BY_ScreenWaveEffect>();
        var shader = new StageShader("effects/screenwave");
        ((global::Lua.LuaFunction)Lua.DoString("return function(w, s) wave, shader = w, s end")[0]!).Invoke(wave, shader);
        Lua.DoString("wave._shader = shader; wave._Amplitude = 0.02; wave.IsGameEffect = true");
        Assert.Same(shader, wave._shader);
        // Lua numbers are doubles here, so 0.02 has to arrive narrowed to the same float as 0.02f.
        Assert.Equal((0.02f, true), (wave._Amplitude, wave.IsGameEffect));
        Assert.Equal(true, Eval("wave._shader == shader"));
        // Assigning nil has to arrive as a C# null, which takes the shader off again.
        Lua.DoString("wave._shader = nil");
        Assert.Null(wave._shader);
    }
}

/*
 * Checks the movement, fade, button, vibration and battery calls of ActionManager, partly through
 * Lua and partly from C#. A test creates transforms, gives them a Lua name with Set, starts
 * actions and steps the host by fixed times before reading the components. Callbacks write to Lua
 * globals, which Eval reads back to show whether they ran.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Velmora.Tests.Framework;

namespace Velmora.Tests.UiAnimation;

[Collection(FrameworkCollection.Name)]
public sealed class ActionManagerTests : UiAnimationFixture
{
    /// <summary>
    /// An eighth of a second is exact in binary, so two steps make exactly 0.25 and rounding does
    /// not decide whether a tween has ended.
    /// </summary>
    private const float Dt = 0.125f;

    [Fact]
    public void Tween_actions_take_values_unscaled_without_padding_and_call_the_function_on_completion()
    {
        var img = NewTransform("img", rect: true);
        var image = img.SceneObject.AddComponent<Image>();
        image.Color = new Color(1, 1, 1, 0);
        var turn = NewTransform("turn");
        Set("img", img);
        Set("turn", turn);
        // RotateTo turns by the given angle: the second turn starts in the callback of the first,
        // and 90 + 90 gives the 180 checked below. A move without a transform does not call its
        // function, so only fade is recorded.
        Run("""
            done = {}
            ActionManager.inst:FadeTo(img, 1, 0.25, function() done[#done + 1] = 'fade' end)
            ActionManager.inst:RotateTo(turn, Vector3.New(0, 0, 90), 0.25, function()
              ActionManager.inst:RotateTo(turn, Vector3.New(0, 0, 90), 0.25, nil)
            end)
            ActionManager.inst:MoveTo(nil, Vector3.New(1, 1, 1), 0.25, function() done[#done + 1] = 'empty' end)
            """);
        var tween = Engine.Tweens.Tweening.TweensOf(image).Single();
        Assert.Equal((0.25f, Engine.Tweens.Ease.OutQuad), (tween.Duration, tween.Ease));
        Host.Step(3, Dt);
        Assert.Equal(1f, image.Color.A);
        Assert.Equal("fade", Eval("table.concat(done, ',')"));
        Host.Step(3, Dt);
        Assert.Equal(180f, turn.EulerAngles.Z, 3);

        // Alpha is taken as given, neither divided by 255 nor clamped to 1.
        ActionManager.inst.FadeTo(img, 255, 0.125f, null);
        Host.Step(2, Dt);
        Assert.Equal(255f, image.Color.A);
    }

    [Fact]
    public void Pause_stops_the_transform_tweens_but_not_its_graphic_fades()
    {
        var t = NewTransform("t", rect: true);
        var image = t.SceneObject.AddComponent<Image>();
        ActionManager.inst.MoveTo(t, new Vector3(10, 0, 0), 1f, null);
        ActionManager.inst.FadeTo(t, 0, 0.25f, null);
        // The fade belongs to the Image and the move to the transform, so pausing the transform
        // lets the fade finish within the 0.5 s stepped.
        ActionManager.inst.Pause(t);
        ActionManager.inst.Pause(null);
        Host.Step(4, Dt);
        Assert.Equal(Vector3.Zero, t.LocalPosition);
        Assert.Equal(0f, image.Color.A);
    }

    [Fact]
    public void UIFadeOut_calls_the_function_first_then_hides_the_branch_and_brings_it_back_past_full()
    {
        var branch = NewTransform("Panel", Velmora.Main.Inst.Transform, rect: true);
        var image = NewTransform("bg", branch, rect: true).SceneObject.AddComponent<Image>();
        var animated = NewTransform("anim", branch);
        animated.SceneObject.AddComponent<Animator>();
        Set("image", image);
        Host.Step(1, 0.1f);
        Run("""
            seen = nil
            ActionManager.inst:UIFadeOut('Panel', 0.3, function() seen = true end)
            """);
        Assert.Equal(true, Eval("seen"));
        Assert.Equal(0f, image.FadeColor.A);
        Assert.False(animated.SceneObject.ActiveSelf);
        Host.Step(1, 0.2f);
        // Alpha climbs to 1.5 over the given 0.3 s, so after 0.2 s it is 1.5 * 0.2 / 0.3 = 1.
        Assert.Equal(1f, image.FadeColor.A, 3);
        Host.Step(1, 0.1f);
        Assert.Equal(1.5f, image.FadeColor.A, 3);

        Run("called = false");
        // The function is called even when the name is not found, so a script waiting for it still
        // goes on.
        Assert.Contains("no UI named", ErrOf("ActionManager.inst:UIFadeOut('Nothing/Here', 0.3, function() called = true end)"));
        Assert.Equal(true, Eval("called"));
        Assert.Contains("invalid arguments", ErrOf("ActionManager.inst:UIFadeOut()"));
    }

    [Fact]
    public void Buttons_images_vibration_and_new_instances()
    {
        var b = NewTransform("b", rect: true);
        var button = b.SceneObject.AddComponent<Button>();
        Set("b", b);
        Set("plain", NewTransform("plain"));
        // SetBtnEnable changes Interactable and SetBtnCompEnable changes Enabled. A call without
        // the flag leaves the button enabled.
        Run("ActionManager.inst:SetBtnEnable(b, false) ActionManager.inst:SetBtnCompEnable(b) ActionManager.inst:SetBtnEnable(plain)");
        Assert.Equal((false, true), (button.Interactable, button.Enabled));
        Run("ActionManager.inst:SetBtnCompEnable(b, false) other = ActionManager.New() other:PlayShakeEff()");
        Assert.False(button.Enabled);
        Assert.Equal(1, Vibration.CallCount);
        Assert.Contains("invalid arguments", ErrOf("ActionManager.New(1)"));
        Assert.NotEqual("no error", ErrOf("ActionManager.inst:SetAlpha(nil, 1, 1, 1, 1)"));
    }

    [Theory]
    [InlineData(PlatformKind.LinuxDesktop, -1, 1f)]
    [InlineData(PlatformKind.Android, -1, -0.01f)]
    [InlineData(PlatformKind.Android, 57, 0.57f)]
    [InlineData(PlatformKind.IPhone, 10, 1f)]
    public void GetBattery_by_platform(PlatformKind kind, int androidPercent, float expected)
    {
        Application.SetIdentity(PlatformIdentity.LinuxDesktop with { Kind = kind });
        // Android divides the percentage by 100 with no special case for -1, which becomes -0.01.
        // The other platforms in the rows return 1 whatever this delegate gives.
        ActionManager.AndroidBatteryPercent = () => androidPercent;
        Assert.Equal(expected, ActionManager.inst.GetBattery(), 5);
    }
}

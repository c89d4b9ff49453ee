using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using Lua;

/// <summary>
/// One-shot UI actions for scripts: moves, scales, fades and turns with a completion function,
/// pausing an object's tweens, bringing a named UI branch back from transparent, image colours,
/// button switches, the battery level and a vibration. Unlike <see cref="TweenChain"/> the tweens
/// keep the library's default ease, get no extra time and take their values unscaled.
/// </summary>
public sealed class ActionManager
{
    public static ActionManager inst = new();

    /// <summary>The Android bridge's battery percentage (−1 when the Java side fails); tests replace it.</summary>
    internal static Func<int> AndroidBatteryPercent = AndroidNative.BatteryLevel;

    /// <summary>The iOS bridge's battery value (1 when the scene has no bridge); tests replace it.</summary>
    internal static Func<float> IosBattery = IosBatteryValue;

    private static float IosBatteryValue() => XcodeSDKManager.Instance is { } bridge ? bridge.GetMoblieBattery() : 1f;

    /// <summary>
    /// Calls <paramref name="rpCallback"/> first, then hides the branch at <paramref name="outUiName"/>
    /// below the main host at once and cross-fades its graphics to alpha 1.5 over
    /// <paramref name="dTime"/> of real time; its animators' objects are switched off.
    /// </summary>
    public void UIFadeOut(string outUiName, float dTime, LuaFunction? rpCallback = null)
    {
        using (var first = LuaCallHolder.Of(rpCallback)) first?.Invoke();
        var root = Velmora.Main.Inst.IsAlive() ? Velmora.Main.Inst.Transform : null;
        var branch = root?.Find(outUiName ?? string.Empty)
            ?? throw new InvalidOperationException($"ActionManager.UIFadeOut: no UI named {Log.Shorten(outUiName ?? "")} below the main host");
        var parts = branch.GetComponentsInChildren<Component>(false);
        foreach (var c in parts) Hide(c, 0f, 0.00001f);
        foreach (var c in parts) Hide(c, 1.5f, dTime);
    }

    private static void Hide(Component c, float alpha, float duration)
    {
        if (c is Graphic g) g.CrossFadeAlpha(alpha, duration, true);
        else if (c is Animator a && a.IsAlive()) a.SceneObject.SetActive(false);
    }

    /// <summary>Pauses every tween whose target is the transform itself.</summary>
    public void Pause(Transform? obj)
    {
        if (obj.IsAlive()) Tweening.Pause(obj!);
    }

    public void MoveTo(Transform? obj, Vector3 dstPos, float dTime, LuaFunction? callback) =>
        Build(obj, callback, t => Tweening.LocalMove(t, dstPos, dTime));

    public void ScaleTo(Transform? obj, Vector3 scale, float dTime, LuaFunction? callback) =>
        Build(obj, callback, t => Tweening.Scale(t, scale, dTime));

    /// <summary>Fades the graphic's alpha to <paramref name="opacity"/> itself (1 is opaque; not divided by 255).</summary>
    public void FadeTo(Transform? obj, int opacity, float dTime, LuaFunction? callback) =>
        Build(obj, callback, t => t.GetComponent<Graphic>() is { } g ? Tweening.Fade(g, opacity, dTime) : null);

    /// <summary>Turns the object by <paramref name="angle"/> about its own axes (added to its rotation).</summary>
    public void RotateTo(Transform? obj, Vector3 angle, float dTime, LuaFunction? callback) =>
        Build(obj, callback, t => Tweening.LocalRotate(t, angle, dTime, RotateMode.LocalAxisAdd));

    public void SetAlpha(Image img, float r, float g, float b, float a)
    {
        ArgumentNullException.ThrowIfNull(img);
        img.Color = new Color(r, g, b, a);
    }

    /// <summary>Whether the button on <paramref name="tf"/> is interactable (drawn disabled and deaf to clicks when not).</summary>
    public void SetBtnEnable(Transform tf, bool b = true)
    {
        ArgumentNullException.ThrowIfNull(tf);
        if (tf.GetComponent<Button>() is { } button) button.Interactable = b;
    }

    public float GetBattery() => Application.Platform switch
    {
        PlatformKind.IPhone => IosBattery(),
        PlatformKind.Android => AndroidBatteryPercent() * 0.01f,
        _ => 1f,
    };

    /// <summary>Switches the button component on <paramref name="tf"/> itself on or off (off: deaf to clicks, same look).</summary>
    public void SetBtnCompEnable(Transform tf, bool b = true)
    {
        ArgumentNullException.ThrowIfNull(tf);
        if (tf.GetComponent<Button>() is { } button) button.Enabled = b;
    }

    public void PlayShakeEff() => Vibration.Vibrate();

    internal static void ResetForTests()
    {
        inst = new ActionManager();
        AndroidBatteryPercent = AndroidNative.BatteryLevel;
        IosBattery = IosBatteryValue;
    }

    private static void Build(Transform? obj, LuaFunction? callback, Func<Transform, Tween?> make)
    {
        if (!obj.IsAlive())
        {
            callback?.Dispose();
            return;
        }
        var tween = make(obj!);
        if (tween is null)
        {
            callback?.Dispose();
            return;
        }
        if (LuaCallHolder.Of(callback) is { } call) tween.SetCallback(TweenCallback.Complete, call.Invoke, call);
    }
}

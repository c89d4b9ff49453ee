using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Lua;

/// <summary>
/// Script access to the value events and a few settings of the standard controls. Each call looks
/// the control up on the object of the transform it is given. The "Add" calls only add a listener
/// that calls the Lua function with the event's one value; calls on an object without the control
/// do nothing. Failures inside the Add and Set calls are written to the log as one line naming the
/// operation and never reach the script.
/// </summary>
public sealed class UIEvent
{
    public static void BtnInteractable(Transform trans, bool flag) => trans.SceneObject.GetComponent<Button>()!.Interactable = flag;

    /// <summary>The direct child whose name is the decimal key; every child must be a rect transform named with a distinct number.</summary>
    public static RectTransform? GetChildTrans(Transform trans, int key)
    {
        var children = new Dictionary<int, RectTransform>();
        for (int i = 0; i < trans.ChildCount; i++)
        {
            var child = trans.GetChild(i);
            int n = int.Parse(child.SceneObject.Name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture);
            children.Add(n, (RectTransform)child);
        }
        return children.GetValueOrDefault(key);
    }

    /// <summary>The item that last showed a data index in a recycled scroll list, or nil.</summary>
    public static RectTransform? TableKey(int key) => RellixRect.rectDic.TryGetValue(key, out var item) && item.IsAlive() ? item : null;

    public static void AddScrollRectOnValueChange(Transform trans, LuaFunction? func) =>
        Add<ScrollRect>(trans, "AddScrollRectValueChange", c => c.OnValueChanged.AddListener(new ScriptListener<Vector2>(func, static (f, v) => f.Push(v)).Invoke));

    public static void AddToggleValueChange(Transform trans, LuaFunction? func) =>
        Add<Toggle>(trans, "AddToggleValueChange", c => c.OnValueChanged.AddListener(new ScriptListener<bool>(func, static (f, v) => f.Push(v)).Invoke));

    public static void AddScrollBarOnValueChange(Transform trans, LuaFunction? func) =>
        Add<Scrollbar>(trans, "AddScrollBarOnValueChange", c => c.OnValueChanged.AddListener(new ScriptListener<float>(func, static (f, v) => f.Push(v)).Invoke));

    public static void AddSliderOnValueChange(Transform trans, LuaFunction? func) =>
        Add<Slider>(trans, "AddSliderOnValueChange", c => c.OnValueChanged.AddListener(new ScriptListener<float>(func, static (f, v) => f.Push(v)).Invoke));

    public static void AddInputFieldOnValueChange(Transform trans, LuaFunction? func) =>
        Add<InputField>(trans, "AddInputFieldOnValueChange", c => c.OnValueChanged.AddListener(new ScriptListener<string>(func, static (f, v) => f.Push(v)).Invoke));

    public static void AddInputFieldOnEndEdit(Transform trans, LuaFunction? func) =>
        Add<InputField>(trans, "AddInputFieldOnEndEdit", c => c.OnEndEdit.AddListener(new ScriptListener<string>(func, static (f, v) => f.Push(v)).Invoke));

    public static void AddDropdownValueChange(Transform trans, LuaFunction? func) =>
        Add<Dropdown>(trans, "AddDropdownValueChange", c => c.OnValueChanged.AddListener(new ScriptListener<int>(func, static (f, v) => f.Push(v)).Invoke));

    public static void SetVerticalLayoutGroupSpacing(Transform trans, float spacing) => SetVerticalLayoutGroupSpacing(trans, spacing, 0);

    public static void SetVerticalLayoutGroupSpacing(Transform trans, float spacing, int alignment) =>
        Guard("SetVerticalLayoutGroupSpacing", () =>
        {
            var g = trans.SceneObject.GetComponent<VerticalLayoutGroup>()!;
            g.Spacing = spacing;
            g.ChildAlignment = (TextAnchor)alignment;
        });

    public static void SetHorizontalLayoutGroupSpacing(Transform trans, float spacing, int left) =>
        Guard("SetHorizontalLayoutGroupSpacing", () =>
        {
            var g = trans.SceneObject.GetComponent<HorizontalLayoutGroup>()!;
            g.Spacing = spacing;
            g.Padding = g.Padding with { Left = left };
        });

    public static void SetScrollRectVerticalNormalizedPosition(Transform trans, float position) =>
        Guard("SetScrollRectVerticalNormalizedPosition", () => trans.SceneObject.GetComponent<ScrollRect>()!.VerticalNormalizedPosition = position);

    public static void SetScrollRectHorizontalNormalizedPosition(Transform trans, float position) =>
        Guard("SetScrollRectHhorizontalNormalizedPosition", () => trans.SceneObject.GetComponent<ScrollRect>()!.HorizontalNormalizedPosition = position);

    private static void Add<T>(Transform trans, string label, Action<T> add) where T : Component =>
        Guard(label, () =>
        {
            if (trans.SceneObject.GetComponent<T>() is { } c) add(c);
        });

    /// <summary>Runs a facade operation; a failure becomes one plain log line naming it.</summary>
    internal static void Guard(string label, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Info("function " + label + " is error: " + ex);
        }
    }
}

/// <summary>
/// A control event's listener that calls a Lua function with the event's value and drops its
/// results. It owns the function's use: when its control is destroyed the engine releases it.
/// </summary>
internal sealed class ScriptListener<T>(LuaFunction? func, Action<LuaFunction, T> push) : IScriptHandle
{
    private LuaFunction? _func = func;

    public void Invoke(T value)
    {
        var f = _func;
        if (LuaRef.IsNil(f)) return;
        f!.BeginPCall();
        push(f, value);
        f.PCall();
        f.EndPCall();
    }

    void IScriptHandle.Release()
    {
        var f = _func;
        _func = null;
        if (!LuaRef.IsNil(f)) f!.State.DelayDispose(f);
    }
}

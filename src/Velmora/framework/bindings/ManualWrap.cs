using System.Numerics;
using System.Reflection;
using Engine;
using Engine.UI;
using Lua;

namespace Velmora.Framework.Bindings;

/// <summary>
/// The hand-written binder. At start-up it adds convenience members to the engine's transform,
/// button and component classes beside their generated ones: child addressing by an optional
/// path, positions by coordinates, labels' texts, pictures, pointer handlers. Each member is a
/// <see cref="TryCatch"/> record called through the pool; a failure is logged and the call gives
/// nothing back. Classes the host allowed can also be bound by name at run time
/// (<see cref="RegisterClass"/>). Main thread only.
/// </summary>
public static unsafe partial class ManualWrap
{
    /// <summary>The Lua state given to <see cref="Register"/>.</summary>
    public static LuaState? lua;

    /// <summary>Adds the manual members to the transform, button and component classes; run once per state, before any script.</summary>
    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        // The records of a closed state can no longer be called: a new state takes the pool from the start.
        if (lua is { IsDisposed: true }) TryCatch.ReleaseAll();
        lua = state;
        state.BeginModule(null);
        state.BeginModule("Engine");

        BeginClass(typeof(Transform), typeof(Component), null);
        RegFunction("SetLocalEulerAngles", static _ => SelfTransform().LocalEulerAngles = LastVector3(), false);
        RegFunction("SetEulerAngles", static _ => SelfTransform().EulerAngles = LastVector3(), false);
        RegFunction("SetLocalPosition", static _ => SelfTransform().LocalPosition = LastVector3(), false);
        RegFunction("SetPosition", static _ => SelfTransform().Position = LastVector3(), false);
        RegFunction("SetLocalScale", static _ => SelfTransform().LocalScale = LastVector3(), false);
        RegFunction("SetActive", static _ => Target(Node_Child()).SceneObject.SetActive(Vbool(-1)), false);
        RegFunction("AddComponent", static _ => Out(AddOrGetComponent(Target(Node_Child()), LuaBind.ToVariant(TryCatch.L, -1))), false);
        RegFunction("FindChild", static _ => Out(Target(Node_Child()).Find(RequireString(-1, "child name"))), false);
        RegFunction("SubGet", static _ => Out(Target(Node_Child()).SceneObject.GetComponentByTypeName(RequireString(-1, "type name"))), false);
        RegFunction("Hide", static _ => Target(Node_Child_Param(0)).SceneObject.SetActive(false), false);
        RegFunction("Show", static _ => Target(Node_Child_Param(0)).SceneObject.SetActive(true), false);
        RegFunction("SetText", static _ => Node_Text(Vstring(-1) ?? string.Empty), false);
        RegFunction("SetImage", static _ => SetImage(), false);
        RegVar("text", static _ => Out(Node_Text(null)), static _ => Node_Text(Vstring(-1) ?? string.Empty), false);
        RegVar("interactable", static _ => Out(SelectableFlag.Get(RequireSelf<Component>())),
            static _ => SelectableFlag.Set(RequireSelf<Component>(), Vbool(-1)), false);
        RegVar("enabled", static _ => Out(BehaviourOf(RequireSelf<Component>()).Enabled),
            static _ => BehaviourOf(RequireSelf<Component>()).Enabled = Vbool(-1), false);
        RegVar("x", static _ => Out(SelfTransform().LocalPosition.X), static _ => SetLocalCoordinate(0), false);
        RegVar("y", static _ => Out(SelfTransform().LocalPosition.Y), static _ => SetLocalCoordinate(1), false);
        RegVar("z", static _ => Out(SelfTransform().LocalPosition.Z), static _ => SetLocalCoordinate(2), false);
        RegVar("width", static _ => Out(SelfRect().SizeDelta.X), static _ => { var r = SelfRect(); r.SizeDelta = r.SizeDelta with { X = Vfloat(-1) }; }, false);
        RegVar("height", static _ => Out(SelfRect().SizeDelta.Y), static _ => { var r = SelfRect(); r.SizeDelta = r.SizeDelta with { Y = Vfloat(-1) }; }, false);
        RegVar("size", static _ => Out(SelfRect().SizeDelta), static _ => SelfRect().SizeDelta = LuaBind.ToVector2(TryCatch.L, 2), false);
        RegVar("rect", static _ => Out(SelfRect().Rect), null, false);
        lua.EndClass();

        BeginClass(typeof(Button), typeof(Component), null);
        RegFunction("SetBtnEnable", static _ => RequireSelf<Button>().Interactable = Vbool(-1), false);
        lua.EndClass();

        BeginClass(typeof(Component), typeof(EngineObject), null);
        RegFunction("SetActive", static _ => RequireSelf<Component>().SceneObject.SetActive(Vbool(-1)), false);
        RegFunction("Hide", static _ => RequireSelf<Component>().SceneObject.SetActive(false), false);
        RegFunction("Show", static _ => RequireSelf<Component>().SceneObject.SetActive(true), false);
        RegVar("activeSelf", static _ => Out(RequireSelf<Component>().SceneObject.ActiveSelf), null, false);
        foreach (string handler in PointerHandlers.Names)
            RegVar(handler, null, static info => PointerHandlers.Set(Node_PointerEventListener(), info.name, Vfunction(-1)), false);
        RegVar("onMove", null, static _ => SetMoveHandler(), false);
        RegVar("callback", null, static _ => RequireSelf<LuaCallback>().func = Vfunction(2), false);
        RegVar("material", static _ => Out(GraphicMaterial.Get(RequireSelf<Graphic>())),
            static _ => GraphicMaterial.Set(RequireSelf<Graphic>(), LuaBind.ToObject(TryCatch.L, 2)), false);
        RegVar("color", static _ => Out(RequireSelf<Graphic>().Color), static _ => RequireSelf<Graphic>().Color = LuaBind.ToColor(TryCatch.L, 2), false);
        lua.EndClass();

        state.EndModule();
        state.EndModule();
    }

    /// <summary>Opens a class for the manual members that follow.</summary>
    public static void BeginClass(Type t, Type? baseType, string? luaName)
    {
        Lua().BeginClass(t, baseType, luaName);
        TryCatch.classType = t;
    }

    /// <summary>Registers a function; a record the pool could not serve is left out, so the name stays unbound.</summary>
    public static void RegFunction(string name, ManualFunction func, bool isStatic)
    {
        var record = new TryCatch(func, name, isStatic);
        if (record.luaCsFunc != null) Lua().RegFunction(name, record.luaCsFunc);
    }

    /// <summary>Registers a variable; an absent handler, or one the pool could not serve, leaves that side out.</summary>
    public static void RegVar(string name, ManualFunction? get, ManualFunction? set, bool isStatic)
    {
        var getter = get is null ? null : new TryCatch(get, name, isStatic).luaCsFunc;
        var setter = set is null ? null : new TryCatch(set, name, isStatic).luaCsFunc;
        if (getter == null && setter == null) return;
        Lua().RegVar(name, getter, setter);
    }

    private static LuaState Lua() => lua ?? throw new InvalidOperationException("ManualWrap.Register has not run");

    // ---- reads and the result of the call in progress ----

    /// <summary>Pushes the result (the runtime's generic push); a handler gives at most one, as its last step.</summary>
    public static void Out(object? value)
    {
        LuaBind.PushVariant(TryCatch.L, value);
        TryCatch.ret = 1;
    }

    public static int ArgsCount() => LuaBind.GetTop(TryCatch.L);

    public static object? Vobject(int pos) => LuaBind.ToObject(TryCatch.L, Position(pos));

    public static string? Vstring(int pos) => LuaBind.CheckString(TryCatch.L, Position(pos));

    public static bool Vbool(int pos) => LuaBind.CheckBoolean(TryCatch.L, Position(pos));

    public static int Vint(int pos) => LuaBind.CheckInt32(TryCatch.L, Position(pos));

    public static float Vfloat(int pos) => (float)LuaBind.CheckDouble(TryCatch.L, Position(pos));

    public static LuaFunction? Vfunction(int pos) => LuaBind.CheckFunction(TryCatch.L, Position(pos));

    /// <summary>A stack position counted from the bottom; negative ones count from the top (-1 is the last argument).</summary>
    private static int Position(int pos) => pos < 0 ? ArgsCount() + pos + 1 : pos;

    /// <summary>
    /// Self as a <typeparamref name="T"/>: the value itself, or the <typeparamref name="T"/> of the
    /// same scene object when self is another component; none for nil or when the object has none.
    /// </summary>
    public static T? Self<T>() where T : class
    {
        object? self = LuaBind.ToObject(TryCatch.L, 1);
        return self switch
        {
            null => null,
            T t => t,
            Component c when typeof(T).IsAssignableFrom(typeof(Transform)) => c.Transform as T,
            Component c => c.SceneObject.GetComponent<T>(),
            _ => throw new InvalidCastException($"{typeof(T).Name} or component expected, got {self.GetType().Name}"),
        };
    }

    private static T RequireSelf<T>() where T : class =>
        Self<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on self");

    private static Transform SelfTransform() => RequireSelf<Transform>();

    private static RectTransform SelfRect() => RequireSelf<RectTransform>();

    private static Vector3 LastVector3() => new(Vfloat(-3), Vfloat(-2), Vfloat(-1));

    private static string RequireString(int pos, string what) =>
        Vstring(pos) ?? throw new ArgumentException(what + " expected, got nil");

    // ---- child addressing ----

    /// <summary>
    /// The transform a member taking <paramref name="own"/> values acts on: self, or, when a
    /// non-empty path comes before those values, the child found under self by that path (nil
    /// when nothing matches).
    /// </summary>
    public static Transform? Node_Child_Param(int own)
    {
        var self = SelfTransform();
        if (ArgsCount() <= 1 + own) return self;
        string? path = LuaApi.ToStringUtf8(TryCatch.L, 2);
        return string.IsNullOrEmpty(path) ? self : self.Find(path);
    }

    public static Transform? Node_Child() => Node_Child_Param(1);

    private static Transform Target(Transform? target) =>
        target ?? throw new ArgumentException("no child " + LuaApi.ToStringUtf8(TryCatch.L, 2) + " under " + SelfTransform().SceneObject.Name);

    /// <summary>The pointer-event listener on the scene object of self's transform, added when missing.</summary>
    public static Component Node_PointerEventListener() => PointerHandlers.ListenerOf(SelfTransform().SceneObject);

    /// <summary>
    /// With a text: writes it to the label of <see cref="Node_Child"/>, or to its input field when
    /// it has no label, and gives ""; without: that label's or input field's text; "" when the
    /// child is missing or has neither.
    /// </summary>
    public static string Node_Text(string? text)
    {
        if (Node_Child() is not { } target) return string.Empty;
        var o = target.SceneObject;
        if (o.GetComponent<Text>() is { } label)
        {
            if (text is null) return label.Content;
            label.Content = text;
            return string.Empty;
        }
        return InputFieldText.Access(o, text);
    }

    // ---- members with more to do ----

    private static void SetLocalCoordinate(int axis)
    {
        var t = SelfTransform();
        var p = t.LocalPosition;
        float v = Vfloat(-1);
        t.LocalPosition = axis switch { 0 => p with { X = v }, 1 => p with { Y = v }, _ => p with { Z = v } };
    }

    /// <summary>The component of that type on the target, added when it has none. The type is a type object or a component class name.</summary>
    private static Component AddOrGetComponent(Transform target, object? type)
    {
        var t = type switch
        {
            Type given => given,
            string name => ComponentTypes.Find(name) ?? throw new ArgumentException("no component type " + name),
            _ => throw new ArgumentException("component type expected, got " + (type?.GetType().Name ?? "nil")),
        };
        return target.SceneObject.GetComponent(t) ?? target.SceneObject.AddComponent(t);
    }

    /// <summary>The behaviour component of self: self when it is one, else the object's first component other than its transform.</summary>
    private static Component BehaviourOf(Component self)
    {
        if (self is not Transform) return self;
        var o = self.SceneObject;
        for (int i = 0; i < o.ComponentCount; i++)
        {
            var c = o.GetComponentAt(i);
            if (c is not Transform && !c.IsDestroyed) return c;
        }
        throw new InvalidOperationException("no behaviour on " + o.Name);
    }

    /// <summary>A texture, or a texture named in the bundle "image", shown whole on the target's image.</summary>
    private static void SetImage()
    {
        var target = Target(Node_Child());
        var texture = Vobject(-1) switch
        {
            Texture t => t,
            null => TextureNamed(LuaApi.ToStringUtf8(TryCatch.L, -1)),
            var other => throw new ArgumentException("texture expected, got " + other.GetType().Name),
        };
        if (texture is null) throw new ArgumentException("no texture " + LuaApi.ToStringUtf8(TryCatch.L, -1) + " in the bundle image");
        var image = target.SceneObject.GetComponent<Image>() ?? throw new InvalidOperationException("no image on " + target.SceneObject.Name);
        image.Sprite = new Sprite(texture.Name, texture, new Engine.Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
    }

    private static Texture? TextureNamed(string? name) =>
        string.IsNullOrEmpty(name) ? null : ResourceManager.LoadAsset("image", name) as Texture;

    /// <summary>"onMove": a function sets the move handler; true keeps the listener without one; false removes it.</summary>
    private static void SetMoveHandler()
    {
        nint L = TryCatch.L;
        if (LuaApi.lua_type(L, -1) == LuaApi.LUA_TBOOLEAN)
        {
            if (Vbool(-1)) PointerHandlers.Set(Node_PointerEventListener(), "onMove", null);
            else PointerHandlers.RemoveMoveListener(SelfTransform().SceneObject);
            return;
        }
        PointerHandlers.Set(Node_PointerEventListener(), "onMove", Vfunction(-1));
    }

    internal static void ResetForTests()
    {
        lua = null;
        FindComponentClass = ComponentTypes.Find;
        TryCatch.ReleaseAll();
        ResetClassesForTests();
    }

    /// <summary>A public instance member of a component class found by name, read and written through reflection, cached per class.</summary>
    private sealed class MemberSlot(string name)
    {
        private readonly Dictionary<Type, MemberInfo?> _members = new();

        public MemberInfo? Find(Type t)
        {
            if (_members.TryGetValue(t, out var m)) return m;
            m = (MemberInfo?)t.GetProperty(name, BindingFlags.Public | BindingFlags.Instance) ?? t.GetField(name, BindingFlags.Public | BindingFlags.Instance);
            _members[t] = m;
            return m;
        }

        public object? Get(object target) => Find(target.GetType()) switch
        {
            PropertyInfo p => p.GetValue(target),
            FieldInfo f => f.GetValue(target),
            _ => throw new MissingMemberException(target.GetType().Name, name),
        };

        public void Set(object target, object? value)
        {
            switch (Find(target.GetType()))
            {
                case PropertyInfo p: p.SetValue(target, value); break;
                case FieldInfo f: f.SetValue(target, value); break;
                default: throw new MissingMemberException(target.GetType().Name, name);
            }
        }
    }

    /// <summary>How partner component classes of the UI (pointer listener, move listener, input field) are found by name.</summary>
    internal static Func<string, Type?> FindComponentClass = ComponentTypes.Find;

    /// <summary>Finds a component class of the UI or framework by name; a build without it fails the member clearly.</summary>
    private static Type ComponentClass(string name) =>
        FindComponentClass(name) ?? throw new InvalidOperationException(name + " is not part of this build");

    /// <summary>The pointer-event listener component and its handler properties.</summary>
    private static class PointerHandlers
    {
        public static readonly string[] Names = ["onClick", "onDown", "onUp", "onExit", "onBeginDrag", "onDrag", "onEndDrag"];
        private static readonly Dictionary<string, MemberSlot> s_slots = Names.Append("onMove").ToDictionary(n => n, n => new MemberSlot(n));

        public static Component ListenerOf(SceneObject o)
        {
            var t = ComponentClass("PointerEventListener");
            return o.GetComponent(t) ?? o.AddComponent(t);
        }

        public static void Set(Component listener, string handler, LuaFunction? function) => s_slots[handler].Set(listener, function);

        public static void RemoveMoveListener(SceneObject o)
        {
            if (o.GetComponent(ComponentClass("OnMoveFunc")) is { } mover) EngineObject.Destroy(mover);
        }
    }

    /// <summary>The interactable flag of the object's selectable control: the first component with a writable "Interactable" flag.</summary>
    private static class SelectableFlag
    {
        private static readonly MemberSlot s_flag = new("Interactable");

        private static Component Of(Component self)
        {
            var o = self.SceneObject;
            for (int i = 0; i < o.ComponentCount; i++)
            {
                var c = o.GetComponentAt(i);
                if (!c.IsDestroyed && s_flag.Find(c.GetType()) is PropertyInfo { PropertyType: var t, CanWrite: true } && t == typeof(bool)) return c;
            }
            throw new InvalidOperationException("no selectable on " + o.Name);
        }

        public static bool Get(Component self) => (bool)s_flag.Get(Of(self))!;

        public static void Set(Component self, bool value) => s_flag.Set(Of(self), value);
    }

    /// <summary>A graphic's material, where the build's graphics carry one.</summary>
    private static class GraphicMaterial
    {
        private static readonly MemberSlot s_material = new("Material");

        public static object? Get(Graphic g) => s_material.Get(g);

        public static void Set(Graphic g, object? material) => s_material.Set(g, material);
    }

    /// <summary>The text of the object's input field, where the build has one.</summary>
    private static class InputFieldText
    {
        private static readonly MemberSlot s_text = new("Text");

        public static string Access(SceneObject o, string? text)
        {
            if (FindComponentClass("InputField") is not { } t || o.GetComponent(t) is not { } field) return string.Empty;
            if (text is null) return s_text.Get(field) as string ?? string.Empty;
            s_text.Set(field, text);
            return string.Empty;
        }
    }
}

/*
 * Runs small Lua chunks against the hand-made bindings of Transform, Button and Component, and
 * against a class bound by name, then checks the engine objects and the captured log. The
 * constructor points ManualWrap at the fake components and builds a Panel with a Label child,
 * which the tests reach through WithPanel and Run. TryCatch.Records is shared static state: each
 * bound function takes the next entry point of a limited pool, so tests that fill it count on from
 * its current size. A failing member writes one [Log] line that ends with its name, and the script
 * carries on with nil.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;
using Lua;
using Velmora.Framework.Bindings;

namespace Velmora.Tests.Framework;

/// <summary>Stand-ins of the partner components the manual members write to.</summary>
public sealed class FakePointerListener : Component
{
    /// <summary>
    /// The bindings get this class only as a Type from FindComponentClass, so the property names
    /// are the contract. Renaming one breaks the Lua assignment of the same name.
    /// </summary>
    public LuaFunction? onClick { get; set; }
    public LuaFunction? onDown { get; set; }
    public LuaFunction? onUp { get; set; }
    public LuaFunction? onExit { get; set; }
    public LuaFunction? onBeginDrag { get; set; }
    public LuaFunction? onDrag { get; set; }
    public LuaFunction? onEndDrag { get; set; }
    public LuaFunction? onMove { get; set; }
}

/// <summary>
/// Needs no members, because the test only looks at whether the component is still alive after
/// `onMove = false`.
/// </summary>
public sealed class FakeMoveListener : Component;

public sealed class FakeInputField : Component
{
    /// <summary>
    /// Starts non-empty so that a read which reaches this field differs from the "" that an object
    /// without any text gives.
    /// </summary>
    public string Text { get; set; } = "typed";
}

/// <summary>A class scripts may bind by name once the host allows it.</summary>
public sealed class Korvane_Calc
{
    /// <summary>
    /// Counts over all instances for the life of the process, so a test that checks it has to set
    /// it to zero first.
    /// </summary>
    public static int Made;
    public int Total;
    public string Label { get; set; } = "calc";
    public int ReadOnly => 7;

    public Korvane_Calc() => Made++;

    /// <summary>
    /// Chains to the parameterless constructor, so Made goes up by one per object whichever
    /// constructor the script's arguments select.
    /// </summary>
    public Korvane_Calc(int start) : this() => Total = start;

    public int Add(int v) => Total += v;

    /// <summary>
    /// Shares its name with the int overload, so the binding has to choose by argument type:
    /// `Add(3)` changes Total, while `Add('+')` turns Label into "calc+".
    /// </summary>
    public string Add(string v) => Label += v;

    public static int Twice(int v) => v * 2;

    /// <summary>
    /// Takes an array so that a script must pass a typed table, a type word followed by the values.
    /// </summary>
    public int Sum(int[] values) => values.Sum();

    /// <summary>
    /// Throws so that a test can follow a host exception's message into the log.
    /// </summary>
    public void Fail() => throw new InvalidOperationException("calc broke");
}

/// <summary>
/// Sharing one xUnit collection keeps these tests from running in parallel with others of that
/// collection. They need that because TryCatch.Records, FindComponentClass and Korvane_Calc.Made
/// are static.
/// </summary>
[Collection(FrameworkCollection.Name)]
public sealed class ManualWrapTests : ScriptHostFixture
{
    /// <summary>
    /// Keys are the names the bindings ask for, values the fakes that answer. A name outside the
    /// table comes back as null through GetValueOrDefault.
    /// </summary>
    private static readonly Dictionary<string, Type> s_partners = new()
    {
        ["PointerEventListener"] = typeof(FakePointerListener),
        ["OnMoveFunc"] = typeof(FakeMoveListener),
        ["InputField"] = typeof(FakeInputField),
    };

    private readonly SceneObject _root, _child;

    /// <summary>
    /// xUnit builds a new instance for each test, so every test starts with the hook set and a
    /// fresh Panel and Label.
    /// </summary>
    public ManualWrapTests()
    {
        ManualWrap.FindComponentClass = static name => s_partners.GetValueOrDefault(name);

        _root = new SceneObject("Panel", withRectTransform: true);
        _child = new SceneObject("Label", withRectTransform: true);
        // Parenting is what makes the path 'Label' resolve from the panel.
        _child.Transform.SetParent(_root.Transform, false);
        _child.AddComponent<Text>().Content = "old";
    }

    /// <summary>Runs a chunk with the panel's transform as `t` and gives its results.</summary>
    private object?[] WithPanel(string body) => Run("local t = ... " + body, _root.Transform);

    /// <summary>
    /// Wraps the chunk in a Lua function so that host objects can arrive as `...`, which is why
    /// chunks begin with lines like `local b = ...`. The function reference is disposed in the
    /// finally block, so it is released even when the call throws.
    /// </summary>
    private object?[] Run(string chunk, params object?[] args)
    {
        var f = (LuaFunction)Lua.DoString("return function(...) " + chunk + " end")[0]!;
        try
        {
            return f.Invoke(args);
        }
        finally
        {
            f.Dispose();
        }
    }

    /// <summary>
    /// Keeps only lines with the [Log] prefix. An empty result therefore says nothing about [Error]
    /// lines, which have to be checked through Lines().
    /// </summary>
    private IEnumerable<string> LogLines() => Lines().Where(l => l.StartsWith("[Log]", StringComparison.Ordinal));

    [Fact]
    public void RegisterMakesFiftyRecordsEachWithItsOwnEntryPoint()
    {
        // The entry points are raw function pointers, so comparing them with null and casting them
        // to nint needs an unsafe context.
        unsafe
        {
            var records = TryCatch.Records;
            Assert.Equal(50, records.Count);
            Assert.All(records, r => Assert.True(r.luaCsFunc != null));
            // If two records shared a pointer, a call from Lua could not be told apart, so the
            // distinct count must equal the record count.
            Assert.Equal(50, records.Select(r => (nint)r.luaCsFunc).Distinct().Count());
            Assert.Equal(TryCatch.EntryPoint(0), (nint)records[0].luaCsFunc);
        }
        var first = TryCatch.Records[0];
        Assert.Equal((typeof(Transform), "SetLocalEulerAngles", false), (first.type, first.name, first.isStatic));
        // Distinct keeps first-seen order, so this also pins the order of registration: Transform,
        // then Button, then Component. With 32 of the 50 records on Transform, 18 remain for the
        // other two.
        Assert.Equal(new[] { typeof(Transform), typeof(Button), typeof(Component) }, TryCatch.Records.Select(r => r.type).Distinct());
        Assert.Equal(32, TryCatch.Records.Count(r => r.type == typeof(Transform)));
    }

    [Fact]
    public unsafe void TheHundredthRecordTakesTheLastEntryPointAndTheNextLogsThePoolError()
    {
        TryCatch? last = null, over = null;
        // Starting at the current count makes `i` the index the new record takes. Index 99 is
        // therefore the hundredth record, and index 100 the first one past the pool. The records
        // must number fewer than 100 beforehand, or `last` stays null.
        for (int i = TryCatch.Records.Count; i < 101; i++)
        {
            var r = new TryCatch(static _ => { }, "extra" + i, true);
            if (i == 99) last = r;
            if (i == 100) over = r;
        }
        Assert.Equal(TryCatch.EntryPoint(99), (nint)last!.luaCsFunc);
        // The record past the pool is still constructed, but its pointer stays null; the error
        // line is the other sign of it.
        Assert.Equal(0, (nint)over!.luaCsFunc);
        Assert.Single(Lines(), l => l == "[Error]" + TryCatch.PoolExhaustedText);
    }

    [Fact]
    public void AFunctionWithoutAnEntryPointIsNotBound()
    {
        // Constructing a record is enough to use up an entry point, so the results are discarded.
        // Once the pool is full, the class registered next finds none left for its methods.
        for (int i = TryCatch.Records.Count; i < TryCatch.PoolSize; i++) _ = new TryCatch(static _ => { }, "filler", true);
        ManualWrap.AllowForRegisterClass(typeof(Korvane_Calc));
        ManualWrap.RegisterClass("Velmora_Tests_Framework_Korvane_Calc");
        // Indexing the class table works and only the method is nil, so the class itself is still
        // registered.
        Assert.Equal("nil", Lua.DoString("return type(Cs_Velmora_Tests_Framework_Korvane_Calc.Twice)")[0]);
    }

    /// <summary>
    /// Pairs a Lua call that must fail with the full member name its log line must end in. A
    /// variable's getter and setter share one name: `return t.interactable` and `t.interactable =
    /// true` both expect Engine.Transform.interactable.
    /// </summary>
    public static TheoryData<string, string> FailingCalls => new()
    {
        { "t:SetLocalEulerAngles(1, 'a', 3)", "Engine.Transform.SetLocalEulerAngles" },
        { "t:SetEulerAngles(nil, 0, 0)", "Engine.Transform.SetEulerAngles" },
        { "t:SetLocalPosition('a', 2, 3)", "Engine.Transform.SetLocalPosition" },
        { "t:SetLocalPosition(1, 2)", "Engine.Transform.SetLocalPosition" },
        { "t:SetPosition('x', 0, 0)", "Engine.Transform.SetPosition" },
        { "t:SetLocalScale({}, 1, 1)", "Engine.Transform.SetLocalScale" },
        { "t:SetActive('Nowhere', false)", "Engine.Transform.SetActive" },
        { "t:SetActive('yes')", "Engine.Transform.SetActive" },
        { "t:AddComponent('Nowhere', 'Engine.UI.Image')", "Engine.Transform.AddComponent" },
        { "t:AddComponent({})", "Engine.Transform.AddComponent" },
        { "t:AddComponent('NoSuchComponent')", "Engine.Transform.AddComponent" },
        { "t:FindChild('Nowhere', 'Label')", "Engine.Transform.FindChild" },
        { "t:FindChild(nil)", "Engine.Transform.FindChild" },
        { "t:SubGet('Nowhere', 'Text')", "Engine.Transform.SubGet" },
        { "t:SubGet({})", "Engine.Transform.SubGet" },
        { "t:Hide('Nowhere')", "Engine.Transform.Hide" },
        { "t:Show('Nowhere')", "Engine.Transform.Show" },
        { "t:SetText('Label', {})", "Engine.Transform.SetText" },
        { "t:SetImage('Label', 'missing')", "Engine.Transform.SetImage" },
        { "t:SetImage('Label', t)", "Engine.Transform.SetImage" },
        { "t:SetImage('Nowhere', 'coin')", "Engine.Transform.SetImage" },
        { "t.text = {}", "Engine.Transform.text" },
        { "return t.interactable", "Engine.Transform.interactable" },
        { "t.interactable = true", "Engine.Transform.interactable" },
        { "return plain.enabled", "Engine.Transform.enabled" },
        { "t.enabled = 'x'", "Engine.Transform.enabled" },
        { "t.x = 'far'", "Engine.Transform.x" },
        { "t.y = {}", "Engine.Transform.y" },
        { "t.z = nil", "Engine.Transform.z" },
        { "plain.width = 1", "Engine.Transform.width" },
        { "t.height = 'tall'", "Engine.Transform.height" },
        { "return plain.size", "Engine.Transform.size" },
        { "plain.size = Vector2.New(1, 1)", "Engine.Transform.size" },
        { "return plain.rect", "Engine.Transform.rect" },
        { "b:SetBtnEnable('no')", "Engine.UI.Button.SetBtnEnable" },
        { "c:SetActive('x')", "Engine.Component.SetActive" },
        { "c.SetActive(nil, true)", "Engine.Component.SetActive" },
        { "c.Hide(5)", "Engine.Component.Hide" },
        { "c.Show(nil)", "Engine.Component.Show" },
        { "return getmetatable(Engine.Component)['.get'].activeSelf(nil)", "Engine.Component.activeSelf" },
        { "c.onClick = 5", "Engine.Component.onClick" },
        { "c.onDown = 'f'", "Engine.Component.onDown" },
        { "c.onUp = {}", "Engine.Component.onUp" },
        { "c.onExit = 1", "Engine.Component.onExit" },
        { "c.onBeginDrag = 1", "Engine.Component.onBeginDrag" },
        { "c.onDrag = 1", "Engine.Component.onDrag" },
        { "c.onEndDrag = 1", "Engine.Component.onEndDrag" },
        { "c.onMove = 1", "Engine.Component.onMove" },
        { "c.callback = function() end", "Engine.Component.callback" },
        { "return c.material", "Engine.Component.material" },
        { "c.material = nil", "Engine.Component.material" },
        { "return c.color", "Engine.Component.color" },
        { "c.color = Color.New(1, 0, 0, 1)", "Engine.Component.color" },
    };

    /// <summary>
    /// Each manual member given a missing child, a wrong argument or a self without the component
    /// it needs: on the panel (`t`), a button alone on its object (`b`, `c`), a plain transform
    /// (`plain`). The failure names the member.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailingCalls))]
    public void AFailingMemberLogsItsLineAndTheScriptGoesOn(string call, string member)
    {
        var button = new SceneObject("Ok").AddComponent<Button>();
        // Has no RectTransform, unlike the panel, so width, size and rect have nothing to work on.
        var plain = new SceneObject("Plain").Transform;
        // The tested call sits in an inner function because it may be a statement or a `return`,
        // and Lua allows `return` only at the end of a block. `plain` is set as a global, which
        // the inner function can see. Reaching 'went on' shows that the failure did not stop the
        // chunk.
        var results = Run("local t, b, c = ... plain = select(4, ...) local r = (function() " + call + " end)() return r, 'went on'",
            _root.Transform, button, button, plain);
        Assert.Equal(new object?[] { null, "went on" }, results);
        // One failure must give exactly one line. The pattern below uses Singleline so that the
        // dot also crosses newlines in the middle part, and it anchors the member name at the very
        // end.
        string line = Assert.Single(LogLines());
        // the runtime's argument error for position 1: of a method call it names the bad self
        Assert.Matches(new Regex(@"^\[Log\](bad argument #1 to '[^']*'|calling '[^']*' on bad self) \(.+\)\(" + Regex.Escape(member) + @"\)$",
            RegexOptions.Singleline), line);
    }

    [Fact]
    public void TransformMembersActOnSelfOrOnTheChildAtThePath()
    {
        WithPanel("t:SetActive('Label', false)");
        Assert.False(_child.ActiveSelf);
        Assert.True(_root.ActiveSelf);
        // An empty path means self, like no path at all. The panel goes off with Hide(''), on with
        // Show(), off with SetActive(false) and on with SetActive('', true), so both objects end
        // up active.
        WithPanel("t:Show('Label') t:Hide('') t:Show() t:SetActive(false) t:SetActive('', true)");
        Assert.True(_child.ActiveSelf);
        Assert.True(_root.ActiveSelf);

        // Setting `t.y` replaces one axis and keeps the others: (1, 2, 3) becomes (1, 5, 3).
        WithPanel("t:SetLocalPosition(1, 2, 3) t.y = 5 t:SetLocalScale(2, 2, 2) t:SetLocalEulerAngles(0, 0, 90)");
        Assert.Equal(new Vector3(1, 5, 3), _root.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), _root.Transform.LocalScale);
        Assert.Equal(90f, _root.Transform.LocalEulerAngles.Z, 3);
        // Lua numbers reach the host as doubles, so the expected values are written 1.0, 5.0 and
        // 3.0 although the positions are floats.
        Assert.Equal(new object?[] { 1.0, 5.0, 3.0 }, WithPanel("return t.x, t.y, t.z"));
        WithPanel("t:SetPosition(10, 0, 0) t:SetEulerAngles(0, 0, 0)");
        Assert.Equal(10f, _root.Transform.Position.X, 3);

        // The panel has neither a Text nor an input field, and reading its text gives "" instead
        // of failing.
        Assert.Equal(new object?[] { "old", "" }, WithPanel("return t:FindChild('Label').text, t.text"));
        WithPanel("t:SetText('Label', 'Rp 1.000') t:FindChild('Label').text = t:FindChild('Label').text .. '!'");
        Assert.Equal("Rp 1.000!", _child.GetComponent<Text>()!.Content);
        // A missing child or component as the thing looked for is an ordinary nil. It is a failure
        // only when the path to search under is missing, as in `t:FindChild('Nowhere', 'Label')`.
        Assert.Equal(true, WithPanel("return t:FindChild('Nowhere') == nil and t:SubGet('Label', 'Text') ~= nil and t:SubGet('Label', 'Image') == nil")[0]);

        // Adding a component the child already has gives back the existing one, so both results
        // are the same object.
        var added = WithPanel("return t:AddComponent('Label', 'Engine.UI.Image'), t:AddComponent('Label', 'Engine.UI.Image')");
        Assert.Same(added[0], added[1]);
        Assert.Same(_child.GetComponent<Image>(), added[0]);
        Assert.Empty(LogLines());
    }

    [Fact]
    public void TextFallsBackToTheInputFieldAndSetImageShowsAWholeTexture()
    {
        var field = new SceneObject("Field", withRectTransform: true);
        field.Transform.SetParent(_root.Transform, false);
        field.AddComponent<FakeInputField>();
        // The Field object has no Text component, so the read falls through to the fake input
        // field; the write below takes the same route.
        Assert.Equal("typed", WithPanel("return t:FindChild('Field').text")[0]);
        WithPanel("t:SetText('Field', 'kode')");
        Assert.Equal("kode", field.GetComponent<FakeInputField>()!.Text);

        var image = _child.AddComponent<Image>();
        var texture = Texture.FromPixels(4, 2, new byte[4 * 2 * 4], "coin");
        // Passing a texture instead of a name makes SetImage build a sprite over the full 4 by 2
        // area, with its pivot in the centre.
        Run("local t, tex = ... t:SetImage('Label', tex)", _root.Transform, texture);
        Assert.Same(texture, image.Sprite!.Texture);
        Assert.Equal((new Engine.Rect(0, 0, 4, 2), new Vector2(0.5f, 0.5f)), (image.Sprite.Region, image.Sprite.Pivot));
    }

    [Fact]
    public void RectSelectableBehaviourAndGraphicVariables()
    {
        var rect = (RectTransform)_root.Transform;
        WithPanel("t.width = 300 t.height = 40");
        Assert.Equal(new Vector2(300, 40), rect.SizeDelta);
        WithPanel("t.size = Vector2.New(20, 10)");
        Assert.Equal(new Vector2(20, 10), rect.SizeDelta);
        Assert.Equal(new object?[] { 20.0, 10.0 }, WithPanel("local s = t.size return s.x, s.y"));
        // Only the type is checked: the rectangle reaches Lua as a host value and not as a table.
        Assert.Equal("userdata", WithPanel("return type(t.rect)")[0]);

        // Added before the Image on purpose: `enabled` acts on the first behaviour of the object,
        // which must be this button.
        var button = _root.AddComponent<Button>();
        WithPanel("t.interactable = false");
        Assert.False(button.Interactable);
        Run("local b = ... b:SetBtnEnable(true)", button);
        Assert.Equal(true, WithPanel("return t.interactable")[0]);
        WithPanel("t.enabled = false"); // the first behaviour of the object: the button
        Assert.False(button.Enabled);

        var image = _root.AddComponent<Image>();
        // The colour is set through the button but lands on the Image, since the binding looks for
        // a graphic on the same object.
        Run("local c = ... c.color = Color.New(1, 0, 0, 1) c:Hide()", button);
        Assert.Equal(new Engine.Color(1, 0, 0, 1), image.Color);
        Assert.False(_root.ActiveSelf);
        Assert.Equal(new object?[] { true, 1.0 }, Run("local c = ... c:Show() return c.activeSelf, c.color.r", button));
        Assert.True(_root.ActiveSelf);
        Assert.Equal(false, Run("local c = ... c:SetActive(false) return c.activeSelf", image)[0]);
    }

    [Fact]
    public void PointerHandlersGoToTheListenerAndOnMoveTakesAFunctionTrueOrFalse()
    {
        var button = _root.AddComponent<Button>();
        Run("local c = ... c.onClick = function() clicked = true end c.onDrag = function() end c.onMove = function() end", button);
        // Three handlers were assigned, yet there is one listener: the first assignment adds the
        // component and the later ones reuse it.
        var listener = Assert.Single(_root.GetComponents<FakePointerListener>());
        Assert.NotNull(listener.onClick);
        Assert.NotNull(listener.onDrag);
        Assert.NotNull(listener.onMove);
        listener.onClick!.Invoke();
        Assert.Equal(true, Lua.DoString("return clicked")[0]);

        // `true` only clears the handler and leaves the listener in place, whereas `false` below
        // removes the separate move component.
        Run("local c = ... c.onMove = true", button);
        Assert.Null(listener.onMove);
        var mover = _root.AddComponent<FakeMoveListener>();
        Run("local c = ... c.onMove = false", button);
        // A frame is stepped before the check, so the removal only has to be complete by the end
        // of that frame.
        Host.Step();
        Assert.False(mover.IsAlive());
        Assert.Single(_root.GetComponents<FakePointerListener>());

        // Must be added before `callback` is assigned. Unlike the pointer handlers, that member
        // does not create its component and fails on an object without one.
        var callback = _root.AddComponent<LuaCallback>();
        Run("local c = ... c.callback = function(t, state) called = t.Name .. ':' .. state end", button);
        callback.Call("end");
        Assert.Equal("Panel:end", Eval("called"));
        Assert.Empty(LogLines());
    }

    [Fact]
    public void AnAllowedClassIsBoundByNameWithItsConstructorsMethodsAndVariables()
    {
        // Has to come before RegisterClass, which ignores a class that was not allowed.
        ManualWrap.AllowForRegisterClass(typeof(Korvane_Calc));
        Korvane_Calc.Made = 0;
        // Dots of the full name become underscores. The class name holds an underscore of its own,
        // so replacing each underscore with a dot would not give the real name back.
        ManualWrap.RegisterClass("Velmora_Tests_Framework_Korvane_Calc");
        Assert.Contains("[Log]register class Velmora_Tests_Framework_Korvane_Calc", Lines());
        // Objects are made both by calling the class and by New. `a` starts at 5, goes to 8 with
        // Add(3) and to 9 with the assignment. `{ 'int', 2.9 }` forces the int overload and is cut
        // to 2, so the last Add gives 11. Returned integers arrive as doubles.
        var got = Run("""
            local C = Cs_Velmora_Tests_Framework_Korvane_Calc
            local a = C(5)
            local b = C:New()
            a:Add(3)
            b:Add('+')
            a.Label = 'sum'
            a.Total = a.Total + 1
            return a.Total, b.Label, a.Label, C.Twice(21), a:Sum({ 'System.Int32[]', { 1, 2, 3 } }), a:Add({ 'int', 2.9 }), tostring(a), a.ReadOnly
            """);
        Assert.Equal(new object?[] { 9.0, "calc+", "sum", 42.0, 6.0, 11.0, "Velmora.Tests.Framework.Korvane_Calc", 7.0 }, got);
        Assert.Equal(2, Korvane_Calc.Made);

        // failures are logged, not raised
        Assert.Equal(new object?[] { null, null, null, "on" },
            Run("local C = Cs_Velmora_Tests_Framework_Korvane_Calc local a = C() return a:Fail(), a:Add({ 'decimal', 1 }), a:Add(1, 2), 'on'"));
        // Filters on the dotted class name, which leaves out the "register class" line with its
        // underscores. The three failures are a throwing method, an unknown type word and an Add
        // with two arguments that no overload takes.
        var failures = LogLines().Where(l => l.Contains("(Velmora.Tests.Framework.Korvane_Calc.", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, failures.Count);
        Assert.Contains("calc broke", failures[0], StringComparison.Ordinal);
        Assert.EndsWith("(Velmora.Tests.Framework.Korvane_Calc.Fail)", failures[0], StringComparison.Ordinal);
        Assert.Contains("unknown type word decimal", failures[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// A platform class, a class of the host program and a name without a class must look the same
    /// to a script: no global, no log line and no type.
    /// </summary>
    [Theory]
    [InlineData("System_IO_File")]
    [InlineData("Velmora_Util")]
    [InlineData("Velmora_Tests_Framework_Nothing")]
    public void AClassTheHostDidNotAllowIsNeitherBoundNorLogged(string name)
    {
        ManualWrap.RegisterClass(name);
        Assert.Equal(true, Lua.DoString($"return Cs_{name} == nil")[0]);
        Assert.DoesNotContain(Lines(), l => l.Contains("register class", StringComparison.Ordinal));
        Assert.Null(ManualWrap.GetType(name.Replace('_', '.')));
    }
}

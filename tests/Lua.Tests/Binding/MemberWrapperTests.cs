/*
 * Drives C# members from Lua snippets and checks the values or error texts that come back,
 * covering argument checks, overload choice, variables, events, delegates, indexers and object
 * identity. A test hands code to BoundState, where Run gives the list of results, Eval the value
 * of one expression and Error the message of a failing snippet. Objects that must be made or
 * destroyed on the C# side are passed in by invoking a LuaFunction handle, which the test then
 * disposes. Lua numbers come back as doubles, so whole results are written as 3.0 and not 3.
 */
using Engine;
using Fx;
using Lua;

namespace Lua.Tests.Binding;

/// <summary>
/// xUnit does not run tests of one collection in parallel. The tests here touch process-wide state
/// such as the static Widget.Created, so a new class that uses the binding belongs in the same
/// collection.
/// </summary>
[Collection("Lua binding")]
public sealed class MemberWrapperTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so Lua globals set by one case, such as got,
    /// are not seen by another.
    /// </summary>
    private readonly BoundState _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Two families of text: one reports the argument count it was given, the other names the
    /// member. Calling w.Describe() with a dot passes no self, which is why it reports '0'. Load is
    /// called through Fx.GameManager, yet its message keeps the name Fx.Korvane_GameManager.
    /// </summary>
    [Theory]
    [InlineData("Fx.Util.Log('a', 'b')", "no overload for method takes '2' arguments")]
    [InlineData("Fx.Util.Log()", "no overload for method takes '0' arguments")]
    [InlineData("local w = Widget.New() w.Describe()", "no overload for method takes '0' arguments")]
    [InlineData("Fx.Util.GetTimeStamp(true, 1)", "invalid arguments to method: Fx.Util.GetTimeStamp")]
    [InlineData("Widget.New('a', 1, 2)", "invalid arguments to ctor method: Fx.Widget.New")]
    [InlineData("Color32.New(1, 2)", "invalid arguments to ctor method: Engine.Color32.New")]
    [InlineData("Widget.New():Take(5)", "invalid arguments to method: Fx.Widget.Take")]
    [InlineData("Widget.New():Move({x = 1, y = 2, z = 3})", "invalid arguments to method: Fx.Widget.Move")]
    [InlineData("Fx.GameManager.Load('a', true)", "invalid arguments to method: Fx.Korvane_GameManager.Load")]
    public void FixedErrorTextsStartTheLuaError(string code, string expected)
    {
        string message = _lua.Error(code);
        Assert.StartsWith(expected, message);
    }

    [Fact]
    public void InvalidArgumentsCarryTheLuaTraceback()
    {
        string message = _lua.Error("Fx.Util.GetTimeStamp(1, 2)");
        Assert.Contains("stack traceback:", message);
        // the host stack follows the message after CR LF
        Assert.Contains("\r\n", message);
    }

    /// <summary>
    /// A number is accepted where a string is expected and takes its Lua text, so 12 gives "12" and
    /// not "12.0". Nil passes as a null string and returns as nil.
    /// </summary>
    [Theory]
    [InlineData("return Fx.Util.Echo(12)", "12")]
    [InlineData("return Fx.Util.Echo(1.5)", "1.5")]
    [InlineData("return Fx.Util.Echo(nil)", null)]
    [InlineData("return Fx.Util.Echo('x')", "x")]
    public void StringParametersTakeNumbersAndNil(string code, string? expected) =>
        Assert.Equal(expected, _lua.Run(code)[0]);

    /// <summary>
    /// Lua truthiness does not apply to boolean parameters: 0, 1 and nil are all refused. One wrong
    /// element, as in {'a', 1}, rejects the whole string array. The Take case ends in the overload
    /// failure text because a Money fits none of its candidates.
    /// </summary>
    [Theory]
    [InlineData("Fx.Util.Not(0)", "boolean expected, got number")]
    [InlineData("Fx.Util.Not(1)", "boolean expected, got number")]
    [InlineData("Fx.Util.Not(nil)", "boolean expected, got nil")]
    [InlineData("Fx.Util.Echo({})", "string expected, got table")]
    [InlineData("Fx.Util.Echo(Widget.New())", "string expected, got Fx.Widget")]
    [InlineData("Fx.Util.Trunc('x')", "number expected, got string")]
    [InlineData("Fx.Util.Names({'a', 1})", "string[] expected, got table")]
    [InlineData("Fx.Util.Next(1)", "Fx.Mode expected, got number")]
    [InlineData("Fx.Util.Next(Widget.New())", "Fx.Mode expected, got Fx.Widget")]
    [InlineData("Widget.New():Take(Money.New(1))", "invalid arguments to method: Fx.Widget.Take")]
    public void StrictReadsRejectOtherKinds(string code, string expected) =>
        Assert.Contains(expected, _lua.Error(code));

    [Fact]
    public void NumbersConvertByTheSystemsRules()
    {
        // Fractions are cut toward zero, so -3.9 gives -3 where rounding down would give -4.
        // Numeric text such as '12' converts too, while 'x' is refused in
        // StrictReadsRejectOtherKinds.
        Assert.Equal(3.0, _lua.Eval("Fx.Util.Trunc(3.9)"));
        Assert.Equal(-3.0, _lua.Eval("Fx.Util.Trunc(-3.9)"));
        Assert.Equal(12.0, _lua.Eval("Fx.Util.Trunc('12')"));
        // an unsigned checksum above the signed range arrives intact
        Assert.Equal(4294967295.0, _lua.Eval("Fx.Util.Checksum(4294967295)"));
        // A negative number wraps into the unsigned range: -1 becomes 2^32 - 1, the same value as
        // the line above.
        Assert.Equal(4294967295.0, _lua.Eval("Fx.Util.Checksum(-1)"));
        // a short takes the low bits of the 32-bit truncation
        Assert.Equal(-1.0, _lua.Eval("Fx.Util.Low(65535)"));
        Assert.Equal(2.0, _lua.Eval("Fx.Util.Wide(2.5)"));
    }

    [Fact]
    public void DefaultsOutParametersAndParamsLists()
    {
        // Leaving the argument out differs from passing false: the omitted parameter's default
        // leads to 1000, an explicit false to 1.
        Assert.Equal(1000.0, _lua.Eval("Fx.Util.GetTimeStamp()"));
        Assert.Equal(1.0, _lua.Eval("Fx.Util.GetTimeStamp(false)"));
        // The out parameter still takes a place in the argument list, filled here by nil, and its
        // value follows the return value as a second result.
        var r = _lua.Run("return Fx.Util.ParseIpFromHost('localhost', nil)");
        Assert.Equal(new object?[] { true, "127.0.0.1" }, r);
        Assert.Equal(0.0, _lua.Eval("Fx.Util.Count()"));
        // A table given to a params list counts as one element and is not unpacked, so 1, 'a' and
        // {} make three.
        Assert.Equal(3.0, _lua.Eval("Fx.Util.Count(1, 'a', {})"));
        Assert.Equal("a-b-c", _lua.Eval("Fx.Util.Join('-', 'a', 'b', 'c')"));
        // An array parameter accepts nil as well as a table of strings; Names answers "none" for
        // it.
        Assert.Equal("none", _lua.Eval("Fx.Util.Names(nil)"));
        Assert.Equal("a|b", _lua.Eval("Fx.Util.Names({'a', 'b'})"));
    }

    [Fact]
    public void ByteArraysAreObjectsAndByteBuffersAreStrings()
    {
        // The byte array stays a live object with Length and zero-based indexing, so b[2] is its
        // last element. The buffer arrives as a Lua string whose length counts the embedded zero
        // byte: A, zero, B makes 3.
        var r = _lua.Run("local b = Fx.Util.Bytes() return type(b), b.Length, b[2], Fx.Util.Buffer(), #Fx.Util.Buffer()");
        Assert.Equal("userdata", r[0]);
        Assert.Equal(3.0, r[1]);
        Assert.Equal(2.0, r[2]);
        Assert.Equal("A\0B", r[3]);
        Assert.Equal(3.0, r[4]);
        // The doubled backslash leaves the \0 escape for Lua to read, giving four bytes: a, b,
        // zero, c. A result of 2 would mean the string was cut at the zero.
        Assert.Equal(4.0, _lua.Eval("Fx.Util.BufferLength('ab\\0c')"));
    }

    [Fact]
    public void VariantParametersMapByLuaType()
    {
        Assert.Equal("null", _lua.Eval("Fx.Util.Kind(nil)"));
        // Whole numbers also reach an untyped parameter as Double, so a C# method that tests for
        // int would not match them.
        Assert.Equal("Double", _lua.Eval("Fx.Util.Kind(1)"));
        Assert.Equal("String", _lua.Eval("Fx.Util.Kind('s')"));
        Assert.Equal("Boolean", _lua.Eval("Fx.Util.Kind(true)"));
        Assert.Equal("LuaTable", _lua.Eval("Fx.Util.Kind({})"));
        Assert.Equal("LuaFunction", _lua.Eval("Fx.Util.Kind(print)"));
        Assert.Equal("Vector3", _lua.Eval("Fx.Util.Kind(Vector3.New(1, 2, 3))"));
        Assert.Equal("Widget", _lua.Eval("Fx.Util.Kind(Widget.New())"));
    }

    [Fact]
    public void OverloadsAreChosenByCountAndTypeTest()
    {
        // Nil could stand for either a null widget or a null string; the widget form is the one
        // that must win.
        Assert.Equal("widget:nil", _lua.Eval("Widget.New():Take(nil)"));
        Assert.Equal("string:s", _lua.Eval("Widget.New():Take('s')"));
        Assert.Equal("widget:w", _lua.Eval("Widget.New():Take(Widget.New('w'))"));
        // Only a real Vector3 selects this form. A plain table with x, y and z is refused, as
        // FixedErrorTextsStartTheLuaError checks.
        Assert.Equal("vector:1", _lua.Eval("Widget.New():Move(Vector3.New(1, 2, 3))"));
        Assert.Equal("number:2", _lua.Eval("Widget.New():Move(2)"));
        // Both Pair forms take two arguments and agree on the first, so the type of the second
        // decides.
        Assert.Equal("int-string", _lua.Eval("Widget.New():Pair(1, 'x')"));
        Assert.Equal("int-int", _lua.Eval("Widget.New():Pair(1, 2)"));
        Assert.Equal("a7", _lua.Eval("Fx.GameManager.Load('a', 7)"));
        Assert.Equal("a/w", _lua.Eval("Fx.GameManager.Load('a', Widget.New('w'))"));
    }

    [Fact]
    public void WhereCountsTieALuaFunctionMatchesADelegateOnceNothingMatchesExactly()
    {
        _lua.Run("got = nil");
        Assert.Equal("delegate", _lua.Eval("Widget.New():Hook('fall', function(v) got = v end, 3)"));
        // Shows that the Lua function was really called through the delegate: Hook passed its last
        // argument, 3, and the function stored it in got.
        Assert.Equal(3.0, _lua.Eval("got"));
        Assert.Equal("text", _lua.Eval("Widget.New():Hook('fall', 'speed', 3)"));
        Assert.Equal("text", _lua.Eval("Widget.New():Hook('fall', nil, 3)")); // nil keeps the first exact match
        // System.Action_int turns the function into a delegate object beforehand, so this call
        // matches the delegate form exactly and needs no fallback.
        Assert.Equal("delegate", _lua.Eval("Widget.New():Hook('fall', System.Action_int(function() end), 3)"));
        // an exact match still wins: a Lua function goes to the function-handle form
        Assert.Equal("function", _lua.Eval("Widget.New():Listen(1, function() end)"));
        Assert.Equal("delegate", _lua.Eval("Widget.New():Listen(1, System.Action_int(function() end))"));
        Assert.StartsWith("invalid arguments to method: Fx.Widget.Hook", _lua.Error("Widget.New():Hook('fall', {}, 3)"));
    }

    [Fact]
    public void ConstructorsVariablesAndConstants()
    {
        var r = _lua.Run("""
            local w = Widget.New('box', 3)
            w.Size = 4
            w.Name = 'crate'
            w.WriteOnly = 9
            return w.Name, w.Size, w.Doubled, w.Fixed, Widget.Max, Widget.Label, Widget.New().Name, tostring(w)
            """);
        // Size reads 9 and not 4 because the assignment to WriteOnly came later and replaced it;
        // Doubled is then 2 * 9 = 18. The unnamed widget's Name is an empty string, not nil.
        Assert.Equal(new object?[] { "crate", 9.0, 18.0, 5.0, 10.0, "widget", "", "Widget(crate)" }, r);
        // Created is a C# static that outlives the Lua state, so it is reset before its value is
        // checked.
        Widget.Created = 0;
        _lua.Run("Widget.Created = 41 Widget.Created = Widget.Created + 1");
        Assert.Equal(42, Widget.Created);
        Assert.Contains("read-only", _lua.Error("Widget.New().Doubled = 1"));
    }

    [Fact]
    public void OneUserdataPerLiveObject()
    {
        var w = new Widget("same");
        // rawequal compares identity and skips the __eq metamethod, so true means both arguments
        // are the same userdata, not merely equal objects.
        var fn = _lua.State.GetFunction("rawequal")!;
        var r = fn.Invoke(w, w);
        fn.Dispose();
        Assert.Equal(true, r[0]);
        Assert.Equal(true, _lua.Eval("(function() local w = Widget.New() local list = { w } return rawequal(list[1], w) end)()"));
    }

    [Fact]
    public void DestroyedEngineObjectsAreNilAndFailVariableAccess()
    {
        var node = new Node("n");
        var fn = _lua.Run("return function(n) return n end")[0] as LuaFunction;
        Assert.NotNull(fn);
        Assert.Same(node, fn!.Invoke(node)[0]);
        EngineObject.DestroyNow(node);
        // The C# reference is still non-null here; a destroyed engine object is turned into nil
        // when it is pushed to Lua.
        Assert.Null(fn.Invoke(node)[0]);
        fn.Dispose();

        var cb = new Callback();
        var getter = _lua.Run("return function(c) return c.func end")[0] as LuaFunction;
        Assert.Null(getter!.Invoke(cb)[0]);
        // The closure keeps the userdata obtained while cb was alive. Passing cb again after
        // DestroyNow would only hand Lua a nil, so the getter would never meet a destroyed object.
        // The first read of c.func shows the access works beforehand.
        var keep = _lua.Run("return function(c) local f = c.func return function() return c.func end end")[0] as LuaFunction;
        var later = keep!.Invoke(cb)[0] as LuaFunction;
        EngineObject.DestroyNow(cb);
        var ex = Assert.ThrowsAny<LuaException>(() => later!.Invoke());
        Assert.StartsWith("attempt to index func on a nil value", ex.Message);
        getter.Dispose();
        keep.Dispose();
        later!.Dispose();
    }

    [Fact]
    public void NilSelfGivesTheIndexText()
    {
        // Takes the getter out of the class metatable's '.get' table and calls it directly.
        // Writing c.func on a nil c would raise Lua's own error without reaching the getter.
        Assert.StartsWith("attempt to index func on a nil value", _lua.Error("local get = getmetatable(Callback)['.get'].func get(nil)"));
    }

    [Fact]
    public void ScriptComponentsHaveNoNewButTheirMembersWork()
    {
        Assert.Null(_lua.Eval("Callback.New"));
        // Instances must come from C#, since Lua has no constructor for this class.
        var cb = new Callback();
        var fn = _lua.Run("return function(c) c:Call('hi') c.func = function() return 5 end return c.func end")[0] as LuaFunction;
        var stored = fn!.Invoke(cb)[0] as LuaFunction;
        Assert.Equal("hi", cb.LastCall);
        Assert.NotNull(cb.func);
        Assert.Equal(cb.func, stored);
        fn.Dispose();
        stored!.Dispose();
    }

    [Fact]
    public void EngineObjectEqualityAndOperators()
    {
        var a = new Node("a");
        var fn = _lua.Run("return function(x, y) return x == y end")[0] as LuaFunction;
        // Two different live nodes are unequal, while the same node passed twice is equal to
        // itself.
        Assert.Equal(false, fn!.Invoke(a, new Node("b"))[0]);
        Assert.Equal(true, fn.Invoke(a, a)[0]);
        fn.Dispose();
        // The two sides are separate Money objects, so true shows that == compares amounts through
        // the C# operator and not userdata identity.
        Assert.Equal(true, _lua.Eval("Money.New(2) * 3 == Money.New(6)"));
        Assert.Equal(false, _lua.Eval("Money.New(2) == Money.New(3)"));
        Assert.Equal(12.0, _lua.Eval("(Money.New(4) * 3).Amount"));
    }

    [Fact]
    public void InheritedMembersResolveThroughABaseRegisteredLater()
    {
        Assert.Equal(new object?[] { "own", "inherited", 3.0 }, _lua.Run("local d = Derived.New() return d:Own(), d:Inherited(), d.BaseValue"));
        // Invoke returns both Title and Name, but only the first, Title, is compared. If Run did
        // not return a function the expression becomes null and the assertion fails.
        Assert.Equal("n", _lua.Run("return function(n) return n.Title, n.Name end")[0] is LuaFunction f ? Use(f, fn => fn.Invoke(new Node("n"))[0]) : null);
    }

    /// <summary>
    /// Releases the function handle even when the body throws, which lets a handle be used inside a
    /// single expression.
    /// </summary>
    private static object? Use(LuaFunction f, Func<LuaFunction, object?> body)
    {
        try { return body(f); }
        finally { f.Dispose(); }
    }

    [Fact]
    public void IntegerIndexerAnswersAllThreeWays()
    {
        // Values are written by one form and read back by another to show they share one store: 1
        // holds 5, 2 holds 7, 3 holds 9 and 0 holds 11. The last result checks that string keys
        // still find methods although number keys go to the indexer.
        var r = _lua.Run("""
            local w = Widget.New()
            w:set_Item(1, 5)
            w.this[2] = 7
            w['.seti'](w, 3, 9)
            w[0] = 11
            return w:get_Item(1), w['.geti'](w, 1), w.this[2], w:get_Item(3), w.this[3], w[1], w:get_Item(0), w.Take ~= nil
            """);
        Assert.Equal(new object?[] { 5.0, 5.0, 7.0, 9.0, 9.0, 5.0, 11.0, true }, r);
        // the class table itself is not an object: a number key there is a plain miss
        Assert.Equal(new object?[] { null }, _lua.Run("return Widget[1]"));
    }

    [Fact]
    public void EveryIntegerKeyOfThisReachesTheIndexer()
    {
        // Key 1 once read back the proxied object itself and a write to it never reached the setter.
        var r = _lua.Run("""
            local w = Widget.New()
            local t = w.this
            for i = 0, 3 do t[i] = 10 + i end
            return t[0], t[1], t[2], t[3], w:get_Item(1), rawequal(t[1], w)
            """);
        Assert.Equal(new object?[] { 10.0, 11.0, 12.0, 13.0, 11.0, false }, r);
    }

    [Fact]
    public void EventsTakeProxyPlusFunctionAndRefusePlainFunctions()
    {
        // Adding or subtracting a function yields the value that the Clicked setter accepts as
        // subscribe or unsubscribe. Removal needs the same function h that was added. One listener
        // is counted before it and none after, so 'two' is not recorded and seen keeps a single
        // entry.
        var r = _lua.Run("""
            local w = Widget.New()
            local seen = {}
            local function h(s) seen[#seen + 1] = s end
            w.Clicked = w.Clicked + h
            w:Fire('one')
            local before = w.Listeners
            w.Clicked = w.Clicked - h
            w:Fire('two')
            return before, w.Listeners, #seen, seen[1]
            """);
        Assert.Equal(new object?[] { 1.0, 0.0, 1.0, "one" }, r);
        Assert.StartsWith("The event 'Fx.Widget.Clicked' can only appear on the left hand side of += or -= when used outside of the type 'Fx.Widget'",
            _lua.Error("local w = Widget.New() w.Clicked = function() end"));
    }

    [Fact]
    public void DelegateVariablesAndNestedConstructors()
    {
        // The plain function gives 3 * 4 = 12. Widget.Score binds the table as self, giving 100 +
        // 1 + 2 = 103. Assigning nil clears the delegate, and Apply then answers -1.
        var r = _lua.Run("""
            local w = Widget.New()
            w.Scorer = function(a, b) return a * b end
            local direct = w:Apply(3, 4)
            w.Scorer = Widget.Score(function(self, a, b) return self.k + a + b end, { k = 100 })
            local withSelf = w:Apply(1, 2)
            w.Scorer = nil
            return direct, withSelf, w:Apply(1, 1), type(Widget.OnPick)
            """);
        Assert.Equal(new object?[] { 12.0, 103.0, -1.0, "function" }, r);
    }

    [Fact]
    public void EnumerationsAreObjects()
    {
        // Enum values are userdata, not numbers, so ToInt is needed to get one. IntToEnum accepts
        // 42 although no name matches it, and tostring then gives the digits.
        var r = _lua.Run("""
            local m = Mode.IntToEnum(42)
            return type(Mode.Run), tostring(Mode.Run), Mode.Run == Fx.Util.Next(Mode.Idle), type(m), tostring(m), Mode.Stop:ToInt()
            """);
        Assert.Equal(new object?[] { "userdata", "Run", true, "userdata", "42", 7.0 }, r);
    }

    [Fact]
    public void ValueTypesHeldByUserdataWriteBack()
    {
        // The write to R must change the copy held by the userdata; if it changed a temporary, R
        // would still read 1. ToHex confirms it, since 200 is C8. Color32.New() without arguments
        // gives zeros, alpha included.
        var r = _lua.Run("""
            local c = Color32.New(1, 2, 3, 4)
            c.R = 200
            local zero = Color32.New()
            return c.R, c.G, c:ToHex(), zero.R, zero.A
            """);
        Assert.Equal(new object?[] { 200.0, 2.0, "C8020304", 0.0, 0.0 }, r);
    }

    [Fact]
    public void StaticLibrariesAndNamespacesFollowTheModuleTree()
    {
        Assert.Equal("table", _lua.Eval("type(Fx.Util)"));
        Assert.Equal("table", _lua.Eval("type(Hooks)"));
        // The prefixed class is reachable only by its short name once the state has started,
        // whereas Korvane_CSFunction keeps its prefix and has no short form.
        Assert.Null(_lua.Eval("Fx.Korvane_GameManager"));
        Assert.Equal("table", _lua.Eval("type(Fx.GameManager)"));
        Assert.Equal("function", _lua.Eval("type(Fx.GameManager.DelegateOnPause)"));
        Assert.Equal("function", _lua.Eval("type(Korvane_CSFunction)"));
        Assert.Null(_lua.Eval("CSFunction"));
    }
}

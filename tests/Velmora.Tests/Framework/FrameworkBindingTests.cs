/*
 * Calls the bound framework classes from Lua chunks and checks the outcome from both sides,
 * through Eval in Lua and through the static host classes. The constructor defines the Lua helper
 * __members before a test body runs. Two theories are driven by tables, one of bound classes and
 * one of bad calls, while the facts run chunks that leave their results in Lua globals for later
 * Eval calls. Work that ends in a later frame is awaited with StepUntil. Within a test the chunks
 * and host calls share those globals and the host's static fields, so their order matters.
 */
using Engine;
using Lua;

namespace Velmora.Tests.Framework;

/// <summary>
/// The framework classes as scripts see them once the host has started its Lua state (registry,
/// delegate bridge and alias chunk): the member set of each class table, one call per argument
/// shape, the invalid-arguments texts, and host callbacks made from script functions.
/// </summary>
[Collection(FrameworkCollection.Name)]
public sealed partial class FrameworkBindingTests : ScriptHostFixture
{
    // The class metatable's functions (less the runtime's own lookup and collection metamethods)
    // and its variables with their access ("name:rw"), each list sorted.
    internal const string MembersChunk = """
        local runtime = { __index = true, __newindex = true, __gc = true }
        function __members(cls)
          local mt = getmetatable(cls)
          local f, v = {}, {}
          for k, x in pairs(mt) do
            if type(k) == 'string' and k:sub(1, 1) ~= '.' and not runtime[k] and type(x) == 'function' then
              f[#f + 1] = k
            end
          end
          local get, set = mt['.get'], mt['.set']
          for k in pairs(get) do v[#v + 1] = k .. (set[k] and ':rw' or ':r') end
          for k in pairs(set) do if not get[k] then v[#v + 1] = k .. ':w' end end
          table.sort(f) table.sort(v)
          return table.concat(f, ' '), table.concat(v, ' ')
        end
        """;

    /// <summary>
    /// xUnit makes a new instance for each test case, and the base constructor runs before this
    /// one, so the Lua state is there when the chunk defines the global __members.
    /// </summary>
    public FrameworkBindingTests() => Lua.DoString(MembersChunk);

    /// <summary>
    /// Tests the condition before each of at most 60 host steps, so one that already holds costs no
    /// step. The condition is evaluated repeatedly and should have no side effects. Equals compares
    /// with a boxed true, so nil or a number does not count as success.
    /// </summary>
    private void StepUntil(string condition)
    {
        for (int i = 0; i < 60 && !Equals(Eval(condition), true); i++) Host.Step();
        // Evaluated once more after the loop, so a condition met by the 60th step still passes and
        // one that was not met fails the test here instead of letting it run on.
        Assert.Equal(true, Eval(condition));
    }

    /// <summary>
    /// Wraps the whole list, so a class added to BindingTables.All becomes a test case of its own
    /// without a change here.
    /// </summary>
    public static TheoryData<BoundClass> Tables => new(BindingTables.All);

    /// <summary>
    /// Each class against its table: registered under its name (the prefixed one cleared), the
    /// unit's functions and variables in the table's order, the same set seen from Lua with each
    /// variable's access, and static or instance as the table says. A class or member that an open
    /// issue still has to build is listed as missing, and the test fails once it appears.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tables))]
    public void EachClassRegistersTheMembersOfItsTable(BoundClass table)
    {
        BindingTables.Check(Lua, table);
    }

    /// <summary>The call, and the start of its error text.</summary>
    public static TheoryData<string, string, string> BadCalls => new()
    {
        { "Velmora.Util.Log", "", "no overload for method takes '0' arguments" },
        { "Velmora.Util.Log", "'a', 'b'", "no overload for method takes '2' arguments" },
        { "Velmora.Util.CaptureScreenShot", "nil, nil", "invalid arguments to method: Velmora.Util.CaptureScreenShot" },
        { "Velmora.Util.HasFile", "{}", "bad argument #1 to '?' (string expected, got table)" },
        { "Velmora.GameManager.ReloadHallAssetBundles", "function() end", "no overload for method takes '1' arguments" },
        { "Velmora.GameManager.LoadHallAssetBundle", "", "invalid arguments to method: Velmora.Korvane_GameManager.LoadHallAssetBundle" },
        { "Velmora.GameManager.LoadHallAssetBundles", "{}, false", "invalid arguments to method: Velmora.Korvane_GameManager.LoadHallAssetBundles" },
        { "Velmora.GameManager.LoadGameModule", "'a', 'b', 5", "bad argument #3 to '?' (function expected, got number)" },
        { "Velmora.ResourceManager.LoadPrefab", "'b', 'p', nil, nil, nil, 6", "invalid arguments to method: Velmora.Korvane_ResourceManager.LoadPrefab" },
        { "Velmora.ResourceManager.AddBundle", "'b'", "invalid arguments to method: Velmora.Korvane_ResourceManager.AddBundle" },
        { "Velmora.ResourceManager.UnloadBundle", "", "invalid arguments to method: Velmora.Korvane_ResourceManager.UnloadBundle" },
        { "Velmora.ResourceManager.New", "1", "invalid arguments to ctor method: Velmora.Korvane_ResourceManager.New" },
        { "Velmora.AppConst.New", "1", "invalid arguments to ctor method: Velmora.Korvane_AppConst.New" },
        { "NotificationToLua.New", "1", "invalid arguments to ctor method: Korvane_NotificationToLua.New" },
        { "MessageFunc.New", "1", "invalid arguments to ctor method: Korvane_MessageFunc.New" },
        { "MessageFunc.New", "", "invalid arguments to ctor method: Korvane_MessageFunc.New" },
        { "MessageCenter.DealMessage", "1", "no overload for method takes '1' arguments" },
        { "getmetatable(MessageFunc)['.get'].luaFunc", "nil", "attempt to index luaFunc on a nil value" },
        { "Velmora.ByteBuffer.New", "'a', 'b'", "invalid arguments to ctor method: Velmora.Korvane_ByteBuffer.New" },
        { "Velmora.ByteBuffer.New", "5", "bad argument #1 to '?' (string or byte[] expected, got number)" },
        { "Velmora.ByteBuffer.New().WriteByte", "Velmora.ByteBuffer.New()", "no overload for method takes '1' arguments" },
        { "Velmora.ByteBuffer.New().WriteInt", "Velmora.ByteBuffer.New(), 'x'", "bad argument #2 to '?' (number expected, got string)" },
        { "Velmora.ByteBuffer.New().WriteString", "Velmora.ByteBuffer.New(), nil", "Value cannot be null. (Parameter 'v')" },
        { "Velmora.ByteBuffer.New().ReadByte", "Velmora.ByteBuffer.New('')", "1 bytes are needed, 0 remain" },
        { "Velmora.ByteBuffer.New().ReadByte", "Velmora.ByteBuffer.New()", "this ByteBuffer builds a message: it cannot be read" },
        { "Velmora.SceneManager.ChangeScene", "'Game', false", "no overload for method takes '2' arguments" },
        { "Velmora.SceneManager.ChangeScene", "'Game', 1, nil", "bad argument #2 to '?' (boolean expected, got number)" },
        { "Velmora.SceneManager.ChangeScene", "'Game', false, 1", "bad argument #3 to '?'" },
        { "Velmora.SceneManager.New", "1", "invalid arguments to ctor method: Velmora.Korvane_SceneManager.New" },
    };

    /// <summary>
    /// The callee is a Lua expression, not just a name. The ByteBuffer rows fetch a method from one
    /// new object and pass a second one explicitly as self, which is why WriteByte called with only
    /// self reports '1' arguments.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadCalls))]
    public void BadCallsFailWithTheUnitsTexts(string callee, string args, string text)
    {
        string error = Err(callee, args);
        // Only the start is compared, so a row may stop where the rest of the message is of no
        // interest, as the one for the third argument of ChangeScene does.
        Assert.StartsWith(text, error, StringComparison.Ordinal);
    }

    [Fact]
    public void UtilShapes()
    {
        // The path is pasted into single-quoted Lua strings below, so it must contain neither a
        // quote nor a backslash.
        string file = Util.userPath + "shape.txt";
        Lua.DoString($"Velmora.Util.WriteFile('{file}', 'ab') Velmora.Util.WriteBytes('{file}.bin', 'xyz')");
        Assert.Equal("ab", Eval($"Velmora.Util.ReadFile('{file}')"));
        Assert.Equal(true, Eval($"Velmora.Util.HasFile('{file}.bin')"));
        // byte arrays come back as array objects, not Lua strings
        Assert.Equal("userdata", Eval($"type(Velmora.Util.ReadBytes('{file}.bin'))"));
        // CallMethod gives the result list as one array object
        Lua.DoString("Calls = { Pair = function(a, b) return a, b end }");
        // Pair returns two values, yet select('#') counts 1, because 1 and 2 come back packed in
        // one object instead of as two Lua results. Lua numbers reach the host as double, hence
        // 1.0.
        Assert.Equal(1.0, Eval("select('#', Velmora.Util.CallMethod('Calls', 'Pair', 1, 2))"));
        Assert.Equal("userdata", Eval("type(Velmora.Util.CallMethod('Calls', 'Pair', 1, 2))"));

        // The switch goes off for one call and on again in the same chunk, so the static flag is
        // not left off after the test.
        Lua.DoString("Velmora.Util.hasLog = false Velmora.Util.Log('hidden') Velmora.Util.hasLog = true Velmora.Util.LogWarning('shown')");
        Assert.DoesNotContain(Lines(), l => l.Contains("hidden", StringComparison.Ordinal));
        // Shows that the capture does receive lines, without which the absence of 'hidden' above
        // would prove nothing.
        Assert.Contains("[Warn]shown", Lines());
    }

    [Fact]
    public void GameManagerShapes()
    {
        // The forms without a function leave no flag behind and are only checked for not raising
        // an error. The forms with one set a field of got, which is awaited below.
        Lua.DoString("""
            got = {}
            Velmora.GameManager.LoadHallAssetBundle({})
            Velmora.GameManager.LoadHallAssetBundle({}, function() got.headed = true end)
            Velmora.GameManager.LoadHallAssetBundles({}, false, 5)
            Velmora.GameManager.LoadHallAssetBundles({}, false, 5, function() got.plain = true end)
            Velmora.GameManager.LoadHallExtendAssetBundle(function(status) got.extend = status end)
            """);
        // The callbacks may arrive in different steps, so all the flags are awaited together. The
        // status 2 handed to the extend callback is the value GetLoadExtendABStatus reports at the
        // end of this test.
        StepUntil("got.headed == true and got.plain == true and got.extend == 2");

        // Two separate reads of Inst must compare equal in Lua, so that scripts can compare the
        // object they get.
        Assert.Equal(true, Eval("Velmora.GameManager.Inst == Velmora.GameManager.Inst and type(Velmora.GameManager.Inst) == 'userdata'"));
        // The colon passes Inst as the first argument. The bad-call row for this method passes the
        // function alone, which counts as one argument and fits no overload.
        Lua.DoString("Velmora.GameManager.Inst:ReloadHallAssetBundles(function() got.reloaded = true end)");
        StepUntil("got.reloaded == true");
        // Assigning the property to itself exercises the setter without changing which manager is
        // in use.
        Lua.DoString("Velmora.GameManager.Inst = Velmora.GameManager.Inst");
        Assert.Equal(2.0, Eval("Velmora.GameManager.GetLoadExtendABStatus()"));
    }

    [Fact]
    public void ResourceManagerShapes()
    {
        var builder = new BundleBuilder("hall_art");
        builder.AddText("a.txt", "1");
        var bundle = AssetBundle.Open(builder.Build(), "hall_art");
        // A bundle cannot be written as Lua source, so a small function takes it as an argument
        // and stores it in the global art. The using block gives back the host's handle on that
        // function, while the global keeps the bundle reachable for the chunks below.
        using (var put = (LuaFunction)Lua.DoString("return function(b) art = b end")[0]!) put.Invoke(bundle);

        Lua.DoString("Velmora.ResourceManager.AddBundle('hall_art', art)");
        // Must be the very object that was added, having gone from the host to Lua and back.
        Assert.Same(bundle, ResourceManager.LoadAssetBundle("hall_art"));
        Lua.DoString("Velmora.ResourceManager.UnloadBundle('hall_art')");
        Assert.Null(ResourceManager.LoadAssetBundle("hall_art"));
        // The same object is registered again, now with the third argument. Unloading with true
        // goes further than dropping the name from the manager, because the bundle itself is no
        // longer loaded afterwards.
        Lua.DoString("Velmora.ResourceManager.AddBundle('hall_art', art, true) Velmora.ResourceManager.UnloadBundle('hall_art', true)");
        Assert.False(bundle.IsLoaded);

        // two to five arguments reach the loader (no such template: nil and its error line)
        Assert.Equal(true, Eval("""
            Velmora.ResourceManager.LoadPrefab('none', 'p') == nil and Velmora.ResourceManager.LoadPrefab('none', 'p', nil) == nil
            and Velmora.ResourceManager.LoadPrefab('none', 'p', nil, 'n') == nil and Velmora.ResourceManager.LoadPrefab('none', 'p', nil, 'n', 'UI') == nil
            """));
        // Four calls with two to five arguments must give four lines. A form that failed to reach
        // the loader, or logged twice, would change the count.
        Assert.Equal(4, Lines().Count(l => l.Contains("--LoadPrefab error:none--p", StringComparison.Ordinal)));

        // The two list loaders must have called back by the time this chunk returns, since loaded
        // and batch are read next without waiting; a callback still pending would read as 'nil'.
        // The single asset may take further host steps.
        Lua.DoString("""
            Velmora.ResourceManager.LoadAssets('none', { 'a', 'b' }, function(list) loaded = list end)
            Velmora.ResourceManager.LoadAssetsAsync('none', {}, function(list) batch = list end)
            Velmora.ResourceManager.LoadAssetAsync('none', 'a', function(o) single = o == nil end)
            """);
        Assert.Equal("userdata userdata", Eval("type(loaded) .. ' ' .. type(batch)"));
        // A missing asset still calls back, with nil. If an object came instead, single would be
        // false and the wait would run out.
        StepUntil("single == true");
        Assert.Equal("userdata", Eval("type(Velmora.ResourceManager.New())"));
    }

    [Fact]
    public void AppConstShapes()
    {
        // Reset comes last in the chunk so that its effect shows: it replaces the 'x' in GamePath
        // with the module's path but leaves the frame rate and the view scale as assigned.
        Lua.DoString("Velmora.AppConst.GameFrameRate = 60 Velmora.AppConst.viewScale = 0.5 Velmora.AppConst.GamePath = 'x' Velmora.AppConst.Reset()");
        Assert.Equal(60, AppConst.GameFrameRate);
        // 0.5 is exact in binary, so the passage from Lua's double to float needs no tolerance.
        Assert.Equal(0.5f, AppConst.viewScale);
        Assert.EndsWith("/_GameModule/" + AppInfo.moduleName, AppConst.GamePath, StringComparison.Ordinal);
        Assert.Equal("userdata", Eval("type(Velmora.AppConst.New())"));
    }

    [Fact]
    public void NotificationCallbacksAndTheirConstructors()
    {
        // The table given as second argument of DelegateOnPause is handed to the function as self,
        // which is how 'hall' gets recorded. OnResume and OnSocketMessage are assigned plain
        // functions without a constructor.
        Lua.DoString("""
            calls = {}
            local owner = { name = 'hall' }
            NotificationToLua.OnPause = NotificationToLua.DelegateOnPause(function(self) calls[#calls + 1] = self.name end, owner)
            NotificationToLua.OnResume = function() calls[#calls + 1] = 'resume' end
            NotificationToLua.OnPermissionCallback = NotificationToLua.DelegateOnPermissionCallback(function(p, c) calls[#calls + 1] = p .. c end)
            NotificationToLua.OnSocketMessage = print
            """);
        // Invoking the fields throws if an assignment left one null. The order of the three calls
        // gives the order of the words, and the int 7 joins 'camera' as camera7.
        NotificationToLua.OnPause!();
        NotificationToLua.OnResume!();
        NotificationToLua.OnPermissionCallback!("camera", 7);
        Assert.Equal("hall resume camera7", Eval("table.concat(calls, ' ')"));
        // A field set from a plain function reads back as that same function, while one set
        // through a constructor reads back as userdata.
        Assert.Equal(true, Eval("NotificationToLua.OnSocketMessage == print and type(NotificationToLua.OnPause) == 'userdata'"));

        Lua.DoString("NotificationToLua.OnResume = nil");
        Assert.Null(NotificationToLua.OnResume);
        Assert.Equal(true, Eval("NotificationToLua.OnResume == nil"));

        // constructors live in the class table and the language library's module; none leak to the globals
        Assert.Equal(true, Eval("DelegateOnPause == nil and type(Korvane_CSFunction) == 'function' and CSFunction == nil"));
        Assert.Equal("userdata", Eval("type(System.Action_string(function() end))"));
        Assert.Equal("userdata", Eval("type(NotificationToLua.New())"));
    }

    [Fact]
    public void MessageFuncCandidatesAndMessageCenterCalls()
    {
        // New chooses the field by the kind of value: a plain Lua function goes to luaFunc, a
        // delegate made by Korvane_CSFunction goes to csFunc, and an explicit nil leaves both
        // empty. Calling the empty one does nothing.
        Lua.DoString("""
            seen = {}
            local f = function(a, b) seen[#seen + 1] = tostring(a) .. tostring(b) end
            byLua = MessageFunc.New(f)
            byHost = MessageFunc.New(Korvane_CSFunction(function(args) seen[#seen + 1] = 'host' end))
            byNil = MessageFunc.New(nil)
            shapes = (byLua.luaFunc == f and byLua.csFunc == nil) and (byHost.luaFunc == nil and byHost.csFunc ~= nil)
              and (byNil.luaFunc == nil and byNil.csFunc == nil)
            byLua:Call(1, 2)
            byNil:Call()
            MessageCenter.Call(byLua, 3, 4)
            MessageCenter.Call(byHost)
            MessageCenter.Register('Ping', byLua)
            MessageCenter.Post('Ping')
            """);
        Assert.Equal(true, Eval("shapes"));
        // Delivers the posted message before seen is read. The direct calls add 12, 34 and host in
        // that order, and the post without arguments gives tostring(nil) twice, hence nilnil.
        MessageCenter.DealMessage();
        Assert.Equal("12 34 host nilnil", Eval("table.concat(seen, ' ')"));

        // Call looks at the field when it runs, so an object built empty starts to work once
        // luaFunc is assigned.
        Lua.DoString("byNil.luaFunc = function() seen[#seen + 1] = 'late' end byNil:Call()");
        Assert.Equal("late", Eval("seen[#seen]"));
    }

    [Fact]
    public void ClassesAreReachedByTheirPlainNames()
    {
        // This line was logged while the fixture started the host, so it is searched for among the
        // entries captured so far. A time follows it, hence the match on its start.
        Assert.Contains(Capture.Entries, e => e.Text.StartsWith("Register lua type cost time: ", StringComparison.Ordinal));
        Assert.Equal(1.0, Eval("Velmora.AppConst.splashMode"));
        Assert.Equal(".u3d", Eval("Velmora.AppConst.ExtName"));
        Lua.DoString("Velmora.AppConst.DebugMode = true");
        Assert.True(AppConst.DebugMode);
        // Reads 0 as long as no extend bundle was loaded; GameManagerShapes sees 2 after such a
        // load.
        Assert.Equal(0.0, Eval("Velmora.GameManager.GetLoadExtendABStatus()"));
        // A member that is not exposed reads as nil instead of raising an error. LoadAssetBundle
        // is exposed, and answers nil for an unknown name.
        Assert.Equal(true, Eval("Velmora.ResourceManager.GetAssetName == nil and Velmora.ResourceManager.LoadAssetBundle('none') == nil"));
        Assert.Equal(true, Eval("Velmora.GameManager.LoadFilesMap == nil"));
        Assert.Equal(Util.dataPath, Eval("Velmora.Util.dataPath"));
        Assert.Equal("Hall", Eval("AppInfo.moduleName"));
        // The prefixed name is gone from the globals, although error texts, as in BadCalls, still
        // carry it.
        Assert.Equal(true, Eval("Korvane_NotificationToLua == nil and NotificationToLua ~= nil"));

        // Lua writes the file, then the host and Lua each read it, so both readers must agree with
        // the writer.
        Lua.DoString("Velmora.Util.SaveFileByXXTea(Velmora.Util.userPath .. 'acct.dat', 'akun 42')");
        Assert.Equal("akun 42", XXTeaFile.LoadFileByXXTea(Util.userPath + "acct.dat"));
        Assert.Equal("akun 42", Eval("Velmora.Util.LoadFileByXXTea(Velmora.Util.userPath .. 'acct.dat')"));
        Lua.DoString("Velmora.Util.Log('from lua')");
        Assert.Contains("[Log]from lua", Lines());
    }

    [Fact]
    public void ScriptFunctionsBecomeHostCallbacks()
    {
        Lua.DoString("paused = 0 NotificationToLua.OnPause = function() paused = paused + 1 end");
        Host.Pause();
        // Resume must not fire OnPause as well, so the counter stays at 1.
        Host.Resume();
        Assert.Equal(1.0, Eval("paused"));
        Lua.DoString("NotificationToLua.OnPause = nil");
        Assert.Null(NotificationToLua.OnPause);

        Lua.DoString("got = {} MessageCenter.Register('Download', MessageFunc.New(function(a, b) got[#got + 1] = a .. b end))");
        // The array's items arrive as separate Lua arguments, 'x' .. 'y' giving xy. Passed as one
        // object, b would be nil and the concatenation would fail.
        MessageCenter.Post("Download", ["x", "y"]);
        MessageCenter.DealMessage();
        Assert.Equal("xy", Eval("got[1]"));
        // Posting from Lua with loose arguments reaches the same handler, and got[2] shows that
        // the registration outlives the first delivery.
        Lua.DoString("MessageCenter.Post('Download', 'p', 'q')");
        MessageCenter.DealMessage();
        Assert.Equal("pq", Eval("got[2]"));
    }

    [Fact]
    public void ModuleSwitchReportsToTheScript()
    {
        // The global is cleared first, so the value read after one host step can only come from
        // the callback. A module without files is reported as 'nofile', not raised as an error.
        Lua.DoString("result = nil Velmora.GameManager.LoadGameModule('Fish', 'Fish', function(r) result = r end)");
        Host.Step();
        Assert.Equal("nofile", Eval("result"));
    }
}

/*
 * Tests the toolbox's conversions, formats, clock, random numbers, platform queries and scene
 * helpers, mostly through Lua so that argument and result conversion is covered too. Number tests
 * run under each culture in Cultures.Number, because a comma culture must not change the outcome.
 * Tests that need a known state set it first through Util.Clock, RandomSource.Seed,
 * Reachability.Inject or Application.SetIdentity. Objects that cannot be written as Lua text are
 * handed over through a small Lua function that stores them in a global.
 */
using Engine;

namespace Velmora.Tests.Framework;

/// <summary>A clock stopped at one instant.</summary>
public sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    /// <summary>
    /// Time stands still between calls, so several members can be compared at the same instant.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => now;
}

/// <summary>The toolbox's conversions, formats, time, files and device members, called as scripts call them.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class UtilToolboxTests : ScriptHostFixture
{
    public override void Dispose()
    {
        // Reachability is static and outlives the test object, so its source is cleared before the
        // fixture is torn down.
        Reachability.SetSource(null);
        base.Dispose();
    }

    /// <summary>
    /// Repeats the cases for each culture: 2 cultures and 3 cases would give 6 rows.
    /// </summary>
    private static TheoryData<string, string, string> UnderEachCulture(params (string Call, string Result)[] cases)
    {
        var data = new TheoryData<string, string, string>();
        foreach (string culture in Cultures.Number)
            foreach (var (call, result) in cases) data.Add(culture, call, result);
        return data;
    }

    /// <summary>Culture, Lua call, the result as Lua's tostring shows it.</summary>
    public static TheoryData<string, string, string> Conversions => UnderEachCulture(
        ("Int(2.5)", "2"), ("Int(3.5)", "4"), ("Int(-2.5)", "-2"), ("Int('12')", "12"), ("Int(' -7 ')", "-7"), ("Int(nil)", "0"),
        ("Int(true)", "1"), ("Int(false)", "0"), ("Long(2^40 + 0.5)", "1099511627776"), ("Long('-9000000000')", "-9000000000"),
        ("Float(0.125)", "0.12"), ("Float(0.375)", "0.38"), ("Float('1.99')", "1.99"), ("Float('2.5e1')", "25"), ("Float(nil)", "0"),
        ("Float(true)", "1"), ("String(nil)", ""), ("String(true)", "True"), ("String(false)", "False"), ("String(3)", "3"),
        ("String(1.5)", "1.5"), ("String(0.1 + 0.2)", "0.3"), ("String(1/3)", "0.333333333333333"), ("String(1e20)", "1E+20"),
        ("String('as is')", "as is"), ("IsNullOrEmpty(nil)", "true"), ("IsNullOrEmpty('')", "true"), ("IsNullOrEmpty(' ')", "false"));

    /// <summary>
    /// Halves round to the even neighbour: Int(2.5) is 2 and Int(3.5) is 4. Float rounds numbers to
    /// two decimals, so 0.125 becomes 0.12, and String shows at most 15 significant digits, so 0.1
    /// + 0.2 reads 0.3.
    /// </summary>
    [Theory]
    [MemberData(nameof(Conversions))]
    public void ConversionsFollowTheirRulesInEveryCulture(string culture, string call, string result) =>
        Cultures.Under(culture, () =>
        {
            // Lua returns numbers as doubles. The float 1.99 widened to double is about
            // 1.99000001, so Float results are narrowed again before they become text.
            string shown = Eval("Velmora.Util." + call) switch
            {
                // Float gives a 32-bit float: shown at that precision
                double d when call.StartsWith("Float", StringComparison.Ordinal) => ((float)d).ToString(System.Globalization.CultureInfo.InvariantCulture),
                double d => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
                bool b => b ? "true" : "false",
                var x => Assert.IsType<string>(x),
            };
            Assert.Equal(result, shown);
        });

    /// <summary>Culture, Lua call, start of the error.</summary>
    public static TheoryData<string, string, string> BadConversions => UnderEachCulture(
        ("Int('1.5')", "The input string '1.5' was not in a correct format"),
        ("Int('1,5')", "The input string '1,5' was not in a correct format"),
        ("Int(3e10)", "Value was either too large or too small for an Int32"),
        ("Int('99999999999')", "Value was either too large or too small for an Int32"),
        ("Int({})", "a value of type LuaTable cannot be converted to Int32"),
        ("Long(0/0)", "Value was either too large or too small for an Int64"),
        ("Float('abc')", "The input string 'abc' was not in a correct format"));

    /// <summary>
    /// A fractional number is rounded by Int, but a fractional string is an error, with a point or
    /// a comma and under each culture.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadConversions))]
    public void BadValuesRaiseLuaErrors(string culture, string call, string error) =>
        Cultures.Under(culture, () => Assert.StartsWith(error, Err($"function() return Velmora.Util.{call} end")));

    /// <summary>
    /// The form depends on the length of the plain number, minus sign included. Up to 8 characters
    /// it is grouped, so -1,234,567 stays whole, while -12,345,678 has 9 and becomes -12.35M.
    /// </summary>
    public static TheoryData<string, long, string> Chips
    {
        get
        {
            var data = new TheoryData<string, long, string>();
            foreach (string culture in Cultures.Number)
            {
                data.Add(culture, 12_345_678, "12,345,678");
                data.Add(culture, 999, "999");
                data.Add(culture, -1_234_567, "-1,234,567");
                data.Add(culture, 123_456_789, "123.46M");
                data.Add(culture, -12_345_678, "-12.35M");
                // 13 characters still fall in the B range, so the part before the point can have
                // four digits.
                data.Add(culture, 1_234_567_890_123, "1234.57B");
                data.Add(culture, 123_456_789_012_345, "123.46T");
                // Divided by a trillion this would be 123456.79, but values this long get the
                // fixed text 99999.99T, and so does long.MinValue, without a sign.
                data.Add(culture, 123_456_789_012_345_678, "99999.99T");
                data.Add(culture, long.MinValue, "99999.99T");
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Chips))]
    public void MergeChipAbbreviatesByLength(string culture, long value, string text) =>
        Cultures.Under(culture, () => Assert.Equal(text, Util.MergeChip(value)));

    [Theory]
    [InlineData("90000", "1天1小时")]
    [InlineData("90001", "1天2小时")]
    [InlineData("86399", "0天24小时")]
    [InlineData("3600", "0天1小时")]
    [InlineData(" 172800 ", "2天0小时")]
    [InlineData("-1", "0天0小时")]
    [InlineData("1.5", "")]
    [InlineData("1,5", "")]
    [InlineData("abc", "")]
    [InlineData("", "")]
    public void GetTimeFormatGivesDaysAndStartedHours(string time, string text)
    {
        // Whole days are split off and the rest is rounded up to hours: 90,001 s is one day plus
        // 3,601 s, giving 2 hours. So 86,399 s shows 0 days and 24 hours. Text that is not a whole
        // number gives an empty string.
        foreach (string culture in Cultures.Number)
            Cultures.Under(culture, () => Assert.Equal(text, Util.GetTimeFormat(time)));
    }

    /// <summary>
    /// Lines are split at \r, so text with bare \n yields nothing. Blank lines are dropped, outer
    /// spaces trimmed, and the result uses \n. A section that occurs twice has its lines joined,
    /// and names are case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("[a]\r\nx=1\r\n\r\ny=2\r\n[b]\r\nz=3\r\n", "a", "x=1\ny=2\n")]
    [InlineData("[a]\r\nx=1\r\n\r\ny=2\r\n[b]\r\nz=3\r\n", "b", "z=3\n")]
    [InlineData("[a]\nx=1\n\ny=2\n[b]\nz=3\n", "a", "")]
    [InlineData("[a]\rx=1\r[b]\ry\r[a]\rw = 2 \r", "a", "x=1\nw = 2\n")]
    [InlineData("[a]\r\nx=1\r\n", "A", "")]
    [InlineData("[a]", "a", "")]
    public void GetAllSectionsItemsReadsOneSection(string text, string section, string lines) =>
        Assert.Equal(lines, Util.GetAllSectionsItems(text, section));

    [Fact]
    public void TimestampsComeFromTheClockWithTheirRounding()
    {
        // 1,700,000,000,123.6 ms after the epoch
        Util.Clock = new FixedClock(DateTimeOffset.UnixEpoch.AddTicks(17_000_000_001_236_000));
        // The same instant gives 123 from GetTime, which cuts the fraction off, and 124 from
        // GetTimeStamp(false), which rounds it. Without an argument GetTimeStamp counts seconds,
        // as with true.
        Assert.Equal(1_700_000_000_123.0, Eval("Velmora.Util.GetTime()"));
        Assert.Equal(1_700_000_000_124.0, Eval("Velmora.Util.GetTimeStamp(false)"));
        Assert.Equal(1_700_000_000.0, Eval("Velmora.Util.GetTimeStamp()"));
        Assert.Equal(1_700_000_000.0, Eval("Velmora.Util.GetTimeStamp(true)"));

        // halves go to the even neighbour
        Util.Clock = new FixedClock(DateTimeOffset.UnixEpoch.AddSeconds(1_000_000_000.5));
        Assert.Equal(1_000_000_000L, Util.GetTimeStamp());
        Util.Clock = new FixedClock(DateTimeOffset.UnixEpoch.AddSeconds(1_000_000_001.5));
        Assert.Equal(1_000_000_002L, Util.GetTimeStamp());
        // The half second is kept in full here because GetTime counts milliseconds.
        Assert.Equal(1_000_000_001_500L, Util.GetTime());

        Assert.StartsWith("invalid arguments to method: Velmora.Util.GetTimeStamp", Err("Velmora.Util.GetTimeStamp", "true, 1"));
    }

    [Fact]
    public void RandomNumbersComeFromTheEngineSource()
    {
        // Seeding with the same value before both runs must give the same 50 numbers, which shows
        // that Random draws from RandomSource.
        RandomSource.Seed(7);
        var first = Lua.DoString("local t = {} for i = 1, 50 do t[i] = Velmora.Util.Random(3, 6) end return table.concat(t, ',')")[0];
        RandomSource.Seed(7);
        Assert.Equal(first, Lua.DoString("local t = {} for i = 1, 50 do t[i] = Velmora.Util.Random(3, 6) end return table.concat(t, ',')")[0]);
        var ints = ((string)first!).Split(',').Select(int.Parse).ToHashSet();
        // The upper bound is exclusive: Random(3, 6) gives 3, 4 and 5.
        Assert.Equal([3, 4, 5], ints.Order());

        Assert.Equal(true, Eval("(function() for i = 1, 200 do local v = Velmora.Util.RandomF(1.5, 2) if v < 1.5 or v > 2 then return false end end return true end)()"));
        // Equal bounds leave an empty range, and the bound itself is returned.
        Assert.Equal(4.0, Eval("Velmora.Util.Random(4, 4)"));
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, false, false)]
    [InlineData(NetworkReachability.ViaCarrierDataNetwork, true, false)]
    [InlineData(NetworkReachability.ViaLocalAreaNetwork, true, true)]
    public void NetworkVariablesFollowReachability(NetworkReachability reach, bool available, bool wifi)
    {
        Reachability.Inject(reach);
        Assert.Equal(available, Eval("Velmora.Util.NetAvailable"));
        Assert.Equal(wifi, Eval("Velmora.Util.IsWifi"));
        // Scripts can read these variables but not assign them; the attempt raises an error that
        // names the variable.
        Assert.Contains("NetAvailable", Err("function() Velmora.Util.NetAvailable = true end"));
    }

    [Theory]
    [InlineData(PlatformKind.MacDesktop, "OSX")]
    [InlineData(PlatformKind.WindowsDesktop, "WIN32")]
    [InlineData(PlatformKind.IPhone, "IOS")]
    [InlineData(PlatformKind.Android, "ANDROID")]
    [InlineData(PlatformKind.LinuxDesktop, "UNKNOWN")]
    public void GetPlatformNamesThePlatform(PlatformKind kind, string name)
    {
        // Only the kind changes; the rest of the Linux identity stays. Linux itself has no name of
        // its own and gives "UNKNOWN".
        Application.SetIdentity(PlatformIdentity.LinuxDesktop with { Kind = kind });
        Assert.Equal(name, Eval("Velmora.Util.GetPlatform()"));
    }

    [Fact]
    public void FixedAndBridgeMembers()
    {
        Assert.Equal(true, Eval("Velmora.Util.CheckEnvironment()"));
        Assert.Equal(0.0, Eval("Velmora.Util.CheckRuntimeFile()"));
        // select('#') counts results, so 0 means that the call returns nothing at all, not even a
        // nil.
        Assert.Equal(0.0, Eval("select('#', Velmora.Util.GetUploadedImage())"));

        // a byte array reaches scripts as a Lua string and comes back as the array itself
        var bytes = "a\0b"u8.ToArray();
        // The global held keeps the array reachable from later scripts after the function handle
        // is disposed.
        using (var put = (Lua.LuaFunction)Lua.DoString("return function(b) held = b end")[0]!) put.Invoke(bytes);
        // The zero byte in the middle shows that the string keeps its full length and does not end
        // at the first zero.
        Assert.Equal(true, Eval("Velmora.Util.ByteToLuaByteBuffer(held) == 'a\\0b'"));
        Assert.Equal("userdata", Eval("type(Velmora.Util.LuaByteBufferToByte('xyz'))"));
        // Assert.Same demands the same array object after the round trip, so an equal copy would
        // fail.
        Assert.Same(bytes, Util.LuaByteBufferToByte(Util.ByteToLuaByteBuffer(bytes)));
    }

    [Fact]
    public void DeviceServicesReachTheEngine()
    {
        // The counter is static and may already hold calls from other tests, so the increase is
        // what gets compared.
        int before = Vibration.CallCount;
        Lua.DoString("Velmora.Util.Vibrate()");
        Assert.Equal(before + 1, Vibration.CallCount);
        Assert.Single(Lines(), l => l.StartsWith("Vibrate:", StringComparison.Ordinal));

        int resets = 0;
        AudioOutput.ConfigurationChanged += _ => resets++;
        Lua.DoString("Velmora.Util.ResetAudioSettings()");
        Assert.Equal(1, resets);
    }

    [Fact]
    public void ClearChildDestroysChildrenNowOrAtTheEndOfTheFrame()
    {
        var parent = new SceneObject("parent");
        for (int i = 0; i < 3; i++) new SceneObject("c" + i).Transform.SetParent(parent.Transform);
        using (var put = (Lua.LuaFunction)Lua.DoString("return function(t) parentT = t end")[0]!) put.Invoke(parent.Transform);

        Lua.DoString("Velmora.Util.ClearChild(parentT)");
        // Without the second argument the children are still attached right after the call and go
        // when Host.Step finishes the frame.
        Assert.Equal(3, parent.Transform.ChildCount);
        Host.Step();
        Assert.Equal(0, parent.Transform.ChildCount);

        for (int i = 0; i < 2; i++) new SceneObject("d" + i).Transform.SetParent(parent.Transform);
        // With true they are gone at once, without a frame step.
        Lua.DoString("Velmora.Util.ClearChild(parentT, true)");
        Assert.Equal(0, parent.Transform.ChildCount);

        // A nil parent is accepted in both forms, while a third argument matches no overload.
        Lua.DoString("Velmora.Util.ClearChild(nil) Velmora.Util.ClearChild(nil, true)");
        Assert.StartsWith("invalid arguments to method: Velmora.Util.ClearChild", Err("Velmora.Util.ClearChild", "parentT, true, 1"));

        Assert.Equal(false, Eval("Velmora.Util.UObjectDestroyed(parentT)"));
        EngineObject.DestroyNow(parent);
        // parentT still refers to the Transform, which counts as destroyed once its scene object
        // is. A nil counts as destroyed too, so scripts need no separate nil test.
        Assert.Equal(true, Eval("Velmora.Util.UObjectDestroyed(parentT)"));
        Assert.Equal(true, Eval("Velmora.Util.UObjectDestroyed(nil)"));
    }
}

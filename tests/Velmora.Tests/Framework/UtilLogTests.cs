/*
 * Covers the log members, the paths derived from the storage and package roots, the log file and
 * AppConst.Reset. Log tests replace Util.TickCount to fix the counter and read the written lines
 * and levels from Capture. LogFile tests pass in the tick value and time and compare the file
 * itself. AndroidPathTests repeats the path checks under an Android identity, where the package
 * path has another form.
 */
using Engine;

namespace Velmora.Tests.Framework;

[Collection(FrameworkCollection.Name)]
public sealed class UtilLogTests : FrameworkFixture
{
    [Theory]
    [InlineData(1_234_567, "3456")]
    [InlineData(5, "0")]
    [InlineData(1_009, "100")]
    [InlineData(999_999, "9999")]
    [InlineData(1_000_000, "0")]
    [InlineData(-1_234_567, "-3456")]
    public void LineStartsWithTheCentisecondCounter(int ticks, string counter)
    {
        // The counter is the tick value divided by 10, cut to its last four digits without
        // padding: 1,234,567 gives 123,456 and then 3456, while 1,000,000 gives 0. A negative
        // value keeps its sign.
        Util.TickCount = () => ticks;
        Util.Log("hello");
        var entry = Assert.Single(Capture.Entries);
        Assert.Equal(counter + "\t[Log]hello", entry.Text);
        Assert.Equal(LogLevel.Information, entry.Level);
    }

    [Fact]
    public void MarkersLevelsAndTheSwitch()
    {
        Util.TickCount = () => 20;
        Util.LogWarning("w");
        Util.LogError("e");
        Util.LogError(null);
        Util.LogException(new InvalidOperationException("outer", new IOException("inner")));
        Util.LogException(new IOException("own"));
        // 20 ticks give counter 2. [Error] lines carry the Information level, a null message
        // leaves the bare marker, and an exception with an inner one is logged by the inner
        // message.
        Assert.Equal(
            [("2\t[Warn]w", LogLevel.Warning), ("2\t[Error]e", LogLevel.Information), ("2\t[Error]", LogLevel.Information),
             ("2\t[Error]inner", LogLevel.Information), ("2\t[Error]own", LogLevel.Information)],
            Capture.Entries.Select(e => (e.Text, e.Level)));

        Capture.Clear();
        // Switching hasLog off must silence all four members; the capture was emptied first so
        // that earlier lines do not count.
        Util.hasLog = false;
        Util.Log("x");
        Util.LogWarning("x");
        Util.LogError("x");
        Util.LogException(new IOException("x"));
        Assert.Empty(Capture.Entries);
    }

    [Fact]
    public void PathsHangOffTheStorageRoot()
    {
        Assert.Equal(Persistent + "/Data/", Util.dataPath);
        Assert.Equal(Persistent + "/UserData/", Util.userPath);
        Assert.Equal(Persistent + "/outLog.txt", Util.logPath);
        Assert.Equal(Persistent + "/UserData/CaptureScreenShot.png", Util.captureScreenPath);
        Assert.Equal("file:///" + Package + "/", Util.wwwPath);
        Assert.True(Directory.Exists(Persistent));
        // Reading dataPath gives a string and does not create the Data folder.
        Assert.False(Directory.Exists(Persistent + "/Data"));
    }

    [Fact]
    public void LogFileHeaderHasCounterBarAndCultureDateTime()
    {
        var when = new DateTime(2026, 3, 4, 17, 5, 6);
        // Date order and time separators follow the culture passed in: month first with colons for
        // the invariant one, day first with dots for id-ID.
        Assert.Equal("3456|03/04/2026 17:05:06\r\n", LogFile.HeaderLine(1_234_567, when, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("-3456|04/03/2026 17.05.06\r\n", LogFile.HeaderLine(-1_234_567, when, new System.Globalization.CultureInfo("id-ID")));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(5000)]
    public void LogFileStartLeavesOnlyTheHeaderWhateverWasThere(int earlierLength)
    {
        string path = Path.Combine(Persistent, "start-test.txt");
        // -1 stands for no earlier file. The 5000 case is longer than the header, so leftovers
        // would show if Start overwrote the file without cutting it.
        if (earlierLength >= 0) File.WriteAllText(path, new string('é', earlierLength));
        var when = new DateTime(2026, 3, 4, 17, 5, 6);
        LogFile.Start(path, 1_234_567, when);
        Assert.Equal(LogFile.HeaderLine(1_234_567, when, System.Globalization.CultureInfo.CurrentCulture), File.ReadAllText(path));
        LogFile.Append(path, "next");
        // A lone surrogate has no UTF-8 form and is written as U+FFFD, while the emoji's valid
        // pair survives.
        LogFile.Append(path, "größe \uD800 😀");
        Assert.EndsWith("\r\nnext\r\ngröße \uFFFD 😀\r\n", File.ReadAllText(path));
    }

    [Fact]
    public void LogFileAppendMakesAMissingFileWithoutAByteOrderMark()
    {
        string path = Path.Combine(Persistent, "append-test.txt");
        LogFile.Append(path, "first");
        LogFile.Append(path, "");
        // An empty text still adds its \r\n, and the file opens with the f of "first", not with a
        // mark.
        Assert.Equal("first\r\n\r\n"u8.ToArray(), File.ReadAllBytes(path));
    }

    [Fact]
    public void AppConstResetFollowsTheModuleName()
    {
        Assert.Equal(Root + "/app/_GameModule/Hall", AppConst.GamePath);
        // The name has to be set before Reset, which rebuilds GamePath from it.
        AppInfo.moduleName = "BJL";
        AppConst.Reset();
        Assert.EndsWith("/_GameModule/BJL", AppConst.GamePath);
        Assert.Equal(0.8888889f, AppConst.viewScale);
    }
}

/// <summary>
/// The identity goes to the fixture's constructor, so it is chosen before the test body reads any
/// path.
/// </summary>
[Collection(FrameworkCollection.Name)]
public sealed class AndroidPathTests() : FrameworkFixture(new PlatformIdentity(PlatformKind.Android, "Phone", "Android 14", "com.velmora.hall", "1.0.0"))
{
    [Fact]
    public void AndroidPackagePathHasNoFileScheme()
    {
        Assert.Equal(Package + "/", Util.wwwPath);
        Assert.Equal(Persistent + "/Data/", Util.dataPath);
    }
}

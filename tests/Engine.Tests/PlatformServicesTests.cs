/*
 * Exercises the engine's static platform services from the caller's side and checks what they
 * report back. Message and permission tests queue work, confirm that nothing has happened yet,
 * then call Host.Step to run the frame that delivers it. Link tests push addresses through
 * UrlOpener and read the outcome from its Device and from Host.CapturedLog. The desktop opener and
 * machine reading tests work on temporary directories, pointing UrlOpener.Device or
 * DeviceReadings.Root at them before the call under test.
 */
using System.Diagnostics;

namespace Engine.Tests;

/// <summary>Native-message delivery, the permission service, the open-URL service and the machine readings.</summary>
public sealed class PlatformServicesTests : HostTest
{
    private sealed class Receiver : Component
    {
        public readonly List<string> Got = new();

        /// <summary>
        /// Packs text, frame number and thread into one string, so a single list comparison checks
        /// all three: "main@1" means delivered in frame 1 on the main thread, while a delivery
        /// elsewhere would end in " off-main".
        /// </summary>
        public void OnNative(string? text) => Got.Add((text ?? "(null)") + "@" + Time.FrameCount + (MainThread.IsCurrent ? "" : " off-main"));
    }

    [Fact]
    public void NativeMessagesFromAnyThreadAreDeliveredByNameAtTheNextFrame()
    {
        var receiver = new SceneObject("Bridge").AddComponent<Receiver>();
        NativeMessages.Send("Bridge", "OnNative", "main");
        // Sends null from a second thread. Joining it before the step fixes the queue order, main
        // first, and guarantees both messages are waiting when the frame runs.
        var sender = new Thread(() => NativeMessages.Send("Bridge", "OnNative", null));
        sender.Start();
        Assert.True(sender.Join(5000));
        // Still empty although both sends have returned: Send queues even when called on the main
        // thread.
        Assert.Empty(receiver.Got);
        Host.Step();
        Assert.Equal(["main@1", "(null)@1"], receiver.Got);
    }

    [Fact]
    public void AMessageForNoObjectOrNoMethodIsLoggedAndDropped()
    {
        new SceneObject("Bridge").AddComponent<Receiver>();
        NativeMessages.Send("Elsewhere", "OnNative", "x");
        NativeMessages.Send("Bridge", "Missing", "x");
        Host.Step();
        // The two failures differ in level: an unknown object gives a warning, an unknown method
        // on a found object an error. Comparing whole lists also proves that neither message logs
        // a second line at these levels.
        Assert.Equal(["Native message OnNative: no object named Elsewhere"], Host.CapturedLog.Texts(LogLevel.Warning));
        Assert.Equal(["Method call Missing on Bridge has no receiver"], Host.CapturedLog.Texts(LogLevel.Error));
    }

    [Fact]
    public void PermissionRequestsAreAnsweredNextFrameAsConfigured()
    {
        var callbacks = new PermissionCallbacks();
        var answers = new List<string>();
        callbacks.PermissionGranted += p => answers.Add("granted " + p);
        callbacks.PermissionDenied += p => answers.Add("denied " + p);
        callbacks.PermissionDeniedAndDontAskAgain += p => answers.Add("never " + p);
        // Only "b" and "c" get a configured answer; "a" and "d" rely on the default, which is to
        // grant.
        Permissions.SetAnswer("b", PermissionAnswer.Denied);
        Permissions.SetAnswer("c", PermissionAnswer.DeniedAndDontAskAgain);
        Permissions.Request("a", callbacks);
        Permissions.Request("b", callbacks);
        Permissions.Request("c", callbacks);
        // Passed without callbacks, so its grant shows up only in HasUserAuthorized and in the
        // request list, not in answers.
        Permissions.Request("d");
        Assert.Empty(answers);
        Assert.False(Permissions.HasUserAuthorized("a"));
        Host.Step();
        Assert.Equal(["granted a", "denied b", "never c"], answers);
        Assert.Equal([true, false, false, true], new[] { "a", "b", "c", "d" }.Select(Permissions.HasUserAuthorized));
        Assert.Equal(["a", "b", "c", "d"], Permissions.Requests);
        // Unlike a request, a revocation takes effect at once, with no step in between.
        Permissions.Revoke("a");
        Assert.False(Permissions.HasUserAuthorized("a"));
    }

    [Theory]
    [InlineData("https://example.test/a b?q=1", "https://example.test/a%20b?q=1")]
    [InlineData("  http://127.0.0.1:9/x  ", "http://127.0.0.1:9/x")]
    [InlineData("HTTPS://Example.TEST/", "https://example.test/")]
    [InlineData("ftp://example.test/", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("mailto:a@example.test", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("example.test/page", null)]
    [InlineData("-x", null)]
    [InlineData("http://", null)]
    [InlineData(null, null)]
    public void OnlyAbsoluteHttpLinksAreAccepted(string? url, string? accepted)
    {
        // The accepted form is the normalised one: outer blanks trimmed, scheme and host in lower
        // case, a space in the path escaped as %20. Refusal is a null Uri.
        Assert.Equal(accepted, UrlOpener.Accept(url)?.AbsoluteUri);
        Assert.Equal(accepted is not null, UrlOpener.Open(url));
        var recorder = (RecordingUrlOpener)UrlOpener.Device;
        // A refused link must never reach the device, so the recorder stays empty.
        Assert.Equal(accepted is null ? [] : [accepted], recorder.Opened);
        if (accepted is null) Assert.Single(Host.CapturedLog.Texts(LogLevel.Warning));
        else Assert.Equal(["Application has requested URL " + accepted.Split('?')[0] + " to be opened"], Host.CapturedLog.Texts(LogLevel.Information));
    }

    [Theory]
    [InlineData("https://user:pw@pay.example/checkout?token=s3cret#top", "Information", "Application has requested URL https://pay.example/checkout to be opened")]
    [InlineData("ftp://user:pw@files.example/f?token=s3cret", "Warning", "Refused to open URL ftp://files.example/f: only absolute http and https links are opened")]
    [InlineData("pay.example/checkout?token=s3cret", "Warning", "Refused to open URL pay.example/checkout: only absolute http and https links are opened")]
    [InlineData("javascript:go('?token=s3cret')", "Warning", null)]
    public void LinksAreLoggedWithoutUserInformationOrQuery(string url, string level, string? line)
    {
        UrlOpener.Open(url);
        string logged = Assert.Single(Host.CapturedLog.Texts(Enum.Parse<LogLevel>(level)));
        // A null line means the exact wording is not pinned for that row; the checks below still
        // apply to it.
        if (line is not null) Assert.Equal(line, logged);
        Assert.DoesNotContain("s3cret", logged);
        Assert.DoesNotContain("pw", logged);

        // the desktop opener's failure line too
        Host.CapturedLog.Clear();
        UrlOpener.Device = new XdgUrlOpener { Program = "/nonexistent/velmora-open" };
        UrlOpener.Open("https://user:pw@pay.example/checkout?token=s3cret");
        // Only the prefix is compared, as the text after the colon is the reason for the failed
        // start.
        Assert.StartsWith("Could not open URL https://pay.example/checkout: ", Assert.Single(Host.CapturedLog.Texts(LogLevel.Error)));
    }

    [Fact]
    public void TheDesktopOpenerHandsTheLinkOverAsOneArgumentWithoutAShell()
    {
        string dir = Path.Combine(Path.GetTempPath(), "velmora-open-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // stands in for xdg-open: writes its argument count and arguments, one per line
            string program = Path.Combine(dir, "fake-open");
            string output = Path.Combine(dir, "args.txt");
            File.WriteAllText(program, "#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '" + output + "'\n");
            // Without the execute bit the script could not be started.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var opener = new XdgUrlOpener { Program = program };
            UrlOpener.Device = opener;
            // If a shell parsed this link, the semicolon would end the command and touch would
            // create "pwned"; ${IFS} stands in for a blank, which would otherwise be escaped.
            Assert.True(UrlOpener.Open("https://example.test/a;touch${IFS}" + dir + "/pwned?x=`id`&y=$(id)"));
            // Open does not wait for the started program, so the output is polled for up to ten
            // seconds.
            var until = Stopwatch.StartNew();
            while (!File.Exists(output) && until.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
            // The redirection creates the file before printf fills it, so existence alone does not
            // mean the content is there.
            Thread.Sleep(50);
            string[] lines = File.ReadAllLines(output);
            Assert.Equal("1", lines[0]);
            Assert.Equal(UrlOpener.Accept("https://example.test/a;touch${IFS}" + dir + "/pwned?x=`id`&y=$(id)")!.AbsoluteUri, lines[1]);
            Assert.False(File.Exists(Path.Combine(dir, "pwned")));
            Assert.Equal(1, opener.Started);
            // Refused before the device is asked, so Started stays at 1.
            Assert.False(UrlOpener.Open("file:///etc/passwd"));
            Assert.Equal(1, opener.Started);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void AnOpenerThatCannotStartIsLogged()
    {
        UrlOpener.Device = new XdgUrlOpener { Program = "/nonexistent/velmora-opener" };
        UrlOpener.Open("https://example.test/");
        Assert.Single(Host.CapturedLog.Texts(LogLevel.Error), t => t.StartsWith("Could not open URL https://example.test/", StringComparison.Ordinal));
    }

    [Fact]
    public void ReadingsTakeTheFirstBatteryAndWirelessInterfaceOfTheTree()
    {
        string root = Path.Combine(Path.GetTempPath(), "velmora-sys-" + Guid.NewGuid().ToString("N"));
        // Creates missing parent directories and overwrites an existing file, which lets the
        // wireless table be replaced midway.
        void Write(string relative, string content)
        {
            string path = Path.Combine(root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, content);
        }
        try
        {
            // The directory does not exist yet, so the first two readings show that a missing tree
            // gives null, not an exception.
            DeviceReadings.Root = root;
            Assert.Null(DeviceReadings.ReadBattery());
            Assert.Null(DeviceReadings.ReadWifiSignal());
            Write("sys/class/power_supply/ADP1/type", "Mains");
            Write("sys/class/power_supply/BAT1/type", "Battery");
            Write("sys/class/power_supply/BAT1/capacity", "20");
            Write("sys/class/power_supply/BAT1/status", "Charging");
            // Written after BAT1 yet expected to win, so the choice follows the name, not creation
            // order. ADP1 sorts earlier still but is passed over for its type. The capacity of 104
            // must come back capped at 100.
            Write("sys/class/power_supply/BAT0/type", "Battery");
            Write("sys/class/power_supply/BAT0/capacity", "104");
            Write("sys/class/power_supply/BAT0/status", "Full");
            Assert.Equal(new BatteryReading(100, BatteryStatus.Full), DeviceReadings.ReadBattery());
            // Two heading lines and no interface row: no signal to report.
            Write("proc/net/wireless", "h1\nh2\n");
            Assert.Null(DeviceReadings.ReadWifiSignal());
            // The level column holds 200, which is above zero and so is read as 200 - 256 = -56.
            Write("proc/net/wireless", "h1\nh2\n  wlan0: 0000   40.  200.  0  0 0 0 0 0 0\n");
            Assert.Equal(-56, DeviceReadings.ReadWifiSignal()); // a driver reporting the level as an unsigned byte
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}

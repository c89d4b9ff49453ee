/*
 * Runs resumable and background downloads against two local HTTP peers, mostly by executing Lua
 * snippets and reading their globals back through Eval. A typical test starts a request with
 * DoString, lets PumpUntil step frames until a Lua condition holds, then checks Lua values and the
 * bytes on disk. Globals such as req, totals, progress, done and percents carry state between
 * snippets, so the starting snippet has to run first. Resumable downloads are checked in a file
 * named after the target plus .temp; background ones use the target itself and a .data side file.
 */
using System.Security.Cryptography;
using Engine;
using Engine.Tests.Web;
using Engine.Web;
using Lua;

namespace Velmora.Tests.Framework;

/// <summary>Peers shared by the framework's web tests, started once and stopped with the process.</summary>
internal static class Peers
{
    public static readonly NginxPeer Nginx = new();
    public static readonly NodePeer Node = new();
    /// <summary>
    /// Static initializers run in textual order, so Node has to stay above this line. The stored
    /// value is the SHA-256 hash that WriteFile returns, not the 50,000,000 bytes themselves.
    /// </summary>
    public static readonly byte[] Big = Node.WriteFile("big.bin", 50_000_000);

    /// <summary>
    /// Runs after the field initializers, so both peers exist when the exit handler is hooked.
    /// </summary>
    static Peers()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            Nginx.Dispose();
            Node.Dispose();
        };
    }
}

/// <summary>A started Lua host over the framework fixture, as scripts see it.</summary>
public abstract class LuaHostFixture : ScriptHostFixture
{
    protected LuaManager HostManager => ScriptHost;

    /// <summary>
    /// A value that is not a string gives null, the same as nil does.
    /// </summary>
    protected string? Text(string expression) => Eval(expression) as string;

    /// <summary>
    /// Accepts whichever numeric type Eval boxes. A null result converts to 0 and does not throw.
    /// </summary>
    protected double Number(string expression) => Convert.ToDouble(Eval(expression), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Steps frames in real time until the Lua condition holds (at most 60 s).</summary>
    protected void PumpUntil(string condition, double seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        // Compares with a boxed true, so the condition must yield a real boolean; a number or
        // string that Lua counts as true keeps the loop waiting.
        while (!Equals(Eval(condition), true) && DateTime.UtcNow < until)
        {
            Host.Step();
            // Gives the peers and worker threads real time to deliver data between frames.
            Thread.Sleep(1);
        }
        // Evaluates the condition afresh, so one that came true in the last step before the
        // deadline still passes.
        Assert.True(Equals(Eval(condition), true), "timed out waiting for " + condition);
    }

    /// <summary>
    /// Doubles backslashes before escaping quotes. In the other order a'b would first become a\'b
    /// and then a\\'b, where the quote ends the Lua string early.
    /// </summary>
    protected static string Q(string s) => "'" + s.Replace("\\", "\\\\").Replace("'", "\\'") + "'";
}

/// <summary>
/// These tests touch the static request table, the current culture and the working directory, so
/// they rely on the shared collection to keep them from running in parallel.
/// </summary>
[Collection(FrameworkCollection.Name)]
public sealed class ResumableDownloadTests : LuaHostFixture
{
    /// <summary>
    /// Only builds the path. Tests that place a .temp file beforehand create the directory first.
    /// </summary>
    private string Save(string name) => Persistent + "/dl/" + name;

    /// <summary>
    /// Appended to the chunk that sets req, so the callbacks are attached before another frame is
    /// stepped. It needs a non-nil req and resets both lists for each download.
    /// </summary>
    private const string Watch = """
        totals, progress = {}, {}
        handler = req.DownloadHandler
        handler:RegisteReceiveTotalLengthBack(function(n) totals[#totals + 1] = n end)
        handler:RegisteProgressBack(function(p) progress[#progress + 1] = p end)
        """;

    /// <summary>
    /// Two URLs serve the same content but share one save path, so the second request finds the
    /// .temp file left by the first and continues from its length.
    /// </summary>
    [Fact]
    public void An_interrupted_download_resumes_to_the_source_file()
    {
        string save = Save("big.bin"), cut = Peers.Node.Url("/file/big.bin?cut=20000000"), whole = Peers.Node.Url("/file/big.bin");
        Lua.DoString($"req = DownloadFile.StartDownload({Q(cut)}, {Q(save)})" + "\n" + Watch);
        Assert.Equal("bytes=0-", Text("req:GetRequestHeader('Range')"));
        PumpUntil("req.IsDone");
        Assert.NotNull(Text("req.Error"));
        // Ends the first request before the length of its file is measured and the second request
        // takes the file over.
        Lua.DoString($"DownloadFile.StopDownload({Q(cut)})");
        long stored = new FileInfo(save + ".temp").Length;
        // The cut is only an upper bound on what reached the disk, so the resume offset is
        // measured and not assumed.
        Assert.InRange(stored, 1, 20_000_000);

        Lua.DoString($"req = DownloadFile.StartDownload({Q(whole)}, {Q(save)})" + "\n" + Watch);
        Assert.Equal($"bytes={stored}-", Text("req:GetRequestHeader('Range')"));
        PumpUntil("req.IsDone");
        Assert.Null(Text("req.Error"));
        Assert.Equal(206.0, Number("req.ResponseCode"));
        // The reported total is the size of the whole file, not the 50,000,000 minus stored bytes
        // that the resumed response carries.
        Assert.Equal(50_000_000.0, Number("totals[1]"));
        Assert.Equal(1.0, Number("progress[#progress]"), 6);
        Assert.Equal(true, Eval("(function() for i = 2, #progress do if progress[i] <= progress[i - 1] then return false end end return true end)()"));
        // Progress counts the stored prefix. With 20,000,000 bytes stored the first value must
        // exceed 0.4, while counting the resumed part alone would start near 0.
        Assert.True(Number("progress[1]") > (double)stored / 50_000_000);
        Lua.DoString($"DownloadFile.Dispose({Q(whole)})");
        using var f = File.OpenRead(save + ".temp");
        Assert.Equal(Peers.Big, SHA256.HashData(f));
    }

    /// <summary>
    /// A 206 body is appended to the stored bytes, but a 200 carries the whole file, so anything
    /// stored, garbage included, must be replaced. With all 100,000 bytes stored the range starts
    /// one past the last byte, hence the 416. In the 404 row the 1000-byte prefix must survive, so
    /// an error body may not reach the file.
    /// </summary>
    public static TheoryData<string, string, int, int, bool> Cases => new()
    {
        // stored bytes (none, prefix, garbage, whole), path, expected status, bytes stored after, request fails
        { "none", "/files/f.bin", 206, 100_000, false },
        { "prefix", "/files/f.bin", 206, 100_000, false },
        { "prefix", "/noranges/f.bin", 200, 100_000, false },
        { "garbage", "/noranges/f.bin", 200, 100_000, false },
        { "whole", "/files/f.bin", 416, 100_000, true },
        { "prefix", "/files/missing.bin", 404, 1000, true },
        { "prefix", "/chunked/f.bin", 200, 100_000, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_what_belongs_to_the_file_is_written(string stored, string path, int status, int after, bool fails)
    {
        byte[] hash = Peers.Nginx.WriteFile("f.bin", 100_000, seed: 5);
        byte[] source = File.ReadAllBytes(Peers.Nginx.Files + "/f.bin");
        string save = Save("f.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        byte[] garbage = RandomNumberGenerator.GetBytes(1000);
        // "none" falls through to null, and then no .temp file is written at all.
        byte[]? temp = stored switch { "prefix" => source[..1000], "garbage" => garbage, "whole" => source, _ => null };
        if (temp is not null) File.WriteAllBytes(save + ".temp", temp);

        string url = Peers.Nginx.Url(path);
        Lua.DoString($"req = DownloadFile.StartDownload({Q(url)}, {Q(save)})" + "\n" + Watch);
        PumpUntil("req.IsDone");
        Lua.DoString($"DownloadFile.StopDownload({Q(url)})");

        Assert.Equal(status, (int)Number("req.ResponseCode"));
        Assert.Equal(fails, Text("req.Error") is not null);
        byte[] written = File.ReadAllBytes(save + ".temp");
        Assert.Equal(after, written.Length);
        // A full-length result must hash to the served file; any other must equal what was stored
        // beforehand. The 416 row takes the first branch, since its stored bytes already were the
        // whole file.
        if (after == 100_000) Assert.Equal(hash, SHA256.HashData(written));
        else Assert.Equal(temp, written);
        // Even when the prefix row receives only the remaining 99,000 bytes, the total must read
        // 100,000. The other paths are left out of this check.
        if (!fails && path.StartsWith("/files/", StringComparison.Ordinal)) Assert.Equal(100_000.0, Number("totals[1]"));
    }

    [Fact]
    public void One_request_per_url_until_it_is_disposed()
    {
        string url = Peers.Nginx.Url("/files/one.bin"), save = Save("one.bin");
        Peers.Nginx.WriteFile("one.bin", 10);
        Lua.DoString($"req = DownloadFile.StartDownload({Q(url)}, {Q(save)})");
        Assert.Equal(true, Eval($"DownloadFile.StartDownload({Q(url)}, {Q(save)}) == nil"));
        PumpUntil("req.IsDone");
        // Finishing does not free the URL: its entry stays in the table until Dispose removes it.
        Assert.Equal(true, Eval($"DownloadFile.StartDownload({Q(url)}, {Q(save)}) == nil"));
        // The first two calls name URLs that have no entry and must pass without an error.
        Lua.DoString($"DownloadFile.StopDownload('http://127.0.0.1:9/none') DownloadFile.Dispose('x') DownloadFile.Dispose({Q(url)})");
        Assert.False(DownloadFile.listRequest.ContainsKey(url));
        // a second download resumes the finished temporary file: a 416, nothing written
        Lua.DoString($"req = DownloadFile.StartDownload({Q(url)}, {Q(save)})");
        PumpUntil("req.IsDone");
        Assert.Equal(416.0, Number("req.ResponseCode"));
        Assert.Equal(10, new FileInfo(save + ".temp").Length);
    }

    [Fact]
    public void Quitting_closes_every_open_file_and_empties_the_table()
    {
        var component = new SceneObject("Downloads").AddComponent<DownloadFile>();
        // No frame is stepped between this start and the quit, so OnAppQuit meets a request that
        // is still in the table.
        string url = Peers.Node.Url("/slow?ms=5000"), save = Save("quit.bin");
        var request = DownloadFile.StartDownload(url, save)!;
        var handler = (DownloadHandlerEx)request.DownloadHandler!;
        component.OnAppQuit();
        Assert.Empty(DownloadFile.listRequest);
        File.Delete(save + ".temp"); // closed: nothing holds it any more
        Assert.True(handler.IsDisposed);
    }

    [Fact]
    public void The_range_header_is_the_same_under_the_indonesian_culture()
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // Indonesian groups digits with a dot, so a culture-bound grouped number would turn 123456
        // into 123.456 and spoil the header.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("id-ID");
        try
        {
            string save = Save("id.bin");
            Directory.CreateDirectory(Path.GetDirectoryName(save)!);
            File.WriteAllBytes(save + ".temp", new byte[123456]);
            string url = Peers.Nginx.Url("/files/none.bin");
            // The header is already set when StartDownload returns, so no frame is needed and the
            // server's answer does not matter.
            var request = DownloadFile.StartDownload(url, save)!;
            Assert.Equal("bytes=123456-", request.GetRequestHeader("Range"));
            DownloadFile.StopDownload(url);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void The_handler_names_its_files_and_refuses_lengths_past_32_bits()
    {
        Directory.CreateDirectory(Persistent);
        string save = Persistent + "/big/x.zip";
        Directory.CreateDirectory(Persistent + "/big");
        File.WriteAllBytes(save + ".temp", new byte[10]);
        var h = new DownloadHandlerEx(save);
        // DownedLength is 10 because the constructor finds the .temp file written above.
        Assert.Equal(("x.zip", "x.zip.temp", Persistent + "/big", 10), (h.FileName, h.FileNameTemp, h.DirectoryPath, h.DownedLength));
        int totals = 0;
        h.RegisteReceiveTotalLengthBack(_ => totals++);
        // On top of the 10 stored bytes this length makes 2,147,483,657, past the int range. The
        // refusal leaves ContentLength at 0, raises no total callback and records a failure, after
        // which ReceiveData returns false.
        h.ReceiveContentLength(int.MaxValue);
        Assert.Equal(0, totals);
        Assert.Equal(0, h.ContentLength);
        Assert.Contains("2147483647", ((DownloadHandler)h).TakeFailure());
        Assert.False(h.ReceiveData([], 0));
        h.OnDispose();
        // The repeated call pins that disposing twice does not throw.
        h.OnDispose();

        string cwd = Environment.CurrentDirectory;
        // A bare file name has no directory part and resolves against the working directory, so
        // that is moved to the test's own folder and put back afterwards.
        Environment.CurrentDirectory = Persistent;
        try
        {
            var plain = new DownloadHandlerEx("plain.bin");
            Assert.Equal(("plain.bin", ""), (plain.FileName, plain.DirectoryPath));
            plain.OnDispose();
        }
        finally
        {
            Environment.CurrentDirectory = cwd;
        }
    }
}

[Collection(FrameworkCollection.Name)]
public sealed class BackgroundDownloadTests : LuaHostFixture
{
    /// <summary>
    /// Braces open a hole in this interpolated raw string, so the empty Lua table is inserted as a
    /// string literal. Setting done and percents first clears the results of an earlier run.
    /// </summary>
    private string Start(string url, string path) =>
        $"""
        done, percents = nil, {"{}"}
        d = Velmora.ThreadDownloadFile.New({Q(url)}, {Q(path)},
          MessageFunc.New(function(x) done = x end),
          MessageFunc.New(function(p) percents[#percents + 1] = p end))
        """;

    [Fact]
    public void A_whole_download_reports_each_percentage_once_and_replaces_the_target()
    {
        Peers.Node.WriteFile("bg.bin", 3_000_000, seed: 2);
        string path = Persistent + "/bg/target.bin";
        Directory.CreateDirectory(Persistent + "/bg");
        // Old content in place shows that success replaces an existing target.
        File.WriteAllText(path, "old");
        Lua.DoString(Start(Peers.Node.Url("/file/bg.bin"), path));
        PumpUntil("done ~= nil");
        Assert.Equal(true, Eval("done == d and d.isComplete and d.error == nil"));
        Assert.Equal(100.0, Number("percents[#percents]"));
        // Strictly rising values mean that no percentage is reported twice.
        Assert.Equal(true, Eval("(function() for i = 2, #percents do if percents[i] <= percents[i - 1] then return false end end return true end)()"));
        Assert.Equal((3_000_000.0, 3_000_000.0), (Number("d.fileSize"), Number("d.bytesReceived")));
        Assert.Equal(File.ReadAllBytes(Peers.Node.Files + "/bg.bin"), File.ReadAllBytes(path));
        Assert.False(File.Exists(path + ".data"));
    }

    /// <summary>
    /// The 404 row leaves no side file, while a body that arrived but proved incomplete keeps its
    /// .data file. The null row pins only that some error is set, not its wording.
    /// </summary>
    [Theory]
    [InlineData("/nolength", "bytesReceived != fileSize", true)]
    [InlineData("/status/404", "404", false)]
    [InlineData("/file/big.bin?cut=1000000", null, true)]
    public void A_failed_download_leaves_the_target_alone(string url, string? error, bool sideFile)
    {
        string path = Persistent + "/bg/keep.bin";
        Directory.CreateDirectory(Persistent + "/bg");
        File.WriteAllText(path, "old");
        Lua.DoString(Start(Peers.Node.Url(url), path));
        PumpUntil("done ~= nil");
        Assert.NotNull(Text("d.error"));
        if (error is not null) Assert.Contains(error, Text("d.error"));
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal(sideFile, File.Exists(path + ".data"));
    }

    [Fact]
    public void A_malformed_url_completes_at_once_without_callbacks()
    {
        Lua.DoString(Start("no scheme here", Persistent + "/bg/x.bin"));
        // Checked without stepping a frame, so New itself must set both the flag and the error.
        Assert.Equal(true, Eval("d.isComplete and d.error ~= nil"));
        // Gives a queued callback three frames to show up before its absence is checked.
        Host.Step(3);
        Assert.Equal(true, Eval("done == nil and #percents == 0"));
    }

    [Fact]
    public void Thread_work_that_fails_is_logged_and_still_completes_and_downloads_log_no_secrets()
    {
        int completed = 0;
        ThreadManager.Do(() => throw new InvalidOperationException("worker broke"), () => completed++);
        var until = DateTime.UtcNow.AddSeconds(10);
        // Loops by hand because PumpUntil can only wait for a Lua condition.
        while (completed == 0 && DateTime.UtcNow < until)
        {
            Host.Step();
            Thread.Sleep(1);
        }
        Assert.Equal(1, completed);
        Assert.Contains(Lines(), l => l.Contains("worker broke", StringComparison.Ordinal));

        Peers.Node.WriteFile("small.bin", 1000);
        string path = Persistent + "/bg/small.bin";
        var routine = ThreadManager.DownloadFile(Peers.Node.Url("/file/small.bin?token=SECRET"), path, null, null);
        until = DateTime.UtcNow.AddSeconds(10);
        while (routine.IsRunning && DateTime.UtcNow < until)
        {
            Host.Step();
            Thread.Sleep(1);
        }
        // EndsWith also proves that the query is cut off, since the line must stop right after the
        // path.
        Assert.Contains(Lines(), l => l.EndsWith("DownloadFile finish!" + Peers.Node.Url("/file/small.bin"), StringComparison.Ordinal));
        Assert.DoesNotContain(Lines(), l => l.Contains("SECRET", StringComparison.Ordinal));
    }
}

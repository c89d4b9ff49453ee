/*
 * Runs the Node WebSocket server as a child process and lets tests steer it, and makes
 * certificates for the TLS test. The two sides exchange JSON, one object per line: commands go to
 * the process's standard input, and events come back on its standard output. A reader thread
 * parses those lines into a blocking queue, from which the test thread takes events in order
 * through Next, Until and TryNext. Taking is destructive, so events skipped while looking for
 * another kind are gone. The constructor returns only when the server has reported its port, so
 * Url is usable at once.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Velmora.Tests.Net;

/// <summary>One event the WebSocket peer reported.</summary>
public sealed record WsEvent(string Ev, int Conn, string? Path, bool Binary, byte[] Data, int Code);

/// <summary>
/// The Node WebSocket peer (tests/peers/ws-server.js on the pinned `ws` package) on loopback,
/// port 0. It reports connections, every message with its exact bytes, and closes; the test
/// can make it send, close or drop a connection. Every wait is bounded; a peer that cannot start
/// fails the test with the reason.
/// </summary>
public sealed class WsPeer : IDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private readonly Process _process;
    private readonly BlockingCollection<WsEvent> _events = new();
    /// <summary>
    /// Filled on the error reader's thread and read by the test, so both lock it.
    /// </summary>
    private readonly StringBuilder _errors = new();

    public WsPeer(string host = "127.0.0.1", string? certFile = null, string? keyFile = null)
    {
        string tests = TestsFolder();
        string script = Path.Combine(tests, "peers", "ws-server.js");
        Assert.True(File.Exists(Path.Combine(tests, "node_modules", "ws", "package.json")),
            "the ws package is not installed under tests/node_modules: run build/setup.sh (npm ci)");
        var start = new ProcessStartInfo("node")
        {
            WorkingDirectory = tests,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(script);
        start.ArgumentList.Add("--host");
        start.ArgumentList.Add(host);
        if (certFile is not null)
        {
            start.ArgumentList.Add("--cert");
            start.ArgumentList.Add(certFile);
            start.ArgumentList.Add("--key");
            // A certificate needs its key as well: keyFile must be given whenever certFile is.
            start.ArgumentList.Add(keyFile!);
        }
        try
        {
            _process = Process.Start(start) ?? throw new InvalidOperationException("node did not start");
        }
        catch (Exception e)
        {
            Assert.Fail("the WebSocket peer (node) cannot start: " + e.Message);
            // Assert.Fail has already thrown; this line lets the compiler see that _process is
            // assigned on every path that goes on.
            throw;
        }
        _process.OutputDataReceived += (_, e) => OnLine(e.Data);
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) lock (_errors) _errors.AppendLine(e.Data);
        };
        // Reading starts after the handlers are attached, so no early line is missed.
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        var listening = Next("listening");
        // The listening event carries the port in Code, as OnLine arranges.
        Port = listening.Code;
        // An IPv6 address needs brackets in a URL: "::1" becomes "[::1]".
        Host = host.Contains(':') ? "[" + host + "]" : host;
    }

    public int Port { get; }

    public string Host { get; }

    public string Url(string path, string scheme = "ws") => $"{scheme}://{Host}:{Port}{path}";

    /// <summary>The next event of a kind, skipping others; fails when none comes in time.</summary>
    public WsEvent Next(string ev)
    {
        // One deadline covers the whole search, so a stream of other events cannot prolong it.
        var deadline = DateTime.UtcNow + Wait;
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            // The take blocks for the time left at most. On a timeout the peer's error output is
            // added to the failure message.
            if (left <= TimeSpan.Zero || !_events.TryTake(out var e, left))
            {
                string errors;
                lock (_errors) errors = _errors.ToString();
                Assert.Fail($"the WebSocket peer reported no {ev} in time{(errors.Length > 0 ? ": " + errors : "")}");
                throw new TimeoutException();
            }
            if (e.Ev == ev) return e;
        }
    }

    /// <summary>Every event up to and including the next one of a kind.</summary>
    public List<WsEvent> Until(string ev)
    {
        // Keeps the events Next would discard, for tests that count what came before the one
        // awaited.
        var seen = new List<WsEvent>();
        var deadline = DateTime.UtcNow + Wait;
        while (DateTime.UtcNow < deadline && _events.TryTake(out var e, deadline - DateTime.UtcNow))
        {
            seen.Add(e);
            if (e.Ev == ev) return seen;
        }
        Assert.Fail($"the WebSocket peer reported no {ev} in time; saw {string.Join(", ", seen.Select(e => e.Ev))}");
        return seen;
    }

    /// <summary>Whether an event of a kind arrives within the wait, skipping others.</summary>
    public bool TryNext(string ev, TimeSpan wait, out WsEvent? found)
    {
        var deadline = DateTime.UtcNow + wait;
        found = null;
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            // Unlike Next, a timeout here is an ordinary answer, which lets tests check that
            // something did not happen.
            if (left <= TimeSpan.Zero || !_events.TryTake(out var e, left)) return false;
            if (e.Ev != ev) continue;
            found = e;
            return true;
        }
    }

    /// <summary>
    /// Hex carries the exact bytes through JSON, even those that are not valid text.
    /// </summary>
    public void Send(int conn, byte[] data, bool text = false) =>
        Command(new { cmd = "send", conn, hex = Convert.ToHexString(data), text });

    public void Close(int conn, int code, string reason) => Command(new { cmd = "close", conn, code, reason });

    public void Terminate(int conn) => Command(new { cmd = "terminate", conn });

    private void Command(object command)
    {
        // The serializer writes no line breaks by default, so one command is one line. The flush
        // sends it off at once.
        _process.StandardInput.WriteLine(JsonSerializer.Serialize(command));
        _process.StandardInput.Flush();
    }

    private void OnLine(string? line)
    {
        // A null line marks the end of the output.
        if (string.IsNullOrWhiteSpace(line)) return;
        using var doc = JsonDocument.Parse(line);
        var r = doc.RootElement;
        string ev = r.GetProperty("ev").GetString()!;
        // A missing number reads as 0; missing hex below gives an empty array.
        int Int(string name) => r.TryGetProperty(name, out var v) ? v.GetInt32() : 0;
        var data = r.TryGetProperty("hex", out var hex) ? Convert.FromHexString(hex.GetString()!) : [];
        _events.Add(new WsEvent(ev, Int("conn"), r.TryGetProperty("path", out var p) ? p.GetString() : null,
            r.TryGetProperty("binary", out var b) && b.GetBoolean(), data, ev == "listening" ? Int("port") : Int("code")));
    }

    public void Dispose()
    {
        try
        {
            // Closing the input asks the server to end; it is killed if it is still running after
            // 2 seconds.
            _process.StandardInput.Close();
            if (!_process.WaitForExit(2000)) _process.Kill();
        }
        catch (Exception)
        {
            // Already gone.
        }
        _process.Dispose();
    }

    /// <summary>The repository's tests folder, where the peers and their npm packages live.</summary>
    public static string TestsFolder()
    {
        // Climbs from the test binaries towards the root until a tests folder with the server
        // script turns up.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "tests");
            if (File.Exists(Path.Combine(candidate, "peers", "ws-server.js"))) return candidate;
        }
        throw new DirectoryNotFoundException("tests/peers/ws-server.js not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>A self-signed certificate for the name localhost (not for any address) made by openssl, in a temporary folder.</summary>
public sealed class TestCertificate : IDisposable
{
    public TestCertificate()
    {
        // A fresh GUID keeps runs from sharing a folder.
        Folder = Path.Combine(Path.GetTempPath(), "velmora-cert-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        var start = new ProcessStartInfo("openssl")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // The -nodes option leaves the key unencrypted, so no passphrase is asked for. The
        // alternative name lists localhost alone, which the wrong-name TLS check relies on.
        foreach (var a in new[]
        {
            "req", "-x509", "-newkey", "ec", "-pkeyopt", "ec_paramgen_curve:prime256v1", "-nodes",
            "-keyout", KeyFile, "-out", CertFile, "-days", "2", "-subj", "/CN=localhost",
            "-addext", "subjectAltName=DNS:localhost",
        }) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("openssl did not start");
        // Read before waiting for the exit, because a full error pipe would block openssl.
        string errors = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(20_000) && process.ExitCode == 0, "openssl req failed: " + errors);
    }

    public string Folder { get; }
    public string CertFile => Path.Combine(Folder, "cert.pem");
    public string KeyFile => Path.Combine(Folder, "key.pem");

    public void Dispose()
    {
        // A folder that cannot be deleted, for instance because a file is in use, does not fail
        // the test.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

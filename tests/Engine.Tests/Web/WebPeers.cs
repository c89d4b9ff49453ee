using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Engine.Tests.Web;

/// <summary>Runs a peer program and stops it with the test; a peer that cannot start fails the test with its reason.</summary>
public abstract class PeerProcess : IDisposable
{
    private Process? _process;
    private readonly System.Text.StringBuilder _output = new();

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "velmora-peer-" + Guid.NewGuid().ToString("N"));

    protected PeerProcess() => Directory.CreateDirectory(Root);

    protected void Start(string file, IEnumerable<string> args, params int[] waitForPorts)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            _process = Process.Start(psi) ?? throw new InvalidOperationException("no process");
        }
        catch (Exception e)
        {
            throw new InvalidOperationException($"peer {file} cannot start: {e.Message}", e);
        }
        _process.OutputDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        var until = DateTime.UtcNow.AddSeconds(10);
        foreach (int port in waitForPorts)
        {
            while (!Answers(port))
            {
                if (_process.HasExited || DateTime.UtcNow > until)
                {
                    Thread.Sleep(100);
                    string why;
                    lock (_output) why = _output.ToString().Trim();
                    throw new InvalidOperationException($"peer {file} did not start on port {port}: {(why.Length > 0 ? why : "no output")}");
                }
                Thread.Sleep(20);
            }
        }
    }

    private static bool Answers(int port)
    {
        try
        {
            using var c = new TcpClient();
            return c.ConnectAsync(IPAddress.Loopback, port).Wait(200) && c.Connected;
        }
        catch (AggregateException)
        {
            return false;
        }
    }

    private static readonly HashSet<int> s_handedOut = new();

    /// <summary>
    /// A port the system called free just now, never one this process was given before: the
    /// system may hand a just-closed port out again, and two peers (or a peer's two servers)
    /// asked one after the other must not get the same one.
    /// </summary>
    public static int FreePort(IPAddress? address = null)
    {
        while (true)
        {
            var l = new TcpListener(address ?? IPAddress.Loopback, 0);
            l.Start();
            int port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            lock (s_handedOut)
            {
                if (s_handedOut.Add(port)) return port;
            }
        }
    }

    public virtual void Dispose()
    {
        if (_process is { HasExited: false }) _process.Kill(entireProcessTree: true);
        _process?.WaitForExit(5000);
        _process?.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// nginx over a folder of files: "/files/" with ranges (206 with Content-Range, 416 past the end),
/// "/noranges/" with ranges off (200 with the whole file), "/chunked/" with a filter that drops the
/// length (chunked), a 404 with a body elsewhere; optionally HTTPS on 127.0.0.1 and [::1] with a
/// certificate made by openssl for localhost and 127.0.0.1.
/// </summary>
public sealed class NginxPeer : PeerProcess
{
    public int Port { get; }
    public int TlsPort { get; }
    public string Files => Root + "/www";
    public string? CertificatePath { get; }

    public NginxPeer(bool tls = false)
    {
        Directory.CreateDirectory(Files);
        Port = FreePort();
        string tlsServer = "";
        if (tls)
        {
            TlsPort = FreePort();
            CertificatePath = Root + "/cert.pem";
            RunOpenssl("req", "-x509", "-newkey", "rsa:2048", "-nodes", "-keyout", Root + "/key.pem", "-out", CertificatePath,
                "-days", "2", "-subj", "/CN=localhost", "-addext", "subjectAltName=DNS:localhost,IP:127.0.0.1");
            tlsServer = $$"""
                server {
                  listen 127.0.0.1:{{TlsPort}} ssl;
                  listen [::1]:{{TlsPort}} ssl;
                  ssl_certificate {{CertificatePath}};
                  ssl_certificate_key {{Root}}/key.pem;
                  location /files/ { alias {{Files}}/; }
                }
                """;
        }
        File.WriteAllText(Root + "/nginx.conf", $$"""
            worker_processes 1;
            pid {{Root}}/nginx.pid;
            error_log {{Root}}/error.log;
            events { worker_connections 64; }
            http {
              access_log off;
              client_body_temp_path {{Root}}/body;
              proxy_temp_path {{Root}}/proxy;
              fastcgi_temp_path {{Root}}/fastcgi;
              uwsgi_temp_path {{Root}}/uwsgi;
              scgi_temp_path {{Root}}/scgi;
              default_type application/octet-stream;
              sendfile on;
              server {
                listen 127.0.0.1:{{Port}};
                location /files/ { alias {{Files}}/; }
                location /noranges/ { alias {{Files}}/; max_ranges 0; }
                location /chunked/ { alias {{Files}}/; sub_filter_types *; sub_filter 'never-present-marker' 'x'; }
              }
              {{tlsServer}}
            }
            """);
        var ports = tls ? new[] { Port, TlsPort } : new[] { Port };
        Start("/usr/sbin/nginx", ["-p", Root, "-e", Root + "/error.log", "-c", Root + "/nginx.conf", "-g", "daemon off;"], ports);
    }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public string TlsUrl(string host, string path) => $"https://{host}:{TlsPort}{path}";

    public X509Certificate2 Certificate => X509CertificateLoader.LoadCertificateFromFile(CertificatePath!);

    /// <summary>A file of pseudo-random bytes under "www"; returns its SHA-256.</summary>
    public byte[] WriteFile(string name, int length, int seed = 7)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        File.WriteAllBytes(Files + "/" + name, data);
        return SHA256.HashData(data);
    }

    private void RunOpenssl(params string[] args)
    {
        var psi = new ProcessStartInfo("openssl") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("openssl cannot start");
        string err = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(30000) || p.ExitCode != 0) throw new InvalidOperationException("openssl failed: " + err);
    }
}

/// <summary>
/// A Node "http" peer (built-in modules only): "/file/NAME" serves a file of its folder with
/// ranges and, with "?cut=N", closes the connection after N body bytes; "/echo" answers with the
/// request body and its content type and method in headers; "/status/N" answers status N with a
/// body; "/nolength" answers without a length; "/slow?ms=N" holds its headers back N ms.
/// </summary>
public sealed class NodePeer : PeerProcess
{
    public int Port { get; }
    public string Files => Root + "/files";

    private const string Script = """
        const http = require('http'), fs = require('fs'), path = require('path'), url = require('url');
        const [port, dir] = [Number(process.argv[2]), process.argv[3]];
        http.createServer((req, res) => {
          const u = url.parse(req.url, true);
          if (u.pathname === '/echo') {
            const parts = [];
            req.on('data', c => parts.push(c));
            req.on('end', () => {
              const body = Buffer.concat(parts);
              res.writeHead(200, { 'Content-Length': body.length, 'X-Method': req.method,
                'X-Content-Type': req.headers['content-type'] || '' });
              res.end(body);
            });
            return;
          }
          if (u.pathname.startsWith('/status/')) {
            const code = Number(u.pathname.slice(8));
            const body = Buffer.from('status ' + code);
            res.writeHead(code, { 'Content-Length': body.length });
            res.end(body);
            return;
          }
          if (u.pathname === '/nolength') {
            res.writeHead(200, {});
            res.write('part one;');
            setTimeout(() => res.end('part two'), 20);
            return;
          }
          if (u.pathname === '/slow') {
            setTimeout(() => { res.writeHead(200, { 'Content-Length': 2 }); res.end('ok'); }, Number(u.query.ms || 1000));
            return;
          }
          if (u.pathname.startsWith('/file/')) {
            const file = path.join(dir, path.basename(u.pathname.slice(6)));
            let size;
            try { size = fs.statSync(file).size; } catch { res.writeHead(404); res.end('missing'); return; }
            let start = 0, status = 200, headers = { 'Accept-Ranges': 'bytes' };
            const m = /^bytes=(\d+)-$/.exec(req.headers['range'] || '');
            if (m) {
              start = Number(m[1]);
              if (start >= size) { res.writeHead(416, { 'Content-Range': 'bytes */' + size }); res.end(); return; }
              status = 206;
              headers['Content-Range'] = 'bytes ' + start + '-' + (size - 1) + '/' + size;
            }
            headers['Content-Length'] = size - start;
            res.writeHead(status, headers);
            const cut = u.query.cut ? Number(u.query.cut) : -1;
            let sent = 0;
            const stream = fs.createReadStream(file, { start });
            stream.on('data', chunk => {
              if (cut >= 0 && sent + chunk.length >= cut) {
                res.write(chunk.subarray(0, cut - sent), () => res.socket.destroy());
                stream.destroy();
                return;
              }
              sent += chunk.length;
              if (!res.write(chunk)) { stream.pause(); res.once('drain', () => stream.resume()); }
            });
            stream.on('end', () => res.end());
            return;
          }
          res.writeHead(404, { 'Content-Length': 7 });
          res.end('unknown');
        }).listen(port, '127.0.0.1');
        """;

    public NodePeer()
    {
        Directory.CreateDirectory(Files);
        Port = FreePort();
        File.WriteAllText(Root + "/peer.js", Script);
        Start("node", [Root + "/peer.js", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), Files], Port);
    }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public byte[] WriteFile(string name, int length, int seed = 11)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        File.WriteAllBytes(Files + "/" + name, data);
        return SHA256.HashData(data);
    }
}

/// <summary>A loopback listener whose accept queue is full, so that a further connect is never answered.</summary>
public sealed class UnansweredPort : IDisposable
{
    private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly List<Socket> _fillers = new();

    public int Port { get; }

    public UnansweredPort()
    {
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(0);
        Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
        // Fill the queue: connects that complete are queued; once it is full the next SYN is dropped.
        for (int i = 0; i < 8; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
            try { s.Connect(IPAddress.Loopback, Port); } catch (SocketException) { }
            _fillers.Add(s);
        }
        Thread.Sleep(100);
    }

    public void Dispose()
    {
        foreach (var s in _fillers) s.Dispose();
        _listener.Dispose();
    }
}

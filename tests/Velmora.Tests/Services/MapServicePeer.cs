using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Velmora.Tests.Services;

/// <summary>
/// A loopback map web service: it records each request line and answers every path with
/// <see cref="Body"/> (status <see cref="Status"/>), after <see cref="Delay"/>. It serves at most
/// <see cref="MaxRequests"/> requests and every read and write is bounded in time. With a
/// certificate it speaks TLS.
/// </summary>
public sealed class MapServicePeer : IDisposable
{
    public const int MaxRequests = 32;

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly X509Certificate2? _certificate;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<string> _lines = new();

    public MapServicePeer(X509Certificate2? certificate = null)
    {
        _certificate = certificate;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Body { get; set; } = "{\"status\":0,\"result\":{\"formatted_address\":\"Jl. Merdeka 1, Jakarta\"}}";
    public int Status { get; set; } = 200;
    public TimeSpan Delay { get; set; } = TimeSpan.Zero;

    public string[] RequestLines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    private async Task AcceptLoop()
    {
        for (int served = 0; served < MaxRequests && !_stop.IsCancellationRequested; served++)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var bound = TimeSpan.FromSeconds(10);
                Stream stream = client.GetStream();
                if (_certificate is not null)
                {
                    var ssl = new SslStream(stream);
                    await ssl.AuthenticateAsServerAsync(_certificate).WaitAsync(bound, _stop.Token);
                    stream = ssl;
                }
                var head = new StringBuilder();
                var one = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && head.Length < 16384
                    && await stream.ReadAsync(one).AsTask().WaitAsync(bound, _stop.Token) == 1)
                    head.Append((char)one[0]);
                lock (_lines) _lines.Add(head.ToString().Split("\r\n")[0]);
                if (Delay > TimeSpan.Zero) await Task.Delay(Delay, _stop.Token);
                byte[] body = Encoding.UTF8.GetBytes(Body);
                await stream.WriteAsync(Encoding.ASCII.GetBytes(
                    $"HTTP/1.1 {Status} X\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n")).AsTask().WaitAsync(bound, _stop.Token);
                await stream.WriteAsync(body).AsTask().WaitAsync(bound, _stop.Token);
                await stream.FlushAsync().WaitAsync(bound, _stop.Token);
            }
            catch (Exception)
            {
                // a client that gave up (time limit, size cap, refused certificate) ends here
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _certificate?.Dispose();
    }
}

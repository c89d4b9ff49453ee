using Engine;
using Engine.Web;
using Velmora;

/// <summary>
/// Resumable downloads by URL: each running request carries a <see cref="DownloadHandlerEx"/>
/// that appends to "savePath.temp" and asks the server for the rest with a Range header. The
/// component's one instance behaviour closes every open file when the application quits.
/// </summary>
public sealed class DownloadFile : Component
{
    public static Dictionary<string, WebRequest> listRequest = new(StringComparer.Ordinal);
    public static int Timeout = 180;

    /// <summary>Seconds of timeout for requests started later.</summary>
    public static void SetTimeoutValue(int time) => Timeout = time;

    /// <summary>Starts or resumes a download of url into savePath; null when that URL is in the table already.</summary>
    public static WebRequest? StartDownload(string url, string savePath)
    {
        if (listRequest.ContainsKey(url)) return null;
        var handler = new DownloadHandlerEx(savePath);
        WebRequest request;
        try
        {
            request = new WebRequest(url)
            {
                ChunkedTransfer = true,
                DisposeDownloadHandlerOnDispose = true,
                Timeout = Timeout,
            };
            request.SetRequestHeader("Range", "bytes=" + handler.DownedLength.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-");
            request.DownloadHandler = handler;
            request.Send();
        }
        catch
        {
            handler.OnDispose();
            throw;
        }
        listRequest[url] = request;
        return request;
    }

    /// <summary>Ends a running download: removes it, aborts it, closes its file, disposes it.</summary>
    public static void StopDownload(string url)
    {
        if (!listRequest.Remove(url, out var request)) return;
        try
        {
            request.Abort();
        }
        finally
        {
            (request.DownloadHandler as DownloadHandlerEx)?.OnDispose();
            request.Dispose();
        }
    }

    /// <summary>Forgets a finished download and disposes its request with its handler.</summary>
    public static void Dispose(string url)
    {
        if (listRequest.Remove(url, out var request)) request.Dispose();
    }

    protected internal override void OnAppQuit()
    {
        foreach (var request in listRequest.Values)
        {
            (request.DownloadHandler as DownloadHandlerEx)?.OnDispose();
            request.Dispose();
        }
        listRequest.Clear();
    }

    internal static void ResetStateForTests()
    {
        foreach (var request in listRequest.Values) request.Dispose();
        listRequest = new Dictionary<string, WebRequest>(StringComparer.Ordinal);
        Timeout = 180;
    }
}

/// <summary>
/// The download handler of one resumable download. The temporary file "savePath.temp" holds
/// exactly the bytes received so far from the resource's first byte; only bodies that continue
/// it are written: a partial answer starting at the stored length, or a whole-file answer (which
/// starts the file again when bytes were stored). Any other answer writes nothing and fails the request.
/// </summary>
public sealed class DownloadHandlerEx : ScriptedDownloadHandler
{
    private const int BufferSize = 204800;

    private FileStream? fs;
    private int _contentLength;
    private int _downedLength;
    private readonly string _fileName;
    private readonly string savePath;
    private Action<int>? _eventTotalLength;
    private Action<float>? _eventProgress;
    private Action<string>? _eventComplete;

    public DownloadHandlerEx(string filePath) : base(new byte[BufferSize])
    {
        ArgumentNullException.ThrowIfNull(filePath);
        savePath = filePath;
        _fileName = filePath[(filePath.LastIndexOf('/') + 1)..];
        string temp = filePath + ".temp";
        if (File.Exists(temp))
        {
            fs = new FileStream(temp, FileMode.Open, FileAccess.Write, FileShare.Read);
        }
        else
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(temp));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            fs = new FileStream(temp, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.Read);
        }
        if (fs.Length > int.MaxValue)
        {
            fs.Dispose();
            fs = null;
            throw new IOException("the stored part of " + _fileName + " is larger than 2147483647 bytes");
        }
        _downedLength = (int)fs.Length;
        fs.Position = fs.Length;
    }

    public int ContentLength => _contentLength;

    public int DownedLength => _downedLength;

    public string FileName => _fileName;

    public string FileNameTemp => _fileName + ".temp";

    public string DirectoryPath => savePath[..Math.Max(savePath.LastIndexOf('/'), 0)];

    public void RegisteReceiveTotalLengthBack(Action<int>? back)
    {
        if (back is null) return;
        LuaHandles.Hold(back);
        _eventTotalLength += back;
    }

    public void RegisteProgressBack(Action<float>? back)
    {
        if (back is null) return;
        LuaHandles.Hold(back);
        _eventProgress += back;
    }

    public void RegisteCompleteBack(Action<string>? back)
    {
        if (back is null) return;
        LuaHandles.Hold(back);
        _eventComplete += back;
    }

    protected internal override bool ReceiveResponse(WebResponseInfo response)
    {
        if (fs is null) return false;
        switch (response.StatusCode)
        {
            case 206 when response.RangeStart == _downedLength:
                return true;
            case 206:
                Fail($"partial answer starts at byte {response.RangeStart?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "?"}, {_downedLength} bytes are stored");
                return false;
            case 200:
                if (_downedLength > 0)
                {
                    // The server sent the whole file: start the stored copy again.
                    fs.SetLength(0);
                    fs.Position = 0;
                    _downedLength = 0;
                }
                return true;
            default:
                Fail("no body to store: status " + response.StatusCode);
                return false;
        }
    }

    protected internal override void ReceiveContentLength(long contentLength)
    {
        long total = contentLength + _downedLength;
        if (total > int.MaxValue)
        {
            Fail("file length " + total + " is past 2147483647 bytes");
            return;
        }
        _contentLength = (int)total;
        Raise(_eventTotalLength, _contentLength);
    }

    protected internal override bool ReceiveData(byte[] data, int dataLength)
    {
        if (data is null || data.Length == 0 || dataLength <= 0 || fs is null) return false;
        if ((long)_downedLength + dataLength > int.MaxValue)
        {
            Fail("file length is past 2147483647 bytes");
            return false;
        }
        fs.Write(data, 0, dataLength);
        _downedLength += dataLength;
        Raise(_eventProgress, _contentLength > 0 ? (float)_downedLength / _contentLength : 0f);
        return true;
    }

    protected internal override void CompleteContent() => OnDispose();

    /// <summary>Flushes and closes the temporary file; harmless when it is closed already.</summary>
    public void OnDispose()
    {
        if (fs is null) return;
        try
        {
            fs.Flush(true);
            fs.Dispose();
        }
        catch (Exception e)
        {
            Log.Error("DownloadHandlerEx OnDispose Error: " + e.Message);
        }
        finally
        {
            fs = null;
        }
    }

    /// <summary>Closes the file and gives up the script callbacks' handles.</summary>
    protected override void Dispose(bool disposing)
    {
        OnDispose();
        LuaHandles.Release(_eventTotalLength);
        LuaHandles.Release(_eventProgress);
        LuaHandles.Release(_eventComplete);
        (_eventTotalLength, _eventProgress, _eventComplete) = (null, null, null);
    }

    private static void Raise<T>(Action<T>? callbacks, T value)
    {
        if (callbacks is null) return;
        try
        {
            callbacks(value);
        }
        catch (Exception e)
        {
            // A failing script callback must not cut the download off.
            Log.Exception(e);
        }
    }
}

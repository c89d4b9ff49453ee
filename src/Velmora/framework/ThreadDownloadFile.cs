using System.Runtime.CompilerServices;
using System.Collections;
using Engine;
using Engine.Web;

namespace Velmora;

/// <summary>
/// A whole-file download off the main thread: the body goes to "path.data", which replaces the
/// file at path only after a complete transfer. Progress (whole percentages) and completion reach
/// the callbacks on the main thread through the message queue's "Call" message. The counters and
/// the error are written on the worker and published by <see cref="isComplete"/>, written last.
/// </summary>
public sealed class ThreadDownloadFile
{
    public const string ext = ".data";

    public bool isComplete;
    public int progress;
    public long fileSize = -1;
    public long bytesReceived;
    public string? error;
    public string url;
    public string path;
    public HttpClient? client;

    private readonly MessageFunc? _onComplete;
    private readonly MessageFunc? _onProgress;

    public ThreadDownloadFile(string url, string path, MessageFunc? onComplete = null, MessageFunc? onProgress = null)
    {
        fileSize = -1;
        this.url = url;
        this.path = path;
        (_onComplete, _onProgress) = (onComplete, onProgress);
        try
        {
            Util.CreateDirectory(path);
            var uri = new Uri(url, UriKind.Absolute);
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
                throw new UriFormatException("only http and https addresses can be downloaded");
            client = WebClient.Shared;
            var http = client;
            _ = Task.Run(() => RunAsync(http, uri));
        }
        catch (Exception e)
        {
            error = e.Message;
            Volatile.Write(ref isComplete, true);
        }
    }

    public bool IsComplete => Volatile.Read(ref isComplete);

    private async Task RunAsync(HttpClient http, Uri uri)
    {
        string side = path + ext;
        bool cancelled = false;
        try
        {
            using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            long total = response.Content.Headers.ContentLength ?? -1;
            await using (var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false))
            await using (var file = new FileStream(side, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true))
            {
                byte[] buffer = new byte[1 << 16];
                long received = 0;
                int n;
                while ((n = await body.ReadAsync(buffer).ConfigureAwait(false)) > 0)
                {
                    await file.WriteAsync(buffer.AsMemory(0, n)).ConfigureAwait(false);
                    received += n;
                    if (total > 0) Report((int)(received * 100 / total), received, total);
                }
                await file.FlushAsync().ConfigureAwait(false);
                file.Flush(true);
            }
        }
        catch (OperationCanceledException)
        {
            cancelled = true;
        }
        catch (Exception e)
        {
            error = e.Message;
        }
        finally
        {
            try
            {
                Settle(side, cancelled);
            }
            catch (Exception e)
            {
                error ??= e.Message;
                Util.LogError("ThreadDownloadFile " + WebText.ForLog(url) + ": " + e.Message);
            }
            finally
            {
                Volatile.Write(ref isComplete, true);
                if (_onComplete is not null) MessageCenter.Call(_onComplete, this);
            }
        }
    }

    private void Report(int percent, long received, long total)
    {
        if (percent == progress) return;
        progress = percent;
        fileSize = total;
        bytesReceived = received;
        if (_onProgress is not null) MessageCenter.Call(_onProgress, percent);
    }

    private void Settle(string side, bool cancelled)
    {
        if (error is not null) return;
        if (cancelled) { error = "Cancelled"; return; }
        if (bytesReceived != fileSize) { error = "bytesReceived != fileSize"; return; }
        // The toolbox's rename replaces the target in one step, so a failed move loses nothing.
        if (!Util.RenameFile(side, path) || !Util.HasFile(path)) error = "RenameFile error";
    }
}

/// <summary>No arguments, no result: host work run by <see cref="ThreadManager.Do"/>.</summary>
public delegate void ThreadCallFunc();

/// <summary>Host work on a new thread with a completion call on the main thread, and logged background downloads.</summary>
public sealed class ThreadManager
{
    public static readonly ThreadManager inst = new();

    private ThreadManager() { }

    /// <summary>
    /// Runs doFunc on a new thread; once it has ended (a failure is logged) onComplete runs on the
    /// main thread, looked for right away and then at the end of every frame.
    /// </summary>
    public static Routine Do(ThreadCallFunc doFunc, ThreadCallFunc? onComplete)
    {
        ArgumentNullException.ThrowIfNull(doFunc);
        return Main.Inst.StartRoutine(DoRoutine(doFunc, onComplete));
    }

    private static IEnumerator DoRoutine(ThreadCallFunc doFunc, ThreadCallFunc? onComplete)
    {
        var done = new StrongBox<bool>();
        var worker = new Thread(() =>
        {
            try
            {
                doFunc();
            }
            catch (Exception e)
            {
                Engine.Log.Error("ThreadManager.Do work failed: " + e);
            }
            finally
            {
                Volatile.Write(ref done.Value, true);
            }
        }) { IsBackground = true, Name = "ThreadManager.Do" };
        worker.Start();
        while (!Volatile.Read(ref done.Value)) yield return Wait.EndOfFrame;
        onComplete?.Invoke();
    }

    /// <summary>A logged <see cref="ThreadDownloadFile"/>: the routine ends when the download has.</summary>
    public static Routine DownloadFile(string url, string path, MessageFunc? onComplete, MessageFunc? onProgress)
    {
        Util.Log("---DownloadFile " + WebText.ForLog(url) + " to " + path);
        return Main.Inst.StartRoutine(DownloadRoutine(url, path, onComplete, onProgress));
    }

    private static IEnumerator DownloadRoutine(string url, string path, MessageFunc? onComplete, MessageFunc? onProgress)
    {
        var download = new ThreadDownloadFile(url, path, onComplete, onProgress);
        while (!download.IsComplete) yield return Wait.EndOfFrame;
        if (download.error is not null) Util.Log("DownloadFile " + WebText.ForLog(url) + " faild!" + download.error);
        else Util.Log("DownloadFile finish!" + WebText.ForLog(url));
    }
}

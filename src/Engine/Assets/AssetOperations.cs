namespace Engine;

/// <summary>
/// Finishes asset operations on the main thread. Background work (reading and checking a bundle
/// file) runs on the thread pool; the operation is marked done, and its completion handlers run,
/// in the draw step of the first frame after the work ended, so a routine waiting on it resumes
/// the frame after.
/// </summary>
internal static class AssetOperations
{
    private static readonly List<IPendingOperation> s_pending = new();
    private static readonly Action s_pump = Pump;

    internal interface IPendingOperation
    {
        /// <summary>Main thread: finishes the operation if its work is over; true when finished.</summary>
        bool TryFinish();
    }

    public static void Track(IPendingOperation op)
    {
        s_pending.Add(op);
        // Re-adding keeps exactly one pump even after the loop's passes were reset.
        EngineLoop.RemoveDrawPass(s_pump);
        EngineLoop.AddDrawPass(s_pump);
    }

    internal static int PendingCount => s_pending.Count;

    internal static void Pump()
    {
        for (int i = 0; i < s_pending.Count; i++)
        {
            bool done;
            try
            {
                done = s_pending[i].TryFinish();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
                done = true;
            }
            if (done) s_pending.RemoveAt(i--);
        }
    }

    internal static void ResetForTests() => s_pending.Clear();
}

/// <summary>An asynchronous bundle load: <see cref="Bundle"/> is set (or stays null on failure) when done.</summary>
public sealed class BundleLoadOperation : AsyncOperation, AssetOperations.IPendingOperation
{
    private readonly Task<(byte[] File, BundleFormat.Layout Layout)> _work;
    private readonly string _source;

    internal BundleLoadOperation(Func<Action<float>, (byte[] File, BundleFormat.Layout Layout)> readAndCheck, string source)
    {
        _source = source;
        // Reading (and checking what was read) is most of the work: it reports up to 0.9, the rest when done.
        _work = Task.Run(() => readAndCheck(f => ReportProgress(f * 0.9f)));
        AssetOperations.Track(this);
    }

    public AssetBundle? Bundle { get; private set; }

    bool AssetOperations.IPendingOperation.TryFinish()
    {
        if (!_work.IsCompleted) return false;
        if (_work.IsCompletedSuccessfully)
        {
            var (file, layout) = _work.Result;
            Bundle = AssetBundle.Guarded(() => AssetBundle.Register(AssetBundle.FromLayout(file, layout), _source));
        }
        else
        {
            var ex = _work.Exception!.GetBaseException();
            if (ex is IOException or UnauthorizedAccessException) Log.Error($"Failed to load asset bundle: {ex.Message}");
            else Log.Exception(ex);
        }
        Finish();
        return true;
    }
}

/// <summary>An asynchronous asset load: <see cref="Asset"/> is set (or stays null) when done.</summary>
public sealed class AssetLoadOperation : AsyncOperation, AssetOperations.IPendingOperation
{
    private readonly AssetBundle? _bundle;
    private readonly string _name;
    private readonly Type? _type;

    internal AssetLoadOperation(AssetBundle? bundle, string name, Type? type)
    {
        (_bundle, _name, _type) = (bundle, name, type);
        AssetOperations.Track(this);
    }

    public Asset? Asset { get; private set; }

    bool AssetOperations.IPendingOperation.TryFinish()
    {
        if (_bundle is { IsLoaded: true } && _type is not null) Asset = _bundle.LoadAsset(_name, _type);
        Finish();
        return true;
    }
}

/// <summary>The release of assets that nothing references any more; done the frame after it was asked.</summary>
public sealed class ReleaseUnusedOperation : AsyncOperation, AssetOperations.IPendingOperation
{
    internal ReleaseUnusedOperation() => AssetOperations.Track(this);

    bool AssetOperations.IPendingOperation.TryFinish()
    {
        AssetBundle.ReleaseUnused([]);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        AssetBundle.RaiseUnusedReleased();
        Finish();
        return true;
    }
}

public sealed partial class AssetBundle
{
    /// <summary>Raised on the main thread when unused assets are released; devices free what only they still hold.</summary>
    public static event Action? UnusedAssetsReleased;

    /// <summary>Loads a bundle file in the background; the result is ready when the operation is done.</summary>
    public static BundleLoadOperation LoadFromFileAsync(string path, long offset = 0) => new(progress => BundleFormat.ReadFile(path, offset, progress), path);

    /// <summary>Loads a bundle from bytes (copied now) in the background.</summary>
    public static BundleLoadOperation LoadFromMemoryAsync(ReadOnlySpan<byte> bytes)
    {
        var copy = bytes.ToArray();
        return new BundleLoadOperation(_ => (copy, BundleFormat.Read(copy, "from memory")), "from memory");
    }

    /// <summary>Loads an asset in the next frame; the result is ready when the operation is done.</summary>
    public AssetLoadOperation LoadAssetAsync(string name, Type? type = null) => new(IsLoaded ? this : null, name, NormalizeType(type));

    public AssetLoadOperation LoadAssetAsync<T>(string name) where T : Asset => LoadAssetAsync(name, typeof(T));

    /// <summary>
    /// Drops what nothing references any more: assets kept from bundles unloaded with their assets
    /// are destroyed once no scene object uses them, assets of unloaded bundles that no one holds
    /// are collected, and devices free their GPU and audio copies of collected or destroyed assets.
    /// </summary>
    public static ReleaseUnusedOperation ReleaseUnusedAssets() => new();

    internal static void RaiseUnusedReleased()
    {
        var h = UnusedAssetsReleased;
        if (h is not null) Contained.Call(h);
    }
}

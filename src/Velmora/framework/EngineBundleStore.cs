using Engine;

namespace Velmora;

/// <summary>
/// The engine's bundles behind the loaders: a file is read and checked off the main thread and
/// registered on the main thread when a loader next looks; finished bundles go to
/// <see cref="ResourceManager"/>.
/// </summary>
internal sealed class EngineBundleStore : IBundleStore
{
    private sealed class Request : BundleLoadRequest
    {
        private readonly Task<AssetBundle>? _read;
        private byte[]? _bytes;
        private readonly string _source;
        private bool _opened;
        private AssetBundle? _bundle;
        private string? _error;

        public Request(string path)
        {
            _source = path;
            // Reading, the hash check and the asset index are the work; only the registration,
            // which makes the bundle visible, waits for the main thread.
            _read = Task.Run(() =>
            {
                var (file, layout) = BundleFormat.ReadFile(path, 0);
                return AssetBundle.FromLayout(file, layout);
            });
        }

        public Request(byte[] bytes)
        {
            _source = "from memory";
            _bytes = bytes;
        }

        public override bool IsDone
        {
            get
            {
                if (_opened) return true;
                if (_read is { IsCompleted: false }) return false;
                Open();
                return true;
            }
        }

        public override object? Bundle => IsDone ? _bundle : null;

        public override string? Error => IsDone ? _error : null;

        private void Open()
        {
            _opened = true;
            try
            {
                _bundle = _read is not null
                    ? AssetBundle.Register(_read.GetAwaiter().GetResult(), _source)
                    : AssetBundle.Open(_bytes!, _source);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException or ArgumentException)
            {
                Engine.Log.Error("Failed to load asset bundle: " + e.Message);
                // The format's texts start with the file ("bundle PATH: "); the loader names the file itself.
                string prefix = "bundle " + _source + ": ";
                _error = e.Message.StartsWith(prefix, StringComparison.Ordinal) ? e.Message[prefix.Length..] : e.Message;
            }
            _bytes = null;
        }
    }

    public BundleLoadRequest LoadFromFileAsync(string path) => new Request(path);

    public BundleLoadRequest LoadFromMemoryAsync(byte[] data) => new Request(data);

    public void Unload(object bundle)
    {
        var b = (AssetBundle)bundle;
        if (b.IsLoaded) b.Unload(true);
    }

    public void AddBundle(string name, object bundle, bool isGameModule) => ResourceManager.AddBundle(name, (AssetBundle)bundle, isGameModule);

    public void UnloadBundle(string name, bool isGameModule) => ResourceManager.UnloadBundle(name, isGameModule);

    public void UnloadHallAssetBundles() => ResourceManager.UnloadHallAssetBundles();

    public void UnloadGameAssetBundles() => ResourceManager.UnloadGameAssetBundles();

    public void ReleaseUnusedAssets() => ResourceManager.ReleaseUnusedAssets();
}

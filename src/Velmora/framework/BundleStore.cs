namespace Velmora;

/// <summary>A bundle load in flight: done once the file was read; <see cref="Bundle"/> is null when it produced none.</summary>
public abstract class BundleLoadRequest
{
    public abstract bool IsDone { get; }

    public abstract object? Bundle { get; }

    /// <summary>Why a finished load produced no bundle ("truncated: …", "corrupt data …"); null while it did or is not done.</summary>
    public virtual string? Error => null;

    /// <summary>True once the bundle was handed to the registry or unloaded: nobody touches it again.</summary>
    internal bool Settled { get; set; }
}

/// <summary>
/// The bundle operations that the batch loader and the hall loaders use: the engine's
/// asynchronous loads from a file and from memory, its unload, and the registry that receives
/// finished bundles. One seam so that the loaders can be driven frame by frame in tests.
/// </summary>
public interface IBundleStore
{
    BundleLoadRequest LoadFromFileAsync(string path);

    BundleLoadRequest LoadFromMemoryAsync(byte[] data);

    /// <summary>Unloads a bundle with every asset loaded from it, when it is still loaded.</summary>
    void Unload(object bundle);

    /// <summary>Hands a finished bundle to the registry.</summary>
    void AddBundle(string name, object bundle, bool isGameModule);

    void UnloadBundle(string name, bool isGameModule);

    void UnloadHallAssetBundles();

    void UnloadGameAssetBundles();

    /// <summary>The engine's release of assets that nothing references any more.</summary>
    void ReleaseUnusedAssets();
}

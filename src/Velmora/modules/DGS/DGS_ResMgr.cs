using System.Numerics;
using Engine;
using Lua;
using Velmora;

/// <summary>
/// The battle module's typed loaders over the framework's resource manager: text, sprite and
/// sound assets, and object templates turned into placed, named and layered instances. Each
/// loader has an asynchronous form that hands the result to a script function once and then
/// releases it.
/// </summary>
public class DGS_ResMgr : ResourceManager
{
    public static TextAsset? LoadTextAsset(string bundleName, string assetName) => LoadAsset(bundleName, assetName) as TextAsset;

    public static Sprite? LoadSpriteAsset(string bundleName, string assetName)
    {
        var sprite = LoadAsset(bundleName, assetName) as Sprite;
        if (sprite is not null) sprite.Name = assetName;
        return sprite;
    }

    public static AudioClip? LoadAudioClip(string bundleName, string assetName) => LoadAsset(bundleName, assetName) as AudioClip;

    /// <summary>An instance of the template under the 2D UI main node unless a parent is given.</summary>
    public static Transform LoadUIPrefab(string bundleName, string prefabName, Transform? parent = null, string? name = null, string? layerName = null) =>
        Place(Template(bundleName, prefabName), prefabName, parent ?? UIMain(), name, layerName);

    public static Transform LoadPrefabEx(string bundleName, string prefabName, Transform? parent = null, string? name = null, string? layerName = null) =>
        Place(Template(bundleName, prefabName), prefabName, parent, name, layerName);

    public static void LoadTextAssetAsync(string bundleName, string assetName, LuaFunction? callback) =>
        LoadAssetAsync(bundleName, assetName, o => Deliver(callback, o as TextAsset));

    /// <summary>The sprite named after the asset; a missing or other asset is delivered as nil, like the text and sound loaders.</summary>
    public static void LoadSpriteAssetAsync(string bundleName, string assetName, LuaFunction? callback) =>
        LoadAssetAsync(bundleName, assetName, o =>
        {
            Sprite? sprite = AppConst.UseResourcesLoad && o is Texture texture
                ? new Sprite(assetName, texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f))
                : o as Sprite;
            if (sprite is not null) sprite.Name = assetName;
            Deliver(callback, sprite);
        });

    public static void LoadAudioClipAsync(string bundleName, string assetName, LuaFunction? callback) =>
        LoadAssetAsync(bundleName, assetName, o => Deliver(callback, o as AudioClip));

    public static void LoadUIPrefabAsync(string bundleName, string prefabName, LuaFunction? callback, Transform? parent = null, string? name = null, string? layerName = null) =>
        LoadAssetAsync(bundleName, prefabName, o => DeliverInstance(callback, o, prefabName, parent ?? UIMain(), name, layerName));

    public static void LoadPrefabExAsync(string bundleName, string prefabName, LuaFunction? callback, Transform? parent = null, string? name = null, string? layerName = null) =>
        LoadAssetAsync(bundleName, prefabName, o => DeliverInstance(callback, o, prefabName, parent, name, layerName));

    private static Transform? UIMain() =>
        DGS_GlobalMgr.Instance.IsAlive()
            ? DGS_GlobalMgr.Instance!.m_uiMain2d?.Transform
            : throw new InvalidOperationException("the battle module's bootstrap is not alive: a UI object needs a parent");

    private static Template Template(string bundleName, string prefabName) =>
        LoadAsset(bundleName, prefabName) as Template
        ?? throw new InvalidOperationException($"no object template \"{Log.Shorten(prefabName)}\" in bundle \"{Log.Shorten(bundleName)}\"");

    /// <summary>A new instance named and layered, under the parent with local values kept, at the local origin with unit scale.</summary>
    internal static Transform Place(Template template, string prefabName, Transform? parent, string? name, string? layerName)
    {
        var go = template.Instantiate();
        go.Name = name ?? prefabName;
        // A layer the engine does not know leaves the instance on the template's layer.
        int layer = Layers.IndexOf(layerName ?? "Default");
        if (layer >= 0) go.Layer = layer;
        var t = go.Transform;
        if (parent.IsAlive()) t.SetParent(parent, false);
        t.LocalScale = Vector3.One;
        t.LocalPosition = Vector3.Zero;
        return t;
    }

    private static void DeliverInstance(LuaFunction? callback, EngineObject? loaded, string prefabName, Transform? parent, string? name, string? layerName)
    {
        if (loaded is not Template template)
        {
            callback?.Dispose();
            return;
        }
        Deliver(callback, Place(template, prefabName, parent, name, layerName));
    }

    /// <summary>Calls the script once with the value, then releases the handle.</summary>
    internal static void Deliver(LuaFunction? callback, object? value)
    {
        if (callback is null) return;
        try
        {
            if (!LuaRef.IsNil(callback))
            {
                callback.BeginPCall();
                try
                {
                    callback.PushObject(value);
                    callback.PCall(0);
                }
                finally
                {
                    callback.EndPCall();
                }
            }
        }
        finally
        {
            callback.Dispose();
        }
    }
}

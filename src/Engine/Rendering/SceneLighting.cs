namespace Engine;

/// <summary>One baked lightmap slot of a scene: its colour map and its directional map (either may be absent).</summary>
public sealed class LightmapData
{
    public Texture? LightmapColor { get; set; }

    public Texture? LightmapDir { get; set; }
}

/// <summary>The active scene's baked lightmaps, indexed by the slot a renderer was baked with. Kept as data; the stage pass does not sample them.</summary>
public static class LightmapSettings
{
    private static LightmapData[] s_lightmaps = [];

    /// <summary>The lightmap slots; setting null clears them. The array is kept as given.</summary>
    public static LightmapData[] Lightmaps
    {
        get => s_lightmaps;
        set
        {
            EngineThread.Check();
            s_lightmaps = value ?? [];
        }
    }

    internal static void ResetForTests() => s_lightmaps = [];
}

/// <summary>Scene-wide render settings: the skybox material. Kept as data; the stage pass clears with the camera's colour.</summary>
public static class RenderSettings
{
    private static Material? s_skybox;

    public static Material? Skybox
    {
        get => s_skybox;
        set
        {
            EngineThread.Check();
            s_skybox = value;
        }
    }

    internal static void ResetForTests() => s_skybox = null;
}

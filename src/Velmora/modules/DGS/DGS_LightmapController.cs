using Engine;

/// <summary>
/// Swaps a battle scene's baked lightmaps and skybox between its day set and its night set. Each
/// lightmap texture goes to slot 0 or 1 by the digit its name holds (0 checked first).
/// </summary>
public class DGS_LightmapController : Component
{
    public enum LightmapType
    {
        Day = 0,
        Night = 1,
    }

    public Texture[]? dayLightmapFar;
    public Texture[]? dayLightmapNear;
    public Material? daySkyboxMaterial;
    public Texture[]? nightLightmapFar;
    public Texture[]? nightLightmapNear;
    public Material? nightSkyboxMaterial;
    public LightmapType curLT = LightmapType.Day;

    /// <summary>Prepares the next <see cref="ApplyRender"/>: night for timeline 1, day for any other value.</summary>
    public void InitLT(int timeline) => curLT = timeline == 1 ? LightmapType.Day : LightmapType.Night;

    public LightmapData[] GetLightmap(LightmapType lt)
    {
        var entries = new[] { new LightmapData(), new LightmapData() };
        bool night = lt != LightmapType.Day;
        Fill(night ? nightLightmapFar : dayLightmapFar, entries, static (e, t) => e.LightmapColor = t);
        Fill(night ? nightLightmapNear : dayLightmapNear, entries, static (e, t) => e.LightmapDir = t);
        return entries;
    }

    private static void Fill(Texture[]? textures, LightmapData[] entries, Action<LightmapData, Texture> set)
    {
        if (textures is null) return;
        for (int i = 0; i < textures.Length; i++)
        {
            var t = textures[i];
            if (!t.IsAlive()) throw new InvalidOperationException($"lightmap texture {i} is missing");
            if (t.Name.Contains('0')) set(entries[0], t);
            else if (t.Name.Contains('1')) set(entries[1], t);
        }
    }

    public void ApplyLightmap(LightmapData[] lightmaps) => LightmapSettings.Lightmaps = lightmaps;

    public Material? GetSkybox(LightmapType lt) => lt != LightmapType.Day ? nightSkyboxMaterial : daySkyboxMaterial;

    public void ApplySkybox(Material? material) => RenderSettings.Skybox = material;

    /// <summary>Toggles between day and night and applies the new set's lightmaps and skybox.</summary>
    public void ApplyRender()
    {
        curLT = curLT == LightmapType.Day ? LightmapType.Night : LightmapType.Day;
        ApplyLightmap(GetLightmap(curLT));
        ApplySkybox(GetSkybox(curLT));
    }
}

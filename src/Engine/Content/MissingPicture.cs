namespace Engine;

/// <summary>
/// What a template gets in place of a picture its bundle lacks: one clear pixel, as a texture or
/// a sprite over it. Images and raw images that hold one draw nothing; the rest of the tree builds.
/// </summary>
internal static class MissingPicture
{
    public const string Name = "missing picture";

    private static Texture? s_texture;
    private static Sprite? s_sprite;

    /// <summary>The stand-in for a field of <paramref name="type"/>, or null when the type is not a picture.</summary>
    public static Asset? For(Type type)
    {
        if (type == typeof(Texture)) return Texture;
        if (type == typeof(Sprite)) return s_sprite.IsAlive() ? s_sprite : s_sprite = new Sprite(Name, Texture);
        return null;
    }

    /// <summary>True for the stand-ins: graphics that hold one draw nothing.</summary>
    public static bool Is(Asset? asset) => asset is not null && (ReferenceEquals(asset, s_texture) || ReferenceEquals(asset, s_sprite));

    private static Texture Texture => s_texture.IsAlive() ? s_texture! : s_texture = Texture.FromPixels(1, 1, new byte[4], Name);
}

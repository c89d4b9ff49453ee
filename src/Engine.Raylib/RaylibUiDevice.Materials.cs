using System.Numerics;
using Engine.UI;

namespace Engine.Raylib;

/// <summary>
/// UI meshes drawn through an effect material: the stage device's effect shaders (the guide mask's
/// hole, say), with "targetSize" the screen, so the shader's coordinates are pixels from the
/// screen's centre. A material whose shader the device does not know draws as a plain mesh.
/// "ui/emoji" draws text with pictures: glyph quads from the font atlas, quads with second
/// texture coordinates from the material's "_EmojiTex" sheet at those coordinates.
/// </summary>
public sealed unsafe partial class RaylibUiDevice
{
    /// <summary>The emoji text material's shader name and the property holding its picture sheet.</summary>
    public const string EmojiShader = "ui/emoji", EmojiSheetProperty = "_EmojiTex";

    /// <summary>The device that owns the effect shaders; the window's host sets it.</summary>
    internal RaylibStageDevice? Effects { get; set; }

    public void DrawMesh(Texture? texture, ReadOnlySpan<UiVertex> vertices, ReadOnlySpan<int> indices, Color tint, Material material)
    {
        if (material.ShaderName == EmojiShader)
        {
            DrawQuads(Gpu(texture), vertices, indices, tint, QuadPick.Glyphs);
            // Without a sheet the pictures are left out rather than drawn as squared glyphs.
            if (material.GetTexture(EmojiSheetProperty) is { } sheet && sheet.IsAlive())
                DrawQuads(Gpu(sheet), vertices, indices, tint, QuadPick.Pictures);
            return;
        }
        if (Effects?.ShaderFor(material) is not { } shader)
        {
            DrawMesh(texture, vertices, indices, tint);
            return;
        }
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.BeginShaderMode(shader);
        var tex = Gpu(texture);
        Effects.SetUniforms(shader, material, new Vector2(tex.Width, tex.Height),
            new Vector2(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight()));
        DrawMesh(texture, vertices, indices, tint);
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.EndShaderMode();
    }
}

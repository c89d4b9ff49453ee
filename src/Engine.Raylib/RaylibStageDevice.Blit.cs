using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib;

/// <summary>
/// Blits for the cameras' image steps: the source drawn over the whole destination (a render
/// texture or the screen) through the material's shader. The effect shaders are this project's:
/// "effects/blur" (a 9-tap Gaussian spread by "_BlurRadius" texels) and "effects/guide" (the
/// image with a see-through hole; the hole's floats are in pixels from the centre of what is
/// drawn, Y up). Every number property of the material reaches its shader as a float uniform of
/// the same name; "texelSize" (1 / source size) and "targetSize" (destination pixels) are set by
/// the device. Other effect shaders come from the device's shader library (Shaders/effects/*.frag:
/// the lens-distortion blur, Kuwahara and TV vignette). An unknown shader name copies plainly.
/// </summary>
public sealed partial class RaylibStageDevice : IBlitDevice
{
    /// <summary>Shader names of the image effects.</summary>
    public const string BlurShader = "effects/blur", GuideShader = "effects/guide";

    private const string BlitVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string BlurFragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 texelSize;
        uniform float _BlurRadius;
        out vec4 finalColor;
        const float weights[3] = float[](0.4, 0.2, 0.1);
        void main()
        {
            vec4 sum = vec4(0.0);
            for (int x = -2; x <= 2; x++)
            {
                for (int y = -2; y <= 2; y++)
                {
                    float w = weights[abs(x)] * weights[abs(y)];
                    sum += texture(texture0, fragTexCoord + vec2(float(x), float(y)) * texelSize * _BlurRadius) * w;
                }
            }
            finalColor = sum * colDiffuse * fragColor;
        }
        """;

    private const string GuideFragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 targetSize;
        uniform float _RoundMode;
        uniform float _CenterX, _CenterY, _Radius, _Width, _Height;
        uniform float _CenterX2, _CenterY2, _Radius2, _CenterX3, _CenterY3, _Radius3;
        out vec4 finalColor;
        float circle(vec2 p, vec2 c, float r) { return length(p - c) - r; }
        float roundedBox(vec2 p, vec2 c, vec2 halfSize, float r)
        {
            r = clamp(r, 0.0, min(halfSize.x, halfSize.y));
            vec2 q = abs(p - c) - halfSize + vec2(r);
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec2 p = gl_FragCoord.xy - targetSize * 0.5;
            float d = 1e6;
            int mode = int(_RoundMode + 0.5);
            if (mode == 0) d = circle(p, vec2(_CenterX, _CenterY), _Radius);
            else if (mode == 1) d = roundedBox(p, vec2(_CenterX, _CenterY), vec2(_Width, _Height) * 0.5, _Radius);
            else if (mode == 2) d = min(circle(p, vec2(_CenterX, _CenterY), _Radius),
                                    min(circle(p, vec2(_CenterX2, _CenterY2), _Radius2), circle(p, vec2(_CenterX3, _CenterY3), _Radius3)));
            float keep = clamp(d + 0.5, 0.0, 1.0);
            finalColor = vec4(base.rgb, base.a * keep);
        }
        """;

    // failures are kept as null: an unknown shader or one that does not compile is looked for and reported once
    private readonly Dictionary<string, Shader?> _effectShaders = new(StringComparer.Ordinal);
    private readonly Dictionary<(uint Shader, string Name), int> _locations = new();

    public void ClearColor(RenderTexture? target, Color color)
    {
        Rlgl.DrawRenderBatchActive();
        if (target is not null) Raylib_cs.Raylib.BeginTextureMode(Target(target));
        var c = ToRl(color);
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        glClear(ColorBufferBit);
        if (target is not null) Raylib_cs.Raylib.EndTextureMode();
    }

    public void Blit(Asset? source, RenderTexture? destination, Material? material)
    {
        Rlgl.DrawRenderBatchActive();
        bool flipped = source is RenderTexture;
        RlTexture tex = source switch
        {
            RenderTexture rt => Target(rt).Texture,
            Texture t => _textures.TextureFor(t),
            _ => _textures.TextureFor(null),
        };
        int w, h;
        if (destination is not null)
        {
            Raylib_cs.Raylib.BeginTextureMode(Target(destination));
            (w, h) = (destination.Width, destination.Height);
        }
        else
        {
            (w, h) = (Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
        }
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling(); // a flipped read turns the quad around
        var shader = ShaderFor(material);
        if (shader is { } s)
        {
            Raylib_cs.Raylib.BeginShaderMode(s);
            SetUniforms(s, material!, new Vector2(tex.Width, tex.Height), new Vector2(w, h));
        }
        // render textures are stored upside down: read them with a negative height
        var from = new Rectangle(0, 0, tex.Width, flipped ? -tex.Height : tex.Height);
        Raylib_cs.Raylib.DrawTexturePro(tex, from, new Rectangle(0, 0, w, h), Vector2.Zero, 0f, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        if (shader is not null) Raylib_cs.Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        // one matrix stack serves both modes: pop in the reverse order of the pushes
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        if (destination is not null) Raylib_cs.Raylib.EndTextureMode();
        Rlgl.Viewport(0, 0, Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
    }

    internal Shader? ShaderFor(Material? material)
    {
        if (material is null) return null;
        if (_effectShaders.TryGetValue(material.ShaderName, out var cached)) return cached;
        string? fragment = material.ShaderName switch
        {
            BlurShader => BlurFragmentSource,
            GuideShader => GuideFragmentSource,
            _ => LibrarySource(material.ShaderName + ".frag"),
        };
        Shader? shader = null;
        if (fragment is not null)
        {
            var loaded = Raylib_cs.Raylib.LoadShaderFromMemory(BlitVertexSource, fragment);
            // raylib falls back to its default shader when ours does not compile: copy plainly instead
            if (loaded.Id == 0 || loaded.Id == Rlgl.GetShaderIdDefault()) Log.Error($"Blit: the shader \"{material.ShaderName}\" did not compile");
            else shader = loaded;
        }
        _effectShaders[material.ShaderName] = shader;
        return shader;
    }

    /// <summary>The material's numbers, "texelSize" of <paramref name="source"/> and "targetSize" for an effect shader in use.</summary>
    internal void SetUniforms(Shader s, Material material, Vector2 source, Vector2 target)
    {
        foreach (var (name, value) in material.Floats) SetFloat(s, name, value);
        SetVec2(s, "texelSize", new Vector2(1f / Math.Max(1f, source.X), 1f / Math.Max(1f, source.Y)));
        SetVec2(s, "targetSize", target);
        SetFloat(s, TimeUniform, Time.SinceStart);
    }

    private int Location(Shader s, string name)
    {
        if (!_locations.TryGetValue((s.Id, name), out int loc)) _locations[(s.Id, name)] = loc = Raylib_cs.Raylib.GetShaderLocation(s, name);
        return loc;
    }

    private void SetFloat(Shader s, string name, float value)
    {
        int loc = Location(s, name);
        if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(s, loc, value, ShaderUniformDataType.Float);
    }

    private void SetVec2(Shader s, string name, Vector2 value)
    {
        int loc = Location(s, name);
        if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(s, loc, value, ShaderUniformDataType.Vec2);
    }

    private void UnloadEffectShaders()
    {
        foreach (var s in _effectShaders.Values)
            if (s is { } loaded) Raylib_cs.Raylib.UnloadShader(loaded);
        _effectShaders.Clear();
        _locations.Clear();
    }
}

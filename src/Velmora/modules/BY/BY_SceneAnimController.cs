using System.Globalization;
using Engine;
using Engine.Tweens;
using Velmora;

/// <summary>
/// The fishing scene's background: <see cref="SetScene"/> swaps its picture, and the two fades
/// cross one background into the next together with its particles (the outgoing controller's
/// object is destroyed when its fade ends). Fades take 2 seconds with the tween library's default ease.
/// </summary>
public sealed class BY_SceneAnimController : Component
{
    internal const string BackgroundBundle = "res_background", TextureProperty = "_MainTex";
    internal const string ColorProperty = "_Color", TintProperty = "_TintColor";
    private const float FadeSeconds = 2f;

    public Renderer? background;
    public Renderer[] particles = [];

    protected internal override void OnCreated()
    {
        background = GetComponent<Renderer>();
        // the children become live after this object: take them whatever their state at this moment
        particles = Transform.Find("particles")?.SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true) ?? [];
    }

    /// <summary>Shows the picture "background_" + <paramref name="index"/>; an index without a texture clears the picture.</summary>
    public void SetScene(int index)
    {
        var texture = ResourceManager.LoadAsset(BackgroundBundle, "background_" + index.ToString(CultureInfo.InvariantCulture)) as Texture;
        BackgroundMaterial()?.SetTexture(TextureProperty, texture);
    }

    /// <summary>Fades this background and its particles out, then destroys the controller's object.</summary>
    public void SceneFadeCross()
    {
        var owner = SceneObject;
        if (BackgroundMaterial() is { } m)
            Tweening.Color(m, ColorProperty, m.GetColor(ColorProperty).WithAlpha(0f), FadeSeconds).OnComplete(() => EngineObject.Destroy(owner));
        else
            EngineObject.Destroy(owner, FadeSeconds); // nothing to fade: the outgoing scene still goes when its fade would end
        FadeParticles(0f);
    }

    /// <summary>Fades this background in from transparent and its particles to half strength.</summary>
    public void SceneFadeIn()
    {
        if (BackgroundMaterial() is { } m)
        {
            var c = m.GetColor(ColorProperty);
            m.SetColor(ColorProperty, c.WithAlpha(0f));
            Tweening.Color(m, ColorProperty, c.WithAlpha(1f), FadeSeconds);
        }
        FadeParticles(0.5f);
    }

    private Material? BackgroundMaterial() => background.IsAlive() ? background!.Material : null;

    private void FadeParticles(float alpha)
    {
        foreach (var p in particles)
        {
            if (!p.IsAlive() || p.Material is not { } m) continue;
            Tweening.Color(m, TintProperty, m.GetColor(TintProperty).WithAlpha(alpha), FadeSeconds);
        }
    }
}

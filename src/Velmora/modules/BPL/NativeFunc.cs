using Engine;
using Engine.UI;

namespace BPL;

/// <summary>Fade helpers the slot scripts call on UI graphics and particle renderers.</summary>
public sealed class NativeFunc
{
    private const string TintColor = "_TintColor";

    /// <summary>Every enabled graphic in <paramref name="trans"/> and its active descendants fades its alpha, on unscaled time.</summary>
    public static void CrossFadeAlpha(Transform trans, float alpha, float duration)
    {
        foreach (var g in trans.SceneObject.GetComponentsInChildren<Graphic>(false))
            if (g.Enabled) g.CrossFadeAlpha(alpha, duration, true);
    }

    /// <summary>The graphic on <paramref name="trans"/> itself, if any, fades to the colour.</summary>
    public static void CrossFadeColor(Transform trans, Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha) =>
        trans.SceneObject.GetComponent<Graphic>()?.CrossFadeColor(targetColor, duration, ignoreTimeScale, useAlpha);

    /// <summary>Every renderer in <paramref name="trans"/> and its active descendants fades its own material's "_TintColor" alpha.</summary>
    public static void ParticleCrossFadeAlpha(Transform trans, float alpha, float duration)
    {
        foreach (var r in trans.SceneObject.GetComponentsInChildren<Renderer>(false))
        {
            if (r.Material is not { } material) continue;
            var fade = r.SceneObject.GetComponent<TintAlphaFade>() ?? r.SceneObject.AddComponent<TintAlphaFade>();
            fade.Begin(material, TintColor, alpha, duration);
        }
    }
}

/// <summary>Moves the alpha of one colour property of a material towards a target over scaled time.</summary>
internal sealed class TintAlphaFade : Component
{
    [NotCloned] private Material? _material;
    private string _property = "";
    private float _from, _to, _duration, _elapsed;
    private bool _running;

    public void Begin(Material material, string property, float alpha, float duration)
    {
        _material = material;
        _property = property;
        _from = material.GetColor(property).A;
        _to = alpha;
        _duration = duration;
        _elapsed = 0f;
        _running = true;
        if (!(duration > 0f)) Apply(1f);
    }

    protected internal override void OnFrame()
    {
        if (!_running) return;
        _elapsed += Time.Delta;
        Apply(_elapsed / _duration);
    }

    private void Apply(float t)
    {
        if (_material is null) return;
        if (t >= 1f) { t = 1f; _running = false; }
        var c = _material.GetColor(_property);
        _material.SetColor(_property, new Color(c.R, c.G, c.B, _from + (_to - _from) * t));
    }
}

using Engine;
using Engine.Tweens;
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
            if (r.Material is not { } m) continue;
            Tweening.To(() => m.GetColor(TintColor).A, a => m.SetColor(TintColor, m.GetColor(TintColor).WithAlpha(a)), alpha, duration);
        }
    }
}

/*
 * Fades a canvas group: UITweenBase schedules the run and reads the curve, and Step turns each
 * value into an opacity.
 */
using System.Numerics;
using Engine;

namespace Oskaro;

/// <summary>A canvas group's opacity along the curve (rising: target × c; falling: 1 − (begin − target) × c).</summary>
public sealed class UITweenAlpha : UITweenBase
{
    public Engine.UI.CanvasGroup? CGroup;
    public float speed = 0.5f;
    public float beginAlpha;
    public float targetAlpha;

    internal override float ReadSpeed => speed;

    internal override void Capture()
    {
        // Only the group is looked up; beginAlpha keeps its set value.
        if (!CGroup.IsAlive()) CGroup = GetComponent<Engine.UI.CanvasGroup>();
    }

    internal override void ApplyValue(float t) => Need(CGroup, "UITweenAlpha").Alpha = t == 0f ? beginAlpha : targetAlpha;

    internal override void Step(float c)
    {
        if (!CGroup.IsAlive()) return;
        // At c 0.5, 0 to 0.8 gives 0.4, and 1 to 0.2 gives 0.6.
        CGroup!.Alpha = targetAlpha >= beginAlpha ? targetAlpha * c : 1f - (beginAlpha - targetAlpha) * c;
    }
}


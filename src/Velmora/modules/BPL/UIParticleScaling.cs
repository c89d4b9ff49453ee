using System.Numerics;
using Engine;

/// <summary>
/// What the UI particle scalers share: record every particle system under an object (inactive
/// ones included) and, once, shrink them by the screen's aspect against 16:9 when it is narrower.
/// </summary>
internal static class UIParticleScaling
{
    private const float WideAspect = 1.7777778f;

    public static void Record<T>(Component owner, List<T> records, Func<Transform, Vector3, T> make)
    {
        records.Clear();
        foreach (var ps in owner.GetComponentsInChildren<ParticleSystem>(true)) records.Add(make(ps.Transform, ps.Transform.LocalScale));
    }

    public static void Apply<T>(List<T> records, Func<T, (Transform? Transform, Vector3 Begin)> read)
    {
        float aspect = Screen.Height > 0 ? Screen.Width / (float)Screen.Height : WideAspect;
        float factor = aspect < WideAspect ? aspect / WideAspect : 1f;
        foreach (var r in records)
        {
            var (t, begin) = read(r);
            if (t.IsAlive()) t!.LocalScale = begin * factor;
        }
    }
}

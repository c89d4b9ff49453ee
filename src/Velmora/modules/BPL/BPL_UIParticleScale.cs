using System.Numerics;
using Engine;

/// <summary>
/// Shrinks the particle systems under its object once, when it starts, so that effects designed
/// for a 16:9 screen keep their proportions on narrower screens.
/// </summary>
public sealed class BPL_UIParticleScale : Component
{
    public sealed class ScaleData
    {
        public Transform? transform;
        public Vector3 beginScale = Vector3.One;
    }

    public List<ScaleData> scaleDatas = new();

    protected internal override void OnCreated() =>
        UIParticleScaling.Record(this, scaleDatas, static (t, s) => new ScaleData { transform = t, beginScale = s });

    protected internal override void OnStarted() =>
        UIParticleScaling.Apply(scaleDatas, static d => (d.transform, d.beginScale));
}

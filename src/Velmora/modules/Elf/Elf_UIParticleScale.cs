using System.Numerics;
using Engine;

/// <summary>
/// The Elf module's copy of the particle scaler: shrinks the particle systems under its object
/// once, when it starts, on screens narrower than 16:9.
/// </summary>
public sealed class Elf_UIParticleScale : Component
{
    public sealed class ScaleData
    {
        public Transform? transform;
        public Vector3 beginScale = Vector3.One;
    }

    internal List<ScaleData> scaleDatas = new();

    protected internal override void OnCreated() =>
        UIParticleScaling.Record(this, scaleDatas, static (t, s) => new ScaleData { transform = t, beginScale = s });

    protected internal override void OnStarted() =>
        UIParticleScaling.Apply(scaleDatas, static d => (d.transform, d.beginScale));
}

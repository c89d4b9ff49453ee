using System.Numerics;
using Engine;

/// <summary>Every frame sets <see cref="p"/>'s local scale to <see cref="val"/> times the slot's screen scale factor.</summary>
public sealed class BPL_UIParticleAniScale : Component
{
    public Transform? p;
    public Vector3 val;

    protected internal override void OnFrame()
    {
        if (p.IsAlive()) p!.LocalScale = val * BPL_Tool.GetScaleFactor();
    }
}

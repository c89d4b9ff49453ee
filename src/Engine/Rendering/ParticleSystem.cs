using System.Numerics;

namespace Engine;

/// <summary>
/// A small particle emitter: while playing it emits <see cref="EmissionRate"/> particles per
/// second (after <see cref="StartDelay"/>, for <see cref="Duration"/> seconds or on a
/// <see cref="Loop"/>), each living <see cref="StartLifetime"/> seconds and moving at
/// <see cref="StartSpeed"/> in a random direction of the object's XY plane, in the object's own
/// space. It steps on scaled time in the per-frame phase. Nothing is drawn by it; a renderer or
/// graphic that wants the particles reads <see cref="Particles"/>.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>One live particle, in the emitter's own space.</summary>
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public Color Color;
    }

    [NotCloned] private Particle[] _particles = [];
    [NotCloned] private int _count;
    [NotCloned] private float _time;
    [NotCloned] private float _emitDebt;
    [NotCloned] private bool _playing;

    public float Duration = 1f;
    public bool Loop = true;
    public bool PlayOnAwake = true;
    public float StartDelay;
    public float StartLifetime = 1f;
    public float StartSpeed = 1f;
    public float StartSize = 1f;
    public Color StartColor = Color.White;
    public float EmissionRate = 10f;
    public int MaxParticles = 100;

    /// <summary>Playing: the clock runs and, within the duration, particles are emitted.</summary>
    public bool IsPlaying => _playing;

    /// <summary>Playing and still within its emission time.</summary>
    public bool IsEmitting => _playing && (Loop || _time < StartDelay + Duration);

    public int ParticleCount => _count;

    /// <summary>Seconds since the last <see cref="Play"/> from a stop.</summary>
    public float PlaybackTime => _time;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Starts playing (from the beginning when stopped), with the emitters of the children when asked.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var ps in Targets(withChildren))
        {
            if (ps._playing) continue;
            ps._playing = true;
            ps._time = 0f;
            ps._emitDebt = 0f;
        }
    }

    /// <summary>Stops emitting; live particles run out their lifetime unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        foreach (var ps in Targets(withChildren))
        {
            ps._playing = false;
            if (clear) ps._count = 0;
        }
    }

    /// <summary>Removes every live particle; playing goes on.</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Targets(withChildren)) ps._count = 0;
    }

    /// <summary>True while playing or while particles live, on this emitter or (when asked) a child's.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        foreach (var ps in Targets(withChildren))
            if (ps.IsEmitting || ps._count > 0) return true;
        return false;
    }

    /// <summary>Advances the emitter by <paramref name="seconds"/> (what the frame does with the scaled delta).</summary>
    public void Simulate(float seconds)
    {
        if (!(seconds > 0f)) return;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += seconds;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Position += p.Velocity * seconds;
            i++;
        }
        if (!_playing) return;
        float before = _time;
        _time += seconds;
        float emitStart = MathF.Max(before, StartDelay);
        float emitEnd = Loop ? _time : MathF.Min(_time, StartDelay + Duration);
        if (emitEnd > emitStart && EmissionRate > 0f)
        {
            _emitDebt += (emitEnd - emitStart) * EmissionRate;
            // A small tolerance keeps rate × time from losing a particle to rounding.
            while (_emitDebt >= 0.9999f)
            {
                _emitDebt -= 1f;
                Emit();
            }
        }
        if (!Loop && _time >= StartDelay + Duration && _count == 0) _playing = false;
    }

    private void Emit()
    {
        if (_count >= MaxParticles || StartLifetime <= 0f) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(MaxParticles, Math.Max(8, _count * 2)));
        float angle = RandomSource.Range(0f, MathF.Tau);
        _particles[_count++] = new Particle
        {
            Position = Vector3.Zero,
            Velocity = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * StartSpeed,
            Lifetime = StartLifetime,
            Size = StartSize,
            Color = StartColor,
        };
    }

    private IEnumerable<ParticleSystem> Targets(bool withChildren)
    {
        yield return this;
        if (!withChildren) yield break;
        foreach (var ps in SceneObject.GetComponentsInChildren<ParticleSystem>(true))
            if (!ReferenceEquals(ps, this)) yield return ps;
    }

    /// <summary>With <see cref="PlayOnAwake"/>, every switch-on (a pooled object reused, say) plays from the start.</summary>
    protected internal override void OnEnabled()
    {
        if (!PlayOnAwake) return;
        Stop(false, clear: true);
        Play(false);
    }

    protected internal override void OnFrame() => Simulate(Time.Delta);
}

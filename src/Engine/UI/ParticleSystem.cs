using System.Numerics;

namespace Ropefall.Engine.UI;

/// <summary>
/// A particle emitter simulated by the engine each frame (in the frame-system phase), with its own
/// seeded random sequence so that the same settings and frames give the same particles.
/// Emission runs for <see cref="Duration"/> seconds (again and again when looping) after
/// <see cref="StartDelay"/>: <see cref="RateOverTime"/> per second plus the <see cref="Bursts"/>.
/// <see cref="IsPlaying"/> holds from <see cref="Play"/> until <see cref="Stop"/> (or, not looping,
/// until the run ended and the last particle died); <see cref="IsEmitting"/> while particles may
/// still be emitted. Particles live in the system's local space (or the world's); a
/// <see cref="UIParticleRenderer"/> on the same object draws them on a canvas, otherwise the
/// drawing side reads <see cref="Particles"/> as world billboards.
/// </summary>
public sealed class ParticleSystem : Component
{
    public float Duration = 5f;
    public bool Looping = true;
    public float StartDelay;
    public bool PlayOnAwake = true;
    public MinMax StartLifetime = 5f;
    public MinMax StartSpeed = 5f;
    public MinMax StartSize = 1f;
    /// <summary>Degrees.</summary>
    public MinMax StartRotation = 0f;
    /// <summary>Degrees per second.</summary>
    public MinMax AngularVelocity = 0f;
    public Color StartColor = Color.White;
    /// <summary>When set, each particle's start colour is drawn between <see cref="StartColor"/> and this.</summary>
    public Color? StartColorMax;
    /// <summary>Multiplies 9.81 units per second² of downward (−y world) gravity.</summary>
    public float GravityModifier;
    public ParticleSimulationSpace SimulationSpace = ParticleSimulationSpace.Local;
    public bool UseUnscaledTime;
    public int MaxParticles = 1000;
    public float RateOverTime = 10f;
    public List<ParticleBurst> Bursts = [];
    public ParticleShape Shape = ParticleShape.Default;
    public bool ColorOverLifetimeEnabled;
    /// <summary>Multiplies the start colour over the normalised age (keys in time order).</summary>
    public List<ColorKey> ColorOverLifetime = [];
    public bool SizeOverLifetimeEnabled;
    /// <summary>Multiplies the start size over the normalised age (keys in time order).</summary>
    public AnimationCurve SizeOverLifetime = new();
    /// <summary>The shared material particles draw with; its main texture is the particle picture.</summary>
    public Material? Material;
    public uint RandomSeed = 1;

    public const float Gravity = 9.81f;

    private Particle[] _particles = new Particle[16];
    private int _count;
    private bool _playing;
    private bool _emitting;
    private bool _paused;
    private float _time;
    private float _delayLeft;
    private float _rateAccumulator;
    private int[] _burstDone = new int[4];
    private uint _rng = 1;
    private readonly List<ParticleSystem> _family = [];

    public int ParticleCount => _count;

    /// <summary>The live particles, oldest first.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public bool IsPlaying => _playing && !_paused;
    public bool IsEmitting => _playing && _emitting;
    public bool IsPaused => _paused;
    public bool IsStopped => !_playing && _count == 0;

    /// <summary>Seconds into the current cycle.</summary>
    public float PlaybackTime => _time;

    /// <summary>Bumped whenever the particles changed (for drawing sides that cache meshes).</summary>
    public int Version { get; private set; }

    /// <summary>Whether it is emitting or still has live particles.</summary>
    public bool IsAlive() => IsEmitting || _count > 0;

    public Texture2D? Texture => Material?.MainTexture;

    protected override void OnEnable()
    {
        UiSystem.For(Runtime).Register(this);
        if (PlayOnAwake && !_playing) Play(withChildren: false);
    }

    protected override void OnDisable() => UiSystem.For(Runtime).Unregister(this);

    public void Play(bool withChildren = true)
    {
        ForFamily(withChildren, static s => s.PlaySelf());
    }

    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) ForFamily(withChildren, static s => s.StopSelf(clear: true));
        else ForFamily(withChildren, static s => s.StopSelf(clear: false));
    }

    public void Clear(bool withChildren = true) => ForFamily(withChildren, static s => s.ClearSelf());

    public void Pause(bool withChildren = true) => ForFamily(withChildren, static s => s._paused = true);

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) EmitOne();
        Version++;
    }

    private void ForFamily(bool withChildren, Action<ParticleSystem> action)
    {
        if (!withChildren) { action(this); return; }
        _family.Clear();
        Owner.GetComponentsInChildren(_family, includeInactive: true);
        for (int i = 0; i < _family.Count; i++) action(_family[i]);
        _family.Clear();
    }

    private void PlaySelf()
    {
        _paused = false;
        if (_playing) { _emitting = true; return; }
        if (_count == 0) _rng = RandomSeed == 0 ? 1u : RandomSeed;
        _playing = true;
        _emitting = true;
        _time = 0;
        _delayLeft = StartDelay;
        _rateAccumulator = 0;
        ResetBursts();
    }

    private void StopSelf(bool clear)
    {
        _playing = false;
        _emitting = false;
        _paused = false;
        if (clear) ClearSelf();
    }

    private void ClearSelf()
    {
        if (_count == 0) return;
        _count = 0;
        Version++;
    }

    private void ResetBursts()
    {
        if (_burstDone.Length < Bursts.Count) _burstDone = new int[Math.Max(Bursts.Count, _burstDone.Length * 2)];
        Array.Clear(_burstDone);
    }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds (the engine calls it each frame).</summary>
    public void Simulate(float dt)
    {
        if (_paused || dt <= 0 || (!_playing && _count == 0)) return;
        bool changed = _count > 0;
        Age(dt);
        if (_playing && _emitting) changed |= Emission(dt);
        if (_playing && !_emitting && _count == 0) _playing = false;
        if (changed) Version++;
    }

    internal void Step(float scaledDt, float unscaledDt) => Simulate(UseUnscaledTime ? unscaledDt : scaledDt);

    private void Age(float dt)
    {
        Vector3 gravity = new(0, -Gravity * GravityModifier, 0);
        if (SimulationSpace == ParticleSimulationSpace.Local && gravity != Vector3.Zero)
            gravity = Transform.InverseTransformDirection(gravity);
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            Particle p = _particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0) continue;
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            float t = p.NormalizedAge;
            p.Color = ColorOverLifetimeEnabled ? p.StartColor * EvaluateColor(ColorOverLifetime, t) : p.StartColor;
            p.Size = SizeOverLifetimeEnabled ? p.StartSize * EvaluateFloat(SizeOverLifetime, t) : p.StartSize;
            _particles[w++] = p;
        }
        _count = w;
    }

    private bool Emission(float dt)
    {
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return false;
            dt = -_delayLeft;
            _delayLeft = 0;
        }
        int before = _count;
        float duration = MathF.Max(Duration, 1e-3f);
        float remaining = dt;
        // A long frame may cross the end of a cycle: finish it, then go on in the next.
        while (true)
        {
            float step = MathF.Min(remaining, duration - _time);
            float to = _time + step;
            _rateAccumulator += RateOverTime * step;
            int n = (int)_rateAccumulator;
            _rateAccumulator -= n;
            for (int i = 0; i < n; i++) EmitOne();
            EmitBursts(to);
            _time = to;
            remaining -= step;
            if (_time < duration - 1e-6f) break;
            if (!Looping) { _emitting = false; break; }
            _time = 0;
            ResetBursts();
            if (remaining <= 1e-6f) break;
        }
        return _count != before;
    }

    private void EmitBursts(float upTo)
    {
        if (_burstDone.Length < Bursts.Count) Array.Resize(ref _burstDone, Bursts.Count);
        for (int b = 0; b < Bursts.Count; b++)
        {
            ParticleBurst burst = Bursts[b];
            int cycles = Math.Max(1, burst.Cycles);
            while (_burstDone[b] < cycles && burst.Time + _burstDone[b] * MathF.Max(burst.Interval, 1e-4f) <= upTo + 1e-6f)
            {
                for (int i = 0; i < burst.Count; i++) EmitOne();
                _burstDone[b]++;
            }
        }
    }

    private void EmitOne()
    {
        if (_count >= MaxParticles) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(Math.Max(16, _particles.Length * 2), Math.Max(MaxParticles, 16)));
        ShapePoint(out Vector3 pos, out Vector3 dir);
        float speed = StartSpeed.Evaluate(Next());
        Vector3 vel = dir * speed;
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            pos = Transform.TransformPoint(pos);
            vel = Transform.TransformVector(vel);
        }
        Color color = StartColorMax is { } max ? Color.Lerp(StartColor, max, Next()) : StartColor;
        float lifetime = MathF.Max(1e-4f, StartLifetime.Evaluate(Next()));
        float size = StartSize.Evaluate(Next());
        var p = new Particle
        {
            Position = pos,
            Velocity = vel,
            Rotation = StartRotation.Evaluate(Next()),
            AngularVelocity = AngularVelocity.Evaluate(Next()),
            StartSize = size,
            Size = SizeOverLifetimeEnabled ? size * EvaluateFloat(SizeOverLifetime, 0) : size,
            StartColor = color,
            Color = ColorOverLifetimeEnabled ? color * EvaluateColor(ColorOverLifetime, 0) : color,
            StartLifetime = lifetime,
            RemainingLifetime = lifetime,
        };
        _particles[_count++] = p;
    }

    private void ShapePoint(out Vector3 pos, out Vector3 dir)
    {
        ParticleShape s = Shape;
        switch (s.Type)
        {
            case ParticleShapeType.Cone:
            {
                float r = s.Radius * MathF.Sqrt(Next());
                float a = Next() * MathF.Tau;
                pos = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
                // Even over the cap of the cone: cos θ drawn between cos(angle) and 1.
                float cosMax = MathF.Cos(Math.Clamp(s.Angle, 0f, 90f) * Rotations.Deg2Rad);
                float cos = 1f - Next() * (1f - cosMax);
                float sin = MathF.Sqrt(MathF.Max(0, 1 - cos * cos));
                float phi = Next() * MathF.Tau;
                dir = new Vector3(MathF.Cos(phi) * sin, cos, MathF.Sin(phi) * sin);
                break;
            }
            case ParticleShapeType.Circle:
            {
                float a = Next() * Math.Clamp(s.Arc, 0f, 360f) * Rotations.Deg2Rad;
                float thickness = Math.Clamp(s.RadiusThickness, 0f, 1f);
                float r = s.Radius * (1f - thickness * (1f - MathF.Sqrt(Next())));
                dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                pos = dir * r;
                break;
            }
            case ParticleShapeType.Box:
                pos = new Vector3((Next() - 0.5f) * s.BoxSize.X, (Next() - 0.5f) * s.BoxSize.Y, (Next() - 0.5f) * s.BoxSize.Z);
                dir = Vector3.UnitY;
                break;
            default:
                pos = Vector3.Zero;
                dir = Vector3.UnitY;
                break;
        }
    }

    /// <summary>Next number of the system's own sequence, in [0, 1).</summary>
    private float Next()
    {
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    internal static Color EvaluateColor(List<ColorKey> keys, float t)
    {
        if (keys.Count == 0) return Color.White;
        if (t <= keys[0].Time) return keys[0].Color;
        for (int i = 1; i < keys.Count; i++)
        {
            if (t <= keys[i].Time)
            {
                float span = keys[i].Time - keys[i - 1].Time;
                return Color.LerpUnclamped(keys[i - 1].Color, keys[i].Color, span > 0 ? (t - keys[i - 1].Time) / span : 1f);
            }
        }
        return keys[^1].Color;
    }

    internal static float EvaluateFloat(AnimationCurve curve, float t) => curve.Length == 0 ? 1f : curve.Evaluate(t);

    protected override void OnClonedFrom(Component source, CloneMap map)
    {
        // The copy starts from rest; its own play follows its settings.
        _count = 0;
        _playing = _emitting = false;
    }
}

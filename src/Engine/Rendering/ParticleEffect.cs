using System.Numerics;

namespace MergeMarch.Engine;

/// <summary>What a particle effect does with its object when it has finished.</summary>
public enum ParticleStopAction { None, Disable }

/// <summary>
/// A small particle system simulated in its per-frame step on scaled time, in world space, with its own fixed pool
/// of <see cref="MaxParticles"/> particles (no allocation while it runs).
/// Play starts a run of <see cref="Duration"/> seconds: a burst of <see cref="BurstCount"/> at the start and
/// <see cref="EmissionRate"/> per second during it; with <see cref="Loop"/> a new run follows each one.
/// <see cref="IsPlaying"/> holds from Play until the run has ended and its last particle died, or until Stop.
/// <see cref="IsStopped"/> holds when it is not playing and no particle is left. A finished effect with
/// <see cref="ParticleStopAction.Disable"/> deactivates its object, so pooled bursts go back to their pool.
/// </summary>
public sealed class ParticleEffect : Component
{
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        /// <summary>0 when born, 1 when it dies.</summary>
        public readonly float Life => Lifetime <= 0 ? 1f : Math.Clamp(Age / Lifetime, 0f, 1f);
    }

    public float Duration = 1f;
    public bool Loop;
    public bool PlayOnEnable = true;
    public int BurstCount = 20;
    public float EmissionRate;
    public float StartSpeed = 3f;
    /// <summary>Each particle's speed is drawn from StartSpeed × [1 − spread, 1 + spread].</summary>
    public float SpeedSpread = 0.3f;
    public float Lifetime = 0.8f;
    public float LifetimeSpread = 0.2f;
    public float StartSize = 0.15f;
    public float EndSize;
    /// <summary>Downward acceleration in units per second squared.</summary>
    public float Gravity = 4f;
    /// <summary>Half-angle in degrees of the cone of directions about the object's up; 180 sends them every way.</summary>
    public float ConeAngle = 180f;
    public Color StartColor = Color.White;
    /// <summary>Colour at the end of a particle's life (fade to a clear colour for a soft end).</summary>
    public Color EndColor = new(1f, 1f, 1f, 0f);
    public int MaxParticles = 64;
    public ParticleStopAction StopAction = ParticleStopAction.None;

    [RuntimeOnly] Particle[] _particles = [];
    [RuntimeOnly] int _alive;
    [RuntimeOnly] bool _playing;
    [RuntimeOnly] bool _emitting;
    [RuntimeOnly] float _runTime;
    [RuntimeOnly] float _emitDebt;
    [RuntimeOnly] System.Random _random = new(7);

    public bool IsPlaying => _playing;
    public bool IsStopped => !_playing && _alive == 0;
    public bool IsEmitting => _emitting;
    public int AliveCount => _alive;
    /// <summary>Live particles, for the renderer.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _alive);

    public Color ColorAt(float life) => Color.Lerp(StartColor, EndColor, life);
    public float SizeAt(float life) => StartSize + (EndSize - StartSize) * life;

    /// <summary>Seeds this effect's own random numbers (effects never draw from the game's).</summary>
    public void Seed(int seed) => _random = new System.Random(seed);

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) { Clear(); PlayOne(); }
    }

    protected internal override void OnDisable()
    {
        _playing = false;
        _emitting = false;
    }

    public void Play(bool withChildren = true)
    {
        if (!withChildren) { PlayOne(); return; }
        foreach (var e in GameObject.GetComponentsInChildren<ParticleEffect>()) e.PlayOne();
    }

    public void Stop(bool withChildren = true, bool clear = false)
    {
        if (!withChildren) { StopOne(clear); return; }
        foreach (var e in GameObject.GetComponentsInChildren<ParticleEffect>(includeInactive: true)) e.StopOne(clear);
    }

    public void Clear() => _alive = 0;

    void PlayOne()
    {
        if (_playing) return;
        _playing = true;
        StartRun();
    }

    void StopOne(bool clear)
    {
        _playing = false;
        _emitting = false;
        if (clear) _alive = 0;
    }

    void StartRun()
    {
        _emitting = true;
        _runTime = 0;
        _emitDebt = 0;
        if (_particles.Length != Math.Max(0, MaxParticles)) Array.Resize(ref _particles, Math.Max(0, MaxParticles));
        for (int i = 0; i < BurstCount; i++) Emit();
        _burstFrom = Transform.Position;
        _burstPlaced = false;
    }

    // a pooled effect is activated (and bursts) before it is moved to where it is wanted in the same frame:
    // until its first step the burst goes with the object, so it starts where the effect is shown
    [RuntimeOnly] Vector3 _burstFrom;
    [RuntimeOnly] bool _burstPlaced = true;

    void PlaceBurst()
    {
        _burstPlaced = true;
        var moved = Transform.Position - _burstFrom;
        if (moved == Vector3.Zero) return;
        for (int i = 0; i < _alive; i++) _particles[i].Position += moved;
    }

    protected internal override void OnUpdate()
    {
        float dt = Engine.Time.DeltaTime;
        if (!_burstPlaced) PlaceBurst();
        Simulate(dt);
        if (_emitting)
        {
            _runTime += dt;
            if (EmissionRate > 0)
            {
                _emitDebt += EmissionRate * dt;
                while (_emitDebt >= 1f) { Emit(); _emitDebt -= 1f; }
            }
            if (_runTime >= Duration)
            {
                if (Loop && _playing) StartRun();
                else _emitting = false;
            }
        }
        if (_playing && !_emitting && _alive == 0) _playing = false;
        if (!_playing && _alive == 0 && _wasBusy)
        {
            _wasBusy = false;
            if (StopAction == ParticleStopAction.Disable) GameObject.SetActive(false);
        }
        _wasBusy = _playing || _alive > 0;
    }

    [RuntimeOnly] bool _wasBusy;

    void Simulate(float dt)
    {
        var g = new Vector3(0, -Gravity * dt, 0);
        for (int i = 0; i < _alive;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_alive];
                continue;
            }
            p.Velocity += g;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    void Emit()
    {
        if (_alive >= _particles.Length) return;
        var dir = Direction();
        float speed = StartSpeed * (1f + SpeedSpread * (2f * (float)_random.NextDouble() - 1f));
        float life = Lifetime * (1f + LifetimeSpread * (2f * (float)_random.NextDouble() - 1f));
        _particles[_alive++] = new Particle
        {
            Position = Transform.Position,
            Velocity = dir * speed,
            Lifetime = MathF.Max(0.01f, life),
        };
    }

    Vector3 Direction()
    {
        // uniform on the spherical cap of half-angle ConeAngle about up
        float cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * MathF.PI / 180f);
        float z = 1f - (float)_random.NextDouble() * (1f - cosMax);
        float phi = (float)_random.NextDouble() * 2f * MathF.PI;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var local = new Vector3(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
        return Transform.TransformDirection(local);
    }
}

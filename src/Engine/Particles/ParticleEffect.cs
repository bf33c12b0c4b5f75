using System.Numerics;
using Zorvik.Engine.Random;
using Zorvik.Engine.Rendering;
using Zorvik.Engine.Scene;

namespace Zorvik.Engine.Particles;

/// <summary>
/// A particle effect: emits from a shape at a rate and in timed bursts, moves its particles under
/// gravity and damping, colours and sizes them over their life, and hands the live ones to the host
/// through <see cref="Particles"/>. A fixed pool: past <see cref="MaxParticles"/> new particles are
/// dropped, and the steady frame allocates nothing. Bursts due at time 0 come out on the first update
/// after <see cref="Play"/>, so settings changed right after creating the effect still apply to them.
/// </summary>
public sealed class ParticleEffect : Component, IReusable
{
    public const float Gravity = 9.81f;

    private Particle[] _particles;
    private int _count;
    private bool _playing;
    private bool _emitting;
    private double _time;
    private float _rateAccumulator;
    // Size and colour are for drawing only: worked out when the particles are read, not each update.
    private bool _shadePending;
    private Gradient? _colorOverLifetime;
    private Curve? _sizeOverLifetime;

    public ParticleEffect()
        : this(256)
    {
    }

    public ParticleEffect(int maxParticles)
    {
        _particles = new Particle[Math.Max(1, maxParticles)];
    }

    /// <summary>Size of the pool; changing it drops the live particles beyond the new size.</summary>
    public int MaxParticles
    {
        get => _particles.Length;
        set
        {
            var n = Math.Max(1, value);
            if (n == _particles.Length) return;
            Array.Resize(ref _particles, n);
            _count = Math.Min(_count, n);
        }
    }

    /// <summary>Seconds of one run of the emission (rate and bursts).</summary>
    public float Duration { get; set; } = 1f;

    public bool Looping { get; set; }

    /// <summary>Start playing when the effect's object is created.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Seconds a particle lives.</summary>
    public FloatRange StartLifetime { get; set; } = new(1f, 1f);

    /// <summary>Metres per second along the shape's direction.</summary>
    public FloatRange StartSpeed { get; set; } = new(1f, 1f);

    public FloatRange StartSize { get; set; } = new(0.1f, 0.1f);

    /// <summary>Radians.</summary>
    public FloatRange StartRotation { get; set; } = new(0f, 0f);

    /// <summary>Radians per second.</summary>
    public FloatRange AngularVelocity { get; set; } = new(0f, 0f);

    /// <summary>Colour of newly emitted particles (unless <see cref="RandomColors"/> or a burst says otherwise).</summary>
    public Rgba StartColor { get; set; } = Rgba.White;

    /// <summary>When not empty, each particle takes one of these at random instead of <see cref="StartColor"/>.</summary>
    public Rgba[] RandomColors { get; set; } = Array.Empty<Rgba>();

    /// <summary>Multiple of the world's gravity pulling particles down.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Fraction of its velocity a particle loses per second (air drag).</summary>
    public float Damping { get; set; }

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; }

    public List<ParticleBurst> Bursts { get; } = new();

    public EmitterShape Shape { get; set; } = EmitterShape.Point;

    public float ShapeRadius { get; set; }

    /// <summary>Degrees away from the shape's axis a cone or box may emit.</summary>
    public float ConeAngle { get; set; } = 25f;

    public Vector3 BoxSize { get; set; } = Vector3.One;

    public Gradient? ColorOverLifetime
    {
        get => _colorOverLifetime;
        set
        {
            // The live particles were coloured by the old curve until now.
            ShadePending();
            _colorOverLifetime = value;
        }
    }

    /// <summary>Multiplies the start size over the life.</summary>
    public Curve? SizeOverLifetime
    {
        get => _sizeOverLifetime;
        set
        {
            ShadePending();
            _sizeOverLifetime = value;
        }
    }

    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.World;

    public StopAction StopAction { get; set; } = StopAction.None;

    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Quad;

    /// <summary>Self-lit amount in [0, 1] for the host (sparks and fireworks glow).</summary>
    public float Emissive { get; set; }

    /// <summary>From Play until it has stopped emitting (its run ended, or Stop) and its last particle has died.</summary>
    public bool IsPlaying => _playing;

    public bool IsEmitting => _emitting;

    /// <summary>Playing, or particles still alive.</summary>
    public bool IsAlive => _playing || _count > 0;

    /// <summary>Live particles.</summary>
    public int ParticleCount => _count;

    /// <summary>Seconds into the current run of the emission.</summary>
    public float Time => (float)_time;

    /// <summary>The live particles, for drawing; valid until the next update.</summary>
    public ReadOnlySpan<Particle> Particles
    {
        get
        {
            ShadePending();
            return _particles.AsSpan(0, _count);
        }
    }

    /// <summary>Starts (or restarts, if stopped) the emission.</summary>
    public void Play()
    {
        if (_playing && _emitting) return;
        _playing = true;
        _emitting = true;
        _time = 0;
        _rateAccumulator = 0f;
    }

    /// <summary>Stops emitting; live particles play out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) Clear();
        if (_playing && _count == 0)
        {
            _playing = false;
            RunStopAction();
        }
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not (as many as the pool holds).</summary>
    public void Emit(int count) => Emit(count, Vector3.Zero, null, Scene.Runtime.Random);

    protected internal override void OnCreated()
    {
        if (PlayOnAwake) Play();
    }

    void IReusable.OnReused()
    {
        if (PlayOnAwake) Play();
    }

    void IReusable.OnReleased()
    {
        Clear();
        _playing = false;
        _emitting = false;
        _time = 0;
        _rateAccumulator = 0f;
    }

    protected internal override void Update() => Simulate(Scene.Runtime.Clock.DeltaTime);

    /// <summary>Advances the effect by <paramref name="deltaTime"/> seconds (Update does this every frame).</summary>
    public void Simulate(float deltaTime)
    {
        if (deltaTime <= 0f) return;
        var random = Scene.Runtime.Random;
        var world = Owner.WorldMatrix;
        MoveParticles(deltaTime, world);
        if (_emitting) RunEmission(deltaTime, random);
        if (_playing && !_emitting && _count == 0)
        {
            _playing = false;
            RunStopAction();
        }
    }

    private void MoveParticles(float dt, Matrix4x4 world)
    {
        var gravity = new Vector3(0f, -Gravity * GravityModifier * dt, 0f);
        var keep = Math.Clamp(1f - Damping * dt, 0f, 1f);
        var local = SimulationSpace == SimulationSpace.Local;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[_count - 1];
                _count--;
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * keep;
            if (local)
            {
                p.LocalPosition += p.Velocity * dt;
                p.Position = Vector3.Transform(p.LocalPosition, world);
            }
            else
            {
                p.Position += p.Velocity * dt;
            }
            p.Rotation += p.AngularVelocity * dt;
        }
        _shadePending = _count > 0;
    }

    private void ShadePending()
    {
        if (!_shadePending) return;
        _shadePending = false;
        for (var i = 0; i < _count; i++) Shade(ref _particles[i]);
    }

    private void Shade(ref Particle p)
    {
        var t = p.NormalizedAge;
        p.Size = p.StartSize * (SizeOverLifetime?.Evaluate(t) ?? 1f);
        if (ColorOverLifetime == null)
        {
            p.Color = p.StartColor;
            return;
        }
        var c = ColorOverLifetime.Evaluate(t);
        p.Color = new Rgba(p.StartColor.R * c.R, p.StartColor.G * c.G, p.StartColor.B * c.B, p.StartColor.A * c.A);
    }

    private void RunEmission(float dt, GameRandom random)
    {
        var duration = Math.Max(1e-3, (double)Duration);
        var from = _time;
        var to = _time + dt;
        if (!Looping && to >= duration)
        {
            EmitBursts(from, duration, random, includeEnd: true);
            EmitRate(dt, random);
            _time = duration;
            _emitting = false;
            return;
        }
        // Looping: a frame may cross the end of the run (at most a few times).
        for (var guard = 0; guard < 4 && to >= duration; guard++)
        {
            EmitBursts(from, duration, random, includeEnd: false);
            from = 0;
            to -= duration;
        }
        EmitBursts(from, to, random, includeEnd: false);
        EmitRate(dt, random);
        _time = to;
    }

    private void EmitBursts(double from, double to, GameRandom random, bool includeEnd)
    {
        for (var i = 0; i < Bursts.Count; i++)
        {
            var b = Bursts[i];
            if (b.Time >= from && (b.Time < to || includeEnd && b.Time <= to))
                Emit(b.Count, b.Offset, b.Color, random);
        }
    }

    private void EmitRate(float dt, GameRandom random)
    {
        if (RateOverTime <= 0f) return;
        _rateAccumulator += RateOverTime * dt;
        var n = (int)_rateAccumulator;
        _rateAccumulator -= n;
        if (n > 0) Emit(n, Vector3.Zero, null, random);
    }

    private void Emit(int count, Vector3 offset, Rgba? color, GameRandom random)
    {
        if (count <= 0) return;
        var world = Owner.WorldMatrix;
        var rotation = Owner.WorldRotation;
        var local = SimulationSpace == SimulationSpace.Local;
        for (var k = 0; k < count && _count < _particles.Length; k++)
        {
            ShapePoint(random, out var start, out var direction);
            start += offset;
            var speed = StartSpeed.Pick(random);
            ref var p = ref _particles[_count++];
            p = default;
            p.Lifetime = Math.Max(1e-3f, StartLifetime.Pick(random));
            p.StartSize = StartSize.Pick(random);
            p.Rotation = StartRotation.Pick(random);
            p.AngularVelocity = AngularVelocity.Pick(random);
            p.StartColor = color ?? (RandomColors.Length > 0 ? RandomColors[random.Range(0, RandomColors.Length)] : StartColor);
            if (local)
            {
                p.LocalPosition = start;
                p.Velocity = direction * speed;
                p.Position = Vector3.Transform(start, world);
            }
            else
            {
                p.Position = Vector3.Transform(start, world);
                p.Velocity = Vector3.Transform(direction, rotation) * speed;
            }
        }
        _shadePending = _count > 0;
    }

    /// <summary>A start point and direction in the effect's own space.</summary>
    private void ShapePoint(GameRandom random, out Vector3 position, out Vector3 direction)
    {
        switch (Shape)
        {
            case EmitterShape.Sphere:
                direction = RandomUnit(random);
                position = direction * ShapeRadius * MathF.Cbrt(random.Value);
                return;
            case EmitterShape.Cone:
            {
                var a = random.Range(0f, MathF.Tau);
                var r = ShapeRadius * MathF.Sqrt(random.Value);
                position = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
                direction = Spread(random, ConeAngle, a);
                return;
            }
            case EmitterShape.Box:
            {
                var h = BoxSize / 2f;
                position = new Vector3(random.Range(-h.X, h.X), random.Range(-h.Y, h.Y), random.Range(-h.Z, h.Z));
                direction = Spread(random, ConeAngle, random.Range(0f, MathF.Tau));
                return;
            }
            default:
                position = Vector3.Zero;
                direction = RandomUnit(random);
                return;
        }
    }

    /// <summary>A direction within <paramref name="angleDegrees"/> of +y, leaning toward <paramref name="azimuth"/>.</summary>
    private static Vector3 Spread(GameRandom random, float angleDegrees, float azimuth)
    {
        var tilt = Math.Clamp(angleDegrees, 0f, 180f) * MathF.PI / 180f * random.Value;
        var s = MathF.Sin(tilt);
        return new Vector3(MathF.Cos(azimuth) * s, MathF.Cos(tilt), MathF.Sin(azimuth) * s);
    }

    private static Vector3 RandomUnit(GameRandom random)
    {
        var z = random.Range(-1f, 1f);
        var a = random.Range(0f, MathF.Tau);
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private void RunStopAction()
    {
        if (IsDestroyed) return;
        switch (StopAction)
        {
            case StopAction.Destroy:
                Owner.Destroy();
                break;
            case StopAction.Disable:
                Owner.SetActive(false);
                break;
        }
    }
}

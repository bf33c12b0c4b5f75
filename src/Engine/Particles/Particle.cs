using System.Numerics;
using Zorvik.Engine.Random;
using Zorvik.Engine.Rendering;

namespace Zorvik.Engine.Particles;

/// <summary>One live particle, as the host draws it: world position, size in metres, colour and spin.</summary>
public struct Particle
{
    /// <summary>World position (kept up to date in local-space effects too).</summary>
    public Vector3 Position;

    /// <summary>Edge length of the quad or cube, in metres.</summary>
    public float Size;

    public Rgba Color;

    /// <summary>Spin in radians (about the view axis for quads; about a tilted axis for cubes).</summary>
    public float Rotation;

    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Rgba StartColor;
    public float AngularVelocity;

    /// <summary>Position relative to the effect's object; used by local-space effects only.</summary>
    public Vector3 LocalPosition;

    /// <summary>Age in [0, 1] of the particle's life.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>A random value between two bounds (both the same for a constant).</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float value) => new(value, value);

    public float Pick(GameRandom random) => Min == Max ? Min : random.Range(Min, Max);
}

/// <summary>A piecewise linear curve over [0, 1] (a particle's life).</summary>
public sealed class Curve
{
    private readonly float[] _times;
    private readonly float[] _values;

    public Curve(params (float Time, float Value)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        _times = sorted.Select(k => k.Time).ToArray();
        _values = sorted.Select(k => k.Value).ToArray();
    }

    public float Evaluate(float t)
    {
        if (t <= _times[0]) return _values[0];
        for (var i = 1; i < _times.Length; i++)
        {
            if (t < _times[i])
            {
                var span = _times[i] - _times[i - 1];
                var f = span > 0f ? (t - _times[i - 1]) / span : 1f;
                return _values[i - 1] + (_values[i] - _values[i - 1]) * f;
            }
        }
        return _values[^1];
    }
}

/// <summary>A colour over a particle's life; multiplies its start colour (alpha included).</summary>
public sealed class Gradient
{
    private readonly float[] _times;
    private readonly Rgba[] _colors;

    public Gradient(params (float Time, Rgba Color)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a gradient needs at least one key", nameof(keys));
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        _times = sorted.Select(k => k.Time).ToArray();
        _colors = sorted.Select(k => k.Color).ToArray();
    }

    /// <summary>White fading from opaque to transparent over the given part of the life.</summary>
    public static Gradient FadeOut(float fadeStart = 0.6f) => new((0f, Rgba.White), (fadeStart, Rgba.White), (1f, Rgba.White.WithAlpha(0f)));

    public Rgba Evaluate(float t)
    {
        if (t <= _times[0]) return _colors[0];
        for (var i = 1; i < _times.Length; i++)
        {
            if (t < _times[i])
            {
                var span = _times[i] - _times[i - 1];
                return Rgba.Lerp(_colors[i - 1], _colors[i], span > 0f ? (t - _times[i - 1]) / span : 1f);
            }
        }
        return _colors[^1];
    }
}

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into the effect's run.</summary>
/// <param name="Offset">Where the burst happens, relative to the effect's object.</param>
/// <param name="Color">Start colour of this burst's particles instead of the effect's.</param>
public readonly record struct ParticleBurst(float Time, int Count, Vector3 Offset = default, Rgba? Color = null);

public enum EmitterShape
{
    /// <summary>From the object's position, in random directions.</summary>
    Point,

    /// <summary>From inside a sphere of <see cref="ParticleEffect.ShapeRadius"/>, outward.</summary>
    Sphere,

    /// <summary>From a disc of <see cref="ParticleEffect.ShapeRadius"/>, up along the object's y within <see cref="ParticleEffect.ConeAngle"/>.</summary>
    Cone,

    /// <summary>From inside a box of <see cref="ParticleEffect.BoxSize"/>, up along y, spread by <see cref="ParticleEffect.ConeAngle"/>.</summary>
    Box,
}

public enum SimulationSpace
{
    /// <summary>Particles move with the effect's object.</summary>
    Local,

    /// <summary>Particles stay where they were emitted when the object moves.</summary>
    World,
}

public enum StopAction
{
    None,

    /// <summary>Destroy the effect's object once it has stopped and its last particle has died.</summary>
    Destroy,

    /// <summary>Switch the effect's object off once it has stopped and its last particle has died.</summary>
    Disable,
}

/// <summary>A hint to the host how to draw the particles.</summary>
public enum ParticleRenderMode
{
    Quad,
    Cube,
}

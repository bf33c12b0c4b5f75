using System.Numerics;
using Zorvik.Engine.Random;
using Zorvik.Engine.Rendering;
using Zorvik.Engine.Scene;

namespace Zorvik.Engine.Tweening;

/// <summary>A float from a start (given, or read when the tween starts) to an end value.</summary>
internal sealed class FloatTween : Tween
{
    private readonly Func<float>? _getter;
    private readonly Action<float> _setter;
    private readonly float _end;
    private readonly bool _clamp01;
    private float _start;

    public FloatTween(TweenSystem system, Func<float>? getter, float start, float end, float duration, Action<float> setter, bool clamp01 = false)
        : base(system, duration)
    {
        _getter = getter;
        _start = start;
        _end = end;
        _setter = setter;
        _clamp01 = clamp01;
    }

    private protected override void Capture()
    {
        if (_getter != null) _start = _getter();
    }

    private protected override void Apply(float eased, int increments)
    {
        var v = _start + (_end - _start) * (eased + increments);
        _setter(_clamp01 ? Math.Clamp(v, 0f, 1f) : v);
    }
}

internal sealed class VectorTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _end;
    private Vector3 _start;

    public VectorTween(TweenSystem system, Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
        : base(system, duration)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
    }

    private protected override void Capture() => _start = _getter();

    private protected override void Apply(float eased, int increments) =>
        _setter(_start + (_end - _start) * (eased + increments));
}

internal sealed class ColorTween : Tween
{
    private readonly Func<Rgba> _getter;
    private readonly Action<Rgba> _setter;
    private readonly Rgba _end;
    private Rgba _start;

    public ColorTween(TweenSystem system, Func<Rgba> getter, Action<Rgba> setter, Rgba end, float duration)
        : base(system, duration)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
    }

    private protected override void Capture() => _start = _getter();

    private protected override void Apply(float eased, int increments) => _setter(Rgba.Lerp(_start, _end, eased));
}

/// <summary>How a rotation tween reaches its target angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the target orientation (never more than 180 degrees).</summary>
    Fast,

    /// <summary>Interpolates the Euler angles themselves, so (0, 360, 0) from zero is a full turn.</summary>
    FastBeyond360,

    /// <summary>Turns by the given angles about the object's own axes.</summary>
    LocalAxisAdd,

    /// <summary>Turns by the given angles about the world (parent) axes.</summary>
    WorldAxisAdd,
}

internal sealed class RotationTween : Tween
{
    private readonly Func<Quaternion> _getter;
    private readonly Action<Quaternion> _setter;
    private readonly Vector3 _endEuler;
    private readonly RotateMode _mode;
    private Quaternion _start;
    private Quaternion _end;
    private Vector3 _startEuler;
    private Vector3 _deltaEuler;
    private Vector3 _axis;
    private float _angle;

    public RotationTween(TweenSystem system, Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endEulerDegrees, float duration, RotateMode mode)
        : base(system, duration)
    {
        _getter = getter;
        _setter = setter;
        _endEuler = endEulerDegrees;
        _mode = mode;
    }

    private protected override void Capture()
    {
        _start = _getter();
        _startEuler = SceneObject.ToEulerDegrees(_start);
        switch (_mode)
        {
            case RotateMode.Fast:
                _end = SceneObject.FromEulerDegrees(_endEuler);
                // Exactly half a turn either way is the same; keep the way the angles were given.
                if (Quaternion.Dot(_start, _end) < -1e-4f) _end = Quaternion.Negate(_end);
                // The turn from start to end as one axis and angle, for incremental loops.
                var delta = Quaternion.Normalize(Quaternion.Concatenate(Quaternion.Inverse(_start), _end));
                _angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                var s = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
                _axis = s > 1e-6f ? new Vector3(delta.X, delta.Y, delta.Z) / s : Vector3.UnitY;
                break;
            case RotateMode.FastBeyond360:
                _deltaEuler = _endEuler - _startEuler;
                break;
            default:
                _deltaEuler = _endEuler;
                break;
        }
    }

    private protected override void Apply(float eased, int increments)
    {
        var k = eased + increments;
        switch (_mode)
        {
            case RotateMode.Fast:
                _setter(increments == 0
                    ? Slerp(_start, _end, eased)
                    : Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(_axis, _angle * k), _start));
                break;
            case RotateMode.FastBeyond360:
                _setter(SceneObject.FromEulerDegrees(_startEuler + _deltaEuler * k));
                break;
            case RotateMode.LocalAxisAdd:
                _setter(Quaternion.Concatenate(SceneObject.FromEulerDegrees(_deltaEuler * k), _start));
                break;
            default:
                _setter(Quaternion.Concatenate(_start, SceneObject.FromEulerDegrees(_deltaEuler * k)));
                break;
        }
    }

    /// <summary>Slerp that keeps the hemisphere it is given (the library's flips at a dot just below zero).</summary>
    private static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        var cos = Quaternion.Dot(a, b);
        if (cos > 0.9995f) return Quaternion.Normalize(Quaternion.Lerp(a, b, t));
        var theta = MathF.Acos(Math.Clamp(cos, -1f, 1f));
        var sin = MathF.Sin(theta);
        var wa = MathF.Sin((1f - t) * theta) / sin;
        var wb = MathF.Sin(t * theta) / sin;
        return new Quaternion(a.X * wa + b.X * wb, a.Y * wa + b.Y * wb, a.Z * wa + b.Z * wb, a.W * wa + b.W * wb);
    }
}

/// <summary>Kicks a vector toward the punch and springs it back to where it started.</summary>
internal sealed class PunchTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _punch;
    private readonly int _vibrato;
    private readonly float _elasticity;
    private readonly Action? _onCapture;
    private Vector3 _start;

    public PunchTween(TweenSystem system, Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity, Action? onCapture = null)
        : base(system, duration)
    {
        _onCapture = onCapture;
        _getter = getter;
        _setter = setter;
        _punch = punch;
        _vibrato = Math.Max(1, vibrato);
        _elasticity = Math.Clamp(elasticity, 0f, 1f);
        Ease = Ease.Linear;
    }

    private protected override void Capture()
    {
        _onCapture?.Invoke();
        _start = _getter();
    }

    // With reduced motion the punch keeps its timing but stays where it started.
    private protected override void Apply(float eased, int increments) =>
        _setter(System.ReducedMotion ? _start : _start + _punch * Oscillation(eased));

    /// <summary><see cref="_vibrato"/> half waves under a linearly fading envelope; back swings scaled by the elasticity.</summary>
    private float Oscillation(float t)
    {
        if (t <= 0f || t >= 1f) return 0f;
        var s = MathF.Sin(t * _vibrato * MathF.PI);
        if ((((int)(t * _vibrato)) & 1) == 1) s *= _elasticity;
        return s * (1f - t);
    }
}

/// <summary>Jitters a vector through random points around where it started, ending exactly there.</summary>
internal sealed class ShakeTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _strength;
    private readonly int _vibrato;
    private readonly float _randomness;
    private readonly bool _fadeOut;
    private readonly GameRandom _random;
    private readonly Action? _onCapture;
    private Vector3 _start;
    private Vector3[] _points = Array.Empty<Vector3>();

    public ShakeTween(TweenSystem system, Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut, GameRandom random, Action? onCapture = null)
        : base(system, duration)
    {
        _onCapture = onCapture;
        _getter = getter;
        _setter = setter;
        _strength = strength;
        _vibrato = Math.Max(1, vibrato);
        _randomness = Math.Clamp(randomness, 0f, 180f);
        _fadeOut = fadeOut;
        _random = random;
        Ease = Ease.Linear;
        _points = new Vector3[Segments + 1];
    }

    private int Segments => Math.Max(2, (int)MathF.Round(_vibrato * Duration));

    private protected override void Capture()
    {
        _onCapture?.Invoke();
        _start = _getter();
        var segments = Segments;
        // Room made with the tween (a shake kept and restarted draws into it again); the ends stay at rest.
        if (_points.Length != segments + 1) _points = new Vector3[segments + 1];
        var dir = RandomDirection();
        for (var i = 1; i < segments; i++)
        {
            if (i > 1) dir = Turn(-dir, _random.Range(-_randomness, _randomness) * MathF.PI / 180f);
            var fade = _fadeOut ? 1f - (float)i / segments : 1f;
            _points[i] = dir * _strength * fade;
        }
    }

    private Vector3 RandomDirection()
    {
        for (var attempt = 0; attempt < 8; attempt++)
        {
            var v = new Vector3(_random.Range(-1f, 1f), _random.Range(-1f, 1f), _random.Range(-1f, 1f));
            var l = v.Length();
            if (l > 0.1f && l <= 1f) return v / l;
        }
        return Vector3.UnitX;
    }

    /// <summary><paramref name="dir"/> turned by <paramref name="radians"/> about a random axis across it.</summary>
    private Vector3 Turn(Vector3 dir, float radians)
    {
        var axis = Vector3.Cross(dir, RandomDirection());
        if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        axis = Vector3.Normalize(axis);
        return Vector3.Normalize(Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(axis, radians)));
    }

    private protected override void Apply(float eased, int increments)
    {
        if (eased <= 0f || eased >= 1f || _points.Length < 2 || System.ReducedMotion)
        {
            _setter(_start);
            return;
        }
        var f = eased * (_points.Length - 1);
        var i = (int)f;
        _setter(_start + Vector3.Lerp(_points[i], _points[i + 1], f - i));
    }
}

/// <summary>Nothing but time: a delayed call, or an interval.</summary>
internal sealed class IntervalTween : Tween
{
    public IntervalTween(TweenSystem system, float duration)
        : base(system, duration)
    {
    }

    private protected override void Capture()
    {
    }

    private protected override void Apply(float eased, int increments)
    {
    }
}

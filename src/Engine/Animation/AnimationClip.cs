using System.Numerics;
using Zorvik.Engine.Scene;

namespace Zorvik.Engine.Animation;

/// <summary>A named moment of a clip, raised through <see cref="Animator.Events"/> (a footfall, say).</summary>
public readonly record struct AnimationEvent(string Name, int IntParameter);

/// <summary>An event placed at <paramref name="Time"/> seconds into a clip.</summary>
public readonly record struct ClipEvent(float Time, string Name, int IntParameter);

/// <summary>How a clip moves between its keyframes.</summary>
public enum KeyInterpolation
{
    Linear,

    /// <summary>Eases in and out of every key (smoothstep), which suits clips with few keys.</summary>
    Smooth,
}

/// <summary>
/// The keyframes of one bone: local rotations and/or local positions, sorted by time.
/// A bone without position keys keeps its rest position (and likewise for rotation).
/// </summary>
public sealed class BoneTrack
{
    internal BoneTrack(string bone, float[] rotationTimes, Quaternion[] rotations, float[] positionTimes, Vector3[] positions)
    {
        Bone = bone;
        RotationTimeArray = rotationTimes;
        RotationArray = rotations;
        PositionTimeArray = positionTimes;
        PositionArray = positions;
        var n = rotations.Length;
        ToNextKey = new KeySlerp[n];
        ToSameKey = new KeySlerp[n];
        for (var i = 0; i < n; i++)
        {
            ToNextKey[i] = new KeySlerp(rotations[i], rotations[(i + 1) % n]);
            ToSameKey[i] = new KeySlerp(rotations[i], rotations[i]);
        }
    }

    /// <summary>Name of the bone object under the animator's object.</summary>
    public string Bone { get; }

    public IReadOnlyList<float> RotationTimes => RotationTimeArray;
    public IReadOnlyList<Quaternion> Rotations => RotationArray;
    public IReadOnlyList<float> PositionTimes => PositionTimeArray;
    public IReadOnlyList<Vector3> Positions => PositionArray;

    public bool HasRotation => RotationArray.Length > 0;
    public bool HasPosition => PositionArray.Length > 0;

    internal float[] RotationTimeArray { get; }
    internal Quaternion[] RotationArray { get; }
    internal float[] PositionTimeArray { get; }
    internal Vector3[] PositionArray { get; }

    // What a spherical blend from each rotation key to the next (the last to the first) and to
    // itself takes from the two keys alone: the figure's clips blend every track every frame.
    internal KeySlerp[] ToNextKey { get; }
    internal KeySlerp[] ToSameKey { get; }
}

/// <summary>
/// <see cref="Quaternion.Slerp"/> between two fixed quaternions, its angle and the angle's sine
/// worked out once: the same result for every amount, bit for bit.
/// </summary>
internal readonly struct KeySlerp
{
    private readonly float _omega;
    private readonly float _invSinOmega;
    private readonly bool _flip;
    private readonly bool _linear;

    public KeySlerp(Quaternion from, Quaternion to)
    {
        var cosOmega = Quaternion.Dot(from, to);
        _flip = cosOmega < 0f;
        if (_flip) cosOmega = -cosOmega;
        // As close as the library's own blend takes for a straight one.
        _linear = cosOmega > 1f - 1e-6f;
        if (_linear) return;
        _omega = MathF.Acos(cosOmega);
        _invSinOmega = 1 / MathF.Sin(_omega);
    }

    public Quaternion Blend(Quaternion from, Quaternion to, float amount)
    {
        float s1, s2;
        if (_linear)
        {
            s1 = 1f - amount;
            s2 = _flip ? -amount : amount;
        }
        else
        {
            s1 = MathF.Sin((1f - amount) * _omega) * _invSinOmega;
            s2 = _flip ? -MathF.Sin(amount * _omega) * _invSinOmega : MathF.Sin(amount * _omega) * _invSinOmega;
        }
        return new Quaternion(s1 * from.X + s2 * to.X, s1 * from.Y + s2 * to.Y, s1 * from.Z + s2 * to.Z, s1 * from.W + s2 * to.W);
    }
}

/// <summary>
/// Keyframed local rotations and positions of named bones, with named events at clip times.
/// Looping clips wrap (the last key blends back into the first); clamped clips hold their last pose.
/// </summary>
public sealed class AnimationClip
{
    private readonly BoneTrack[] _tracks;
    private readonly ClipEvent[] _events;

    internal AnimationClip(string name, float length, bool isLooping, KeyInterpolation interpolation, BoneTrack[] tracks, ClipEvent[] events)
    {
        Name = name;
        Length = length;
        IsLooping = isLooping;
        Interpolation = interpolation;
        _tracks = tracks;
        _events = events;
    }

    public string Name { get; }

    /// <summary>Seconds of one play of the clip.</summary>
    public float Length { get; }

    public bool IsLooping { get; }

    public KeyInterpolation Interpolation { get; }

    public IReadOnlyList<BoneTrack> Tracks => _tracks;

    /// <summary>Events sorted by time.</summary>
    public IReadOnlyList<ClipEvent> Events => _events;

    internal ClipEvent[] EventArray => _events;

    internal BoneTrack[] TrackArray => _tracks;

    public BoneTrack? FindTrack(string bone)
    {
        foreach (var t in _tracks)
            if (t.Bone == bone) return t;
        return null;
    }

    /// <summary>Clip time for a state that has played <paramref name="time"/> seconds: wrapped or clamped.</summary>
    public float LocalTime(double time)
    {
        if (Length <= 0f) return 0f;
        if (!IsLooping) return (float)Math.Clamp(time, 0, Length);
        var t = time % Length;
        return (float)(t < 0 ? t + Length : t);
    }

    /// <summary>The bone's local rotation at clip time <paramref name="time"/>, or <paramref name="rest"/> without rotation keys.</summary>
    public Quaternion SampleRotation(BoneTrack track, float time, Quaternion rest)
    {
        var times = track.RotationTimeArray;
        if (times.Length == 0) return rest;
        var values = track.RotationArray;
        Locate(times, time, out var a, out var b, out var f);
        var blend = a == b ? track.ToSameKey[a] : track.ToNextKey[a];
        return blend.Blend(values[a], values[b], Shape(f));
    }

    /// <summary>The bone's local position at clip time <paramref name="time"/>, or <paramref name="rest"/> without position keys.</summary>
    public Vector3 SamplePosition(BoneTrack track, float time, Vector3 rest)
    {
        var times = track.PositionTimeArray;
        if (times.Length == 0) return rest;
        var values = track.PositionArray;
        Locate(times, time, out var a, out var b, out var f);
        return Vector3.Lerp(values[a], values[b], Shape(f));
    }

    private float Shape(float f) => Interpolation == KeyInterpolation.Smooth ? f * f * (3f - 2f * f) : f;

    /// <summary>The two keys around <paramref name="time"/> and how far between them it lies.</summary>
    private void Locate(float[] times, float time, out int a, out int b, out float f)
    {
        var n = times.Length;
        if (n == 1 || time <= times[0] && !IsLooping)
        {
            a = b = 0;
            f = 0f;
            return;
        }
        if (time < times[0])
        {
            // Looping: between the last key and the first key one length later.
            a = n - 1;
            b = 0;
            var span = times[0] + Length - times[n - 1];
            f = span > 0f ? (time + Length - times[n - 1]) / span : 0f;
            return;
        }
        for (var i = 0; i < n - 1; i++)
        {
            if (time < times[i + 1])
            {
                a = i;
                b = i + 1;
                var span = times[b] - times[a];
                f = span > 0f ? (time - times[a]) / span : 0f;
                return;
            }
        }
        if (IsLooping && times[n - 1] < Length)
        {
            a = n - 1;
            b = 0;
            var span = times[0] + Length - times[n - 1];
            f = span > 0f ? Math.Clamp((time - times[n - 1]) / span, 0f, 1f) : 0f;
            return;
        }
        a = b = n - 1;
        f = 0f;
    }
}

/// <summary>Builds a clip in code: keys per bone in any order, events at times.</summary>
public sealed class AnimationClipBuilder
{
    private readonly string _name;
    private readonly float _length;
    private readonly bool _loop;
    private readonly Dictionary<string, (List<(float T, Quaternion R)> Rot, List<(float T, Vector3 P)> Pos)> _tracks = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();
    private readonly List<ClipEvent> _events = new();

    public AnimationClipBuilder(string name, float length, bool loop, KeyInterpolation interpolation = KeyInterpolation.Linear)
    {
        if (!float.IsFinite(length) || length <= 0f) throw new ArgumentOutOfRangeException(nameof(length), $"clip '{name}' needs a positive length");
        _name = name;
        _length = length;
        _loop = loop;
        Interpolation = interpolation;
    }

    public KeyInterpolation Interpolation { get; set; }

    /// <summary>A rotation key in Euler degrees (pitch about x, yaw about y, roll about z).</summary>
    public AnimationClipBuilder Rotation(string bone, float time, Vector3 eulerDegrees) =>
        Rotation(bone, time, SceneObject.FromEulerDegrees(eulerDegrees));

    public AnimationClipBuilder Rotation(string bone, float time, Quaternion rotation)
    {
        Track(bone).Rot.Add((ClampTime(time), Quaternion.Normalize(rotation)));
        return this;
    }

    public AnimationClipBuilder Position(string bone, float time, Vector3 localPosition)
    {
        Track(bone).Pos.Add((ClampTime(time), localPosition));
        return this;
    }

    public AnimationClipBuilder Event(float time, string name, int intParameter = 0)
    {
        _events.Add(new ClipEvent(ClampTime(time), name, intParameter));
        return this;
    }

    private float ClampTime(float time) => Math.Clamp(time, 0f, _length);

    private (List<(float T, Quaternion R)> Rot, List<(float T, Vector3 P)> Pos) Track(string bone)
    {
        if (!_tracks.TryGetValue(bone, out var t))
        {
            t = (new List<(float, Quaternion)>(), new List<(float, Vector3)>());
            _tracks[bone] = t;
            _order.Add(bone);
        }
        return t;
    }

    public AnimationClip Build()
    {
        var tracks = new BoneTrack[_order.Count];
        for (var i = 0; i < _order.Count; i++)
        {
            var (rot, pos) = _tracks[_order[i]];
            var r = rot.OrderBy(k => k.T).ToArray();
            var p = pos.OrderBy(k => k.T).ToArray();
            // Keep neighbouring rotation keys in the same hemisphere so slerp takes the short way.
            for (var k = 1; k < r.Length; k++)
                if (Quaternion.Dot(r[k - 1].R, r[k].R) < 0f) r[k].R = Quaternion.Negate(r[k].R);
            tracks[i] = new BoneTrack(_order[i], r.Select(k => k.T).ToArray(), r.Select(k => k.R).ToArray(), p.Select(k => k.T).ToArray(), p.Select(k => k.P).ToArray());
        }
        return new AnimationClip(_name, _length, _loop, Interpolation, tracks, _events.OrderBy(e => e.Time).ToArray());
    }
}

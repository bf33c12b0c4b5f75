using System.Numerics;
using Zorvik.Engine.Random;
using Zorvik.Engine.Rendering;
using Zorvik.Engine.Scene;

namespace Zorvik.Engine.Tweening;

/// <summary>
/// Runs every live tween on game time (paused with the game) and makes new ones. A tween made
/// during a frame gets its first step in the next frame's tween update. Tweens on a scene object
/// are linked to it: they die when it is destroyed. The default ease is <see cref="DefaultEase"/>
/// (out-quad); punches, shakes and sequences default to linear.
/// </summary>
public sealed class TweenSystem
{
    // Room up front: a frame with more tweens alive than ever before, in play, then allocates nothing.
    private readonly List<Tween> _running = new(128);
    private readonly List<Tween> _added = new(32);
    private bool _updating;

    public TweenSystem(GameRandom? random = null)
    {
        Random = random ?? new GameRandom();
    }

    /// <summary>The generator shakes draw from.</summary>
    public GameRandom Random { get; }

    /// <summary>
    /// The player asked for less motion: punches and shakes run their time (callbacks and
    /// sequences stay in step) but leave their target where it started.
    /// </summary>
    public bool ReducedMotion { get; set; }

    /// <summary>The ease a new tween starts with.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Free-standing tweens still alive (children of sequences are counted in their sequence).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in _running)
                if (t.Parent == null && t.IsActive) n++;
            foreach (var t in _added)
                if (t.Parent == null && t.IsActive) n++;
            return n;
        }
    }

    internal void Register(Tween tween)
    {
        _added.Add(tween);
        tween.Listed = true;
    }

    internal void Update(float deltaTime)
    {
        if (_updating) return;
        if (_added.Count > 0)
        {
            foreach (var t in _added)
            {
                if (t.Parent == null && !t.IsKilled) _running.Add(t);
                else t.Listed = false;
            }
            _added.Clear();
        }
        _updating = true;
        try
        {
            var count = _running.Count;
            for (var i = 0; i < count; i++)
            {
                var t = _running[i];
                if (t.Parent == null) t.Advance(deltaTime);
            }
        }
        finally
        {
            _updating = false;
            Compact();
        }
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < _running.Count; r++)
        {
            var t = _running[r];
            if (t.Parent != null || t.IsKilled || t.IsComplete)
            {
                t.Listed = false;
                continue;
            }
            // Most frames nothing ends: the list is then only read, not written back in place.
            if (w != r) _running[w] = t;
            w++;
        }
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }

    /// <summary>Kills every tween; with <paramref name="complete"/> each first jumps to its end.</summary>
    public void KillAll(bool complete = false)
    {
        Kill(_running, null, complete);
        Kill(_added, null, complete);
    }

    /// <summary>Kills the tweens linked to <paramref name="target"/>; returns how many.</summary>
    public int Kill(SceneObject target, bool complete = false) => Kill(_running, target, complete) + Kill(_added, target, complete);

    private static int Kill(List<Tween> list, SceneObject? target, bool complete)
    {
        var n = 0;
        // Callbacks may add tweens while we go; only the ones present now are killed.
        var count = list.Count;
        for (var i = 0; i < count && i < list.Count; i++)
        {
            var t = list[i];
            if (t.Parent != null || t.IsKilled || (target != null && t.Link != target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="setter"/>.</summary>
    public Tween To(float from, float to, float duration, Action<float> setter) =>
        new FloatTween(this, null, from, to, duration, setter);

    /// <summary>A float from its value when the tween starts to <paramref name="endValue"/>.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        new FloatTween(this, getter, 0f, endValue, duration, setter);

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        new VectorTween(this, getter, setter, endValue, duration);

    public Tween To(Func<Rgba> getter, Action<Rgba> setter, Rgba endValue, float duration) =>
        new ColorTween(this, getter, setter, endValue, duration);

    /// <summary>Fades an alpha (kept within [0, 1] even when the ease overshoots).</summary>
    public Tween Fade(Func<float> getAlpha, Action<float> setAlpha, float endAlpha, float duration) =>
        new FloatTween(this, getAlpha, 0f, Math.Clamp(endAlpha, 0f, 1f), duration, setAlpha, clamp01: true);

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/> of game time.</summary>
    public Tween DelayedCall(float seconds, Action callback) =>
        new IntervalTween(this, seconds).SetEase(Ease.Linear).OnComplete(callback);

    public Sequence Sequence() => new(this);

    public Tween Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new PunchTween(this, getter, setter, punch, duration, vibrato, elasticity);

    /// <summary>
    /// Random jitter of up to <paramref name="strength"/> per axis, <paramref name="vibrato"/> moves per
    /// second, each turning away from the last by up to <paramref name="randomness"/> degrees; ends where it began.
    /// </summary>
    public Tween Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        new ShakeTween(this, getter, setter, duration, strength, vibrato, randomness, fadeOut, Random);

    public Tween Move(SceneObject target, Vector3 endWorldPosition, float duration) =>
        To(() => target.WorldPosition, v => target.WorldPosition = v, endWorldPosition, duration).SetLink(target);

    public Tween MoveLocal(SceneObject target, Vector3 endLocalPosition, float duration) =>
        To(() => target.LocalPosition, v => target.LocalPosition = v, endLocalPosition, duration).SetLink(target);

    public Tween MoveX(SceneObject target, float endX, float duration) =>
        To(() => target.WorldPosition.X, v => target.WorldPosition = target.WorldPosition with { X = v }, endX, duration).SetLink(target);

    public Tween MoveY(SceneObject target, float endY, float duration) =>
        To(() => target.WorldPosition.Y, v => target.WorldPosition = target.WorldPosition with { Y = v }, endY, duration).SetLink(target);

    public Tween MoveZ(SceneObject target, float endZ, float duration) =>
        To(() => target.WorldPosition.Z, v => target.WorldPosition = target.WorldPosition with { Z = v }, endZ, duration).SetLink(target);

    public Tween MoveLocalX(SceneObject target, float endX, float duration) =>
        To(() => target.LocalPosition.X, v => target.LocalPosition = target.LocalPosition with { X = v }, endX, duration).SetLink(target);

    public Tween MoveLocalY(SceneObject target, float endY, float duration) =>
        To(() => target.LocalPosition.Y, v => target.LocalPosition = target.LocalPosition with { Y = v }, endY, duration).SetLink(target);

    public Tween MoveLocalZ(SceneObject target, float endZ, float duration) =>
        To(() => target.LocalPosition.Z, v => target.LocalPosition = target.LocalPosition with { Z = v }, endZ, duration).SetLink(target);

    /// <summary>Turns the object's world rotation to <paramref name="endEulerDegrees"/>.</summary>
    public Tween Rotate(SceneObject target, Vector3 endEulerDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        new RotationTween(this, () => target.WorldRotation, q => target.WorldRotation = q, endEulerDegrees, duration, mode).SetLink(target);

    /// <summary>Turns the object's local rotation to <paramref name="endEulerDegrees"/>.</summary>
    public Tween RotateLocal(SceneObject target, Vector3 endEulerDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        new RotationTween(this, () => target.LocalRotation, q => target.LocalRotation = q, endEulerDegrees, duration, mode).SetLink(target);

    public Tween Scale(SceneObject target, Vector3 endScale, float duration) =>
        To(() => target.LocalScale, v => target.LocalScale = v, endScale, duration).SetLink(target);

    public Tween Scale(SceneObject target, float endScale, float duration) => Scale(target, new Vector3(endScale), duration);

    public Tween PunchScale(SceneObject target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(() => target.LocalScale, v => target.LocalScale = v, punch, duration, vibrato, elasticity).SetLink(target);

    public Tween PunchPosition(SceneObject target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(() => target.LocalPosition, v => target.LocalPosition = v, punch, duration, vibrato, elasticity).SetLink(target);

    /// <summary>Punches the local rotation by <paramref name="punchDegrees"/> (Euler angles) about the rotation it starts from.</summary>
    public Tween PunchRotation(SceneObject target, Vector3 punchDegrees, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var start = Quaternion.Identity;
        return new PunchTween(this, () => Vector3.Zero, v => target.LocalRotation = Quaternion.Concatenate(SceneObject.FromEulerDegrees(v), start),
            punchDegrees, duration, vibrato, elasticity, () => start = target.LocalRotation).SetLink(target);
    }

    public Tween ShakeScale(SceneObject target, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        ShakeScale(target, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public Tween ShakeScale(SceneObject target, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(() => target.LocalScale, v => target.LocalScale = v, duration, strength, vibrato, randomness, fadeOut).SetLink(target);

    public Tween ShakePosition(SceneObject target, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        ShakePosition(target, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public Tween ShakePosition(SceneObject target, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(() => target.LocalPosition, v => target.LocalPosition = v, duration, strength, vibrato, randomness, fadeOut).SetLink(target);

    /// <summary>Shakes the local rotation by up to <paramref name="strengthDegrees"/> on each axis.</summary>
    public Tween ShakeRotation(SceneObject target, float duration, float strengthDegrees = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        ShakeRotation(target, duration, new Vector3(strengthDegrees), vibrato, randomness, fadeOut);

    public Tween ShakeRotation(SceneObject target, float duration, Vector3 strengthDegrees, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        var start = Quaternion.Identity;
        return new ShakeTween(this, () => Vector3.Zero, v => target.LocalRotation = Quaternion.Concatenate(SceneObject.FromEulerDegrees(v), start),
            duration, strengthDegrees, vibrato, randomness, fadeOut, Random, () => start = target.LocalRotation).SetLink(target);
    }
}

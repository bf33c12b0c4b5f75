using Zorvik.Engine.Scene;

namespace Zorvik.Engine.Tweening;

/// <summary>Chained settings of a tween; each returns the tween itself.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.Ease = ease;
        return tween;
    }

    /// <summary><paramref name="loops"/>: how many times to play; -1 (or any negative) repeats without end.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (loops < 0 && tween.Parent != null) throw new InvalidOperationException("a tween inside a sequence cannot loop without end");
        tween.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        tween.LoopType = loopType;
        return tween;
    }

    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.Delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        return tween;
    }

    /// <summary>
    /// Stops the tween before it plays, to be started with <see cref="Tween.Restart"/>: made once
    /// with its owner, a tween played again and again (often in play) makes nothing when it is.
    /// </summary>
    public static T Stopped<T>(this T tween) where T : Tween
    {
        tween.Kill();
        return tween;
    }

    /// <summary>Kills the tween when <paramref name="target"/> is destroyed (null unlinks).</summary>
    public static T SetLink<T>(this T tween, SceneObject? target) where T : Tween
    {
        tween.Link = target;
        return tween;
    }

    /// <summary>Called once, when the delay is over and the start value has been read.</summary>
    public static T OnStart<T>(this T tween, Action callback) where T : Tween
    {
        tween.StartCallback = callback;
        return tween;
    }

    /// <summary>Called after every change the tween applies.</summary>
    public static T OnUpdate<T>(this T tween, Action callback) where T : Tween
    {
        tween.UpdateCallback = callback;
        return tween;
    }

    /// <summary>Called once, when the last loop ends (or on Kill(complete: true)).</summary>
    public static T OnComplete<T>(this T tween, Action callback) where T : Tween
    {
        tween.CompleteCallback = callback;
        return tween;
    }

    /// <summary>Called once when the tween ends for good: killed, completed, or its linked object gone.</summary>
    public static T OnKill<T>(this T tween, Action callback) where T : Tween
    {
        tween.KillCallback = callback;
        return tween;
    }
}

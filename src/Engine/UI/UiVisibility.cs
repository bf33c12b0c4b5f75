using R3;

namespace Zorvik.Engine.UI;

/// <summary>
/// Show/hide progression shared by views and popups: a value from 0 (hidden) to 1 (shown) that
/// moves linearly in game time toward its target and reports every step.
/// </summary>
internal sealed class UiVisibility : IDisposable
{
    private readonly Subject<float> _changed = new();

    public UiVisibility(float showSeconds, float hideSeconds, bool shown)
    {
        ShowSeconds = showSeconds;
        HideSeconds = hideSeconds;
        Target = shown;
        Value = shown ? 1f : 0f;
    }

    public float ShowSeconds { get; set; }

    public float HideSeconds { get; set; }

    /// <summary>True while heading for (or at) shown.</summary>
    public bool Target { get; private set; }

    public float Value { get; private set; }

    public bool IsAnimating => Target ? Value < 1f : Value > 0f;

    public Observable<float> Changed => _changed;

    public void SetTarget(bool shown) => Target = shown;

    /// <summary>Jumps to the target and reports it.</summary>
    public void Complete()
    {
        Value = Target ? 1f : 0f;
        _changed.OnNext(Value);
    }

    /// <summary>Advances by <paramref name="dt"/> seconds; true when the target was reached in this step.</summary>
    public bool Step(float dt)
    {
        if (!IsAnimating || dt <= 0f) return false;
        var duration = Target ? ShowSeconds : HideSeconds;
        var delta = duration <= 0f ? 1f : dt / duration;
        Value = Target ? MathF.Min(1f, Value + delta) : MathF.Max(0f, Value - delta);
        _changed.OnNext(Value);
        return !IsAnimating;
    }

    public void Dispose() => _changed.OnCompleted();
}

/// <summary>Easing curves for the show/hide look.</summary>
public static class UiEasing
{
    /// <summary>Ends slightly past 1 and settles back: the friendly pop of a dialog.</summary>
    public static float OutBack(float t)
    {
        const float c1 = 1.70158f;
        const float c3 = c1 + 1f;
        var u = t - 1f;
        return 1f + c3 * u * u * u + c1 * u * u;
    }

    public static float OutCubic(float t)
    {
        var u = 1f - t;
        return 1f - u * u * u;
    }

    public static float InQuad(float t) => t * t;
}

/// <summary>Things the UI advances once per frame (show/hide progressions).</summary>
internal interface IUiAnimated
{
    /// <summary>Advances by <paramref name="dt"/>; false once there is nothing left to do.</summary>
    bool StepAnimation(float dt);
}

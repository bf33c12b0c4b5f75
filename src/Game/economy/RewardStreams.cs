using R3;

namespace Zorvik.Economy;

/// <summary>Helpers for the streams a reward video returns.</summary>
public static class RewardStreams
{
    /// <summary>
    /// A video stream whose failure just means "no reward": its values pass through, and a failure
    /// ends it quietly instead of reaching the caller.
    /// </summary>
    public static Observable<T> FailureAsNoReward<T>(this Observable<T> source) =>
        Observable.Create<T, Observable<T>>(source, static (observer, s) =>
            s.Subscribe(observer,
                static (value, o) => o.OnNext(value),
                static (_, _) => { },
                static (_, o) => o.OnCompleted()));
}

/*
 * Combines several starters into one that gives a single bool. On subscription it subscribes to
 * all starters in a loop, without waiting for one to finish before the next begins. Each starter
 * writes its latest value to its own slot, and the last one to complete triggers the combined
 * answer. The state is created per subscription, so a second subscription runs the starters again,
 * and disposing a subscription disposes those of its starters.
 */
using R3;
using Zorvik.Engine.Logging;

namespace Vextrel.Analytics;

/// <summary>
/// Starts every analytics system in list order and reports true only when the last value of
/// each was true. A starter that fails fails the whole; one that never completes holds it up.
/// </summary>
public sealed class CompositeAnalyticsStarter : IAnalyticsStarter
{
    private readonly IReadOnlyList<IAnalyticsStarter> _starters;
    private readonly Log _log;

    public CompositeAnalyticsStarter(IReadOnlyList<IAnalyticsStarter> starters, Log log)
    {
        _starters = starters;
        _log = log;
    }

    public IReadOnlyList<IAnalyticsStarter> Starters => _starters;

    public Observable<bool> Initialize() =>
        Observable.Create<bool, CompositeAnalyticsStarter>(this, static (observer, self) =>
        {
            self._log.Info("--- Start init all analytics system");
            var count = self._starters.Count;
            // Slots begin as false, so a starter that completes without a value counts as not
            // ready.
            var last = new bool[count];
            // Set to the full count before the loop, so a starter that completes while being
            // subscribed cannot end the whole early.
            var remaining = count;
            var finished = false;
            var subscriptions = new CompositeDisposable();
            if (count == 0)
            {
                // With no starters nothing would ever complete, so the answer is given here: true,
                // as nothing failed.
                observer.OnNext(true);
                observer.OnCompleted();
                return subscriptions;
            }
            for (var i = 0; i < count; i++)
            {
                // A copy per pass, because the callbacks run later and would otherwise all see the
                // final value of i.
                var index = i;
                self.Logged(self._starters[index])
                    .Subscribe(
                        value => last[index] = value,
                        result =>
                        {
                            // After one failure the observer is already completed, so later
                            // completions are ignored.
                            if (finished) return;
                            if (result.IsFailure)
                            {
                                finished = true;
                                observer.OnCompleted(result);
                                return;
                            }
                            // With two starters, the first completion leaves 1 and returns; the
                            // second leaves 0 and reports.
                            if (--remaining > 0) return;
                            finished = true;
                            observer.OnNext(Array.TrueForAll(last, v => v));
                            observer.OnCompleted();
                        })
                    .AddTo(subscriptions);
            }
            return subscriptions;
        });

    private Observable<bool> Logged(IAnalyticsStarter starter)
    {
        var name = starter.GetType().Name;
        // Deferred so that the start line is logged on subscription, right before the starter
        // runs. The end line is tied to a value, so a starter that fails without one logs no end.
        return Observable.Defer(() =>
        {
            _log.Info($"Start initialize analytics system = '{name}'");
            return starter.Initialize()
                .Do(value => _log.Info($"End initialize analytics system, result = '{(value ? "True" : "False")}', system = '{name}'"));
        });
    }
}

/*
 * Runs the SDK's file check off the game thread, then publishes the outcome in two ways.
 * Subscribers to Initialize get one bool, while App holds the application itself, or null. The
 * check starts anew with each subscription, not when Initialize is called. A failed check is
 * reported as false and a logged error, never as a failure of the stream.
 */
using R3;
using Vextrel.Analytics.Sdk;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Time;

namespace Vextrel.Analytics;

/// <summary>
/// Checks the app-analytics dependencies in the background and continues on the game thread:
/// with the SDK's default application when they are available, without one otherwise.
/// </summary>
public sealed class AppAnalyticsStarter : IAnalyticsStarter, IDisposable
{
    private readonly ReactiveProperty<AppAnalyticsApp?> _app = new(null);
    private readonly AppAnalyticsSdk _sdk;
    private readonly MainThreadQueue _mainThread;
    private readonly Log _log;

    public AppAnalyticsStarter(AppAnalyticsSdk sdk, MainThreadQueue mainThread, Log log)
    {
        _sdk = sdk;
        _mainThread = mainThread;
        _log = log;
    }

    /// <summary>The application events are reported under; none until started.</summary>
    public ReadOnlyReactiveProperty<AppAnalyticsApp?> App => _app;

    public Observable<bool> Initialize() =>
        Observable.Create<bool, AppAnalyticsStarter>(this, static (observer, self) =>
        {
            var subscription = new BooleanDisposable();
            self._mainThread.RunInBackground(self._sdk.CheckAndFixDependencies, (status, error) =>
            {
                // Disposing the subscription does not stop the check; it only makes this callback
                // drop the result, leaving App and the log untouched.
                if (subscription.IsDisposed) return;
                // An exception overrides whatever status came with it, because the zero value of
                // DependencyStatus is Available and must not be taken for success.
                var app = self.Continue(error == null ? status : DependencyStatus.UnavailableOther, error);
                observer.OnNext(app != null);
                observer.OnCompleted();
            });
            return subscription;
        });

    private AppAnalyticsApp? Continue(DependencyStatus status, Exception? error)
    {
        if (status != DependencyStatus.Available)
        {
            _log.Error(error == null
                ? $"app analytics: dependencies are not available, status = {status}"
                : $"app analytics: dependency check failed, status = {status} ({error.Message})");
            // Clears the application of an earlier successful start, so App agrees with the false
            // that the subscriber receives.
            _app.Value = null;
            return null;
        }
        _log.Info("app analytics: dependency check succeeded");
        _app.Value = _sdk.DefaultApp;
        return _sdk.DefaultApp;
    }

    public void Dispose() => _app.Dispose();
}

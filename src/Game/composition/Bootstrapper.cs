using R3;
using Vextrel.AdService.Interfaces;
using Vextrel.Analytics;
using Vextrel.Audio;
using Zorvik.Core;
using Zorvik.Engine.Composition;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Time;

namespace Zorvik.Composition;

/// <summary>
/// The start-up of the game scene: analytics first, one frame later the audio switches and the
/// ad network together, and when both are done the game leaves loading. A step that never
/// completes leaves the game in loading; a failing one is logged and stops the chain.
/// </summary>
public sealed class Bootstrapper : IInitializable, IDisposable
{
    private readonly Game _game;
    private readonly IAdNetworkStarter _networkStarter;
    private readonly AudioManager _audioManager;
    private readonly IAnalyticsStarter _analyticsStarter;
    private readonly GameClock _clock;
    private readonly Log _log;
    private readonly CompositeDisposable _disposables = new();

    public Bootstrapper(Game game, IAdNetworkStarter networkStarter, AudioManager audioManager, IAnalyticsStarter analyticsStarter, GameClock clock, Log log)
    {
        _game = game;
        _networkStarter = networkStarter;
        _audioManager = audioManager;
        _analyticsStarter = analyticsStarter;
        _clock = clock;
        _log = log;
    }

    public void Initialize()
    {
        // Only a delivered value moves the start-up on; the value itself is not used.
        _analyticsStarter.Initialize()
            .TakeLast(1)
            .Subscribe(this, static (_, self) => self.WaitOneFrame(), static (error, self) => self.Stopped(error), static (result, self) => self.Stopped(result))
            .AddTo(_disposables);
    }

    private void WaitOneFrame() =>
        Observable.NextFrame(_clock.Frames)
            .Subscribe(this, static (_, self) => self.StartAudioAndAds())
            .AddTo(_disposables);

    private void StartAudioAndAds()
    {
        _log.Info("start-up: restoring the audio switches and starting the ad network");
        Observable.Merge(
                _audioManager.Initialize().AsUnitObservable().IgnoreElements(),
                _networkStarter.StartObservable().AsUnitObservable().IgnoreElements())
            .Subscribe(
                this,
                static (_, _) => { },
                static (error, self) => self.Stopped(error),
                static (result, self) =>
                {
                    if (result.IsFailure)
                    {
                        self.Stopped(result);
                        return;
                    }
                    self._log.Info("start-up: done, opening the menu");
                    StartupTrace.Mark("start-up done");
                    self._game.Setup();
                    StartupTrace.Mark("menu set up");
                })
            .AddTo(_disposables);
    }

    private void Stopped(Exception error) => _log.Error($"start-up stopped: {error.Message}");

    private void Stopped(Result result)
    {
        if (result.IsFailure) Stopped(result.Exception);
    }

    public void Dispose() => _disposables.Dispose();
}

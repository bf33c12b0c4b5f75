using R3;
using Vextrel.AdService.Interfaces;
using Zorvik.Core;

namespace Zorvik.Economy;

/// <summary>
/// Coins for watching a video, offered by the skin screen: a third of the current level's skin
/// price, paid into the wallet when the gate grants the reward. A video that brings no reward
/// pays nothing, silently.
/// </summary>
public sealed class FreeCoinsService : IDisposable
{
    private readonly ReactiveProperty<int> _amountToGet = new(0);
    private readonly IRewardedVideoService _rewardedVideoService;
    private readonly ICoinsService _coinsService;
    private readonly CompositeDisposable _disposables = new();

    public FreeCoinsService(ILevelConfigService levelConfigService, IRewardedVideoService rewardedVideoService, ICoinsService coinsService)
    {
        _rewardedVideoService = rewardedVideoService;
        _coinsService = coinsService;
        levelConfigService.CurrentLevelConfig
            .Subscribe(this, static (config, self) => self._amountToGet.Value = AmountFor(config.SkinPrice))
            .AddTo(_disposables);
        // Available from the start, then exactly while a video is loaded.
        WatchVideo = new ReactiveCommand<string>(rewardedVideoService.IsLoaded, initialCanExecute: true).AddTo(_disposables);
        WatchVideo.Subscribe(this, static (placement, self) => self.Watch(placement)).AddTo(_disposables);
    }

    public ReadOnlyReactiveProperty<int> AmountToGet => _amountToGet;

    /// <summary>Asks for a free-coins video for the placement given; does nothing while no video is loaded.</summary>
    public ReactiveCommand<string> WatchVideo { get; }

    /// <summary>A third of the price in single precision, truncated.</summary>
    public static int AmountFor(int skinPrice) => (int)(skinPrice / 3f);

    private void Watch(string placement)
    {
        // The command emits even while unavailable, so the guard is ours.
        if (!WatchVideo.CanExecute()) return;
        _rewardedVideoService.Show(placement)
            .FailureAsNoReward()
            .SelectMany(_ => _coinsService.Add(_amountToGet.Value))
            .Subscribe()
            .AddTo(_disposables);
    }

    public void Dispose()
    {
        _disposables.Dispose();
        _amountToGet.Dispose();
    }
}

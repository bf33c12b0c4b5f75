using R3;

namespace Zorvik.Core;

/// <summary>Computes each level's record from its number and picks its conversation from a fixed table.</summary>
public sealed class LevelConfigService : ILevelConfigService, IDisposable
{
    private readonly Dictionary<int, string> _conversationIdByLevelNum = new()
    {
        [1] = "test1_1",
        [2] = "test1_2",
        [3] = "test1_3",
        [4] = "test1_4",
        [5] = "test1_5",
        [6] = "test1_6",
        [7] = "test1_7",
        [8] = "test1_8",
        [9] = "test1_9",
        [10] = "test1_10",
    };

    private readonly ReactiveProperty<LevelConfig> _currentLevelConfig;
    private readonly IDisposable _levelSubscription;

    public LevelConfigService(ILevelService levelService)
    {
        _currentLevelConfig = new ReactiveProperty<LevelConfig>(Build(levelService.CurrentLevel.CurrentValue));
        _levelSubscription = levelService.CurrentLevel.Skip(1).Subscribe(this, static (level, self) => self._currentLevelConfig.Value = self.Build(level));
    }

    public ReadOnlyReactiveProperty<LevelConfig> CurrentLevelConfig => _currentLevelConfig;

    public Observable<LevelConfig> GetLevelConfig(int level) =>
        Observable.Create<LevelConfig, (LevelConfigService Self, int Level)>((this, level), static (observer, s) =>
        {
            observer.OnNext(s.Self.Build(s.Level));
            observer.OnCompleted();
            return Disposable.Empty;
        });

    public Observable<int> GetLevelsCount() => Observable.Return(_conversationIdByLevelNum.Count);

    /// <summary>The level's conversation; levels past the table replay the first one.</summary>
    internal string GetConvId(int levelId) =>
        _conversationIdByLevelNum.TryGetValue(levelId, out var id) ? id : _conversationIdByLevelNum[1];

    private LevelConfig Build(int level)
    {
        var coins = LevelConfig.Linear(level, 100, 1000);
        // Prices are computed in single precision and truncated, so 1400 / 3 gives 466, not 467.
        var coinsAsFloat = (float)coins;
        var price = coinsAsFloat * 2.5f;
        var surprise = coinsAsFloat / 3f;
        return new LevelConfig
        {
            Id = level,
            CoinsAmount = coins,
            SkinPrice = Saturate(price),
            SurpriseCoins = Saturate(surprise),
            PlatformsPerRound = Math.Min(LevelConfig.Linear(level, 5, 10), LevelConfig.MaxPlatformsPerRound),
            ConversationId = GetConvId(level),
        };
    }

    // A float past the 32-bit range converts to an undefined integer; it saturates instead.
    private static int Saturate(float value) => value >= int.MaxValue ? int.MaxValue : (int)value;

    public void Dispose()
    {
        _levelSubscription.Dispose();
        _currentLevelConfig.Dispose();
    }
}

using R3;

namespace Zorvik.Core;

/// <summary>Turns level numbers into their tuning records. Every stream answers during the subscription call.</summary>
public interface ILevelConfigService
{
    /// <summary>The record of the current level; follows <see cref="ILevelService.CurrentLevel"/>.</summary>
    ReadOnlyReactiveProperty<LevelConfig> CurrentLevelConfig { get; }

    /// <summary>A new record for <paramref name="level"/>, then completion.</summary>
    Observable<LevelConfig> GetLevelConfig(int level);

    /// <summary>The number of levels with a conversation of their own, then completion.</summary>
    Observable<int> GetLevelsCount();
}

using R3;

namespace Zorvik.Core;

/// <summary>The number of the level the player is on, kept in the settings store.</summary>
public interface ILevelService
{
    /// <summary>The level last read from or written to the store; 1 until then.</summary>
    ReadOnlyReactiveProperty<int> CurrentLevel { get; }

    /// <summary>On each subscription: reads the store, updates <see cref="CurrentLevel"/>, delivers the level, completes.</summary>
    Observable<int> GetCurrentLevel();

    /// <summary>On each subscription: stores <paramref name="level"/>, updates <see cref="CurrentLevel"/>, delivers it, completes. Nothing is written until then.</summary>
    Observable<int> SetCurrentLevel(int level);
}

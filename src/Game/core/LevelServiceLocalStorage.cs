using R3;
using Zorvik.Engine.Composition;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Storage;

namespace Zorvik.Core;

/// <summary>The current level in the settings store. Reads and writes happen when the returned stream is subscribed.</summary>
public sealed class LevelServiceLocalStorage : ILevelService, IInitializable, IDisposable
{
    public const string CURRENT_LEVEL = "zorvik.level.current";

    private readonly ReactiveProperty<int> _currentLevel = new(1);
    private readonly SettingsStore _store;
    private readonly Log _log;
    private readonly CompositeDisposable _disposables = new();

    public LevelServiceLocalStorage(SettingsStore store, Log log)
    {
        _store = store;
        _log = log;
    }

    public ReadOnlyReactiveProperty<int> CurrentLevel => _currentLevel;

    public void Initialize() => GetCurrentLevel().Subscribe(_ => { }).AddTo(_disposables);

    public Observable<int> GetCurrentLevel() =>
        Observable.Create<int, LevelServiceLocalStorage>(this, static (observer, self) =>
        {
            var level = self.ReadStoredLevel();
            self._currentLevel.Value = level;
            observer.OnNext(level);
            observer.OnCompleted();
            return Disposable.Empty;
        });

    public Observable<int> SetCurrentLevel(int level) =>
        Observable.Create<int, (LevelServiceLocalStorage Self, int Level)>((this, level), static (observer, s) =>
        {
            s.Self._store.SetInt(CURRENT_LEVEL, s.Level);
            s.Self._currentLevel.Value = s.Level;
            observer.OnNext(s.Level);
            observer.OnCompleted();
            return Disposable.Empty;
        });

    private int ReadStoredLevel()
    {
        var level = _store.GetInt(CURRENT_LEVEL, 1);
        if (level >= 1) return level;
        // Levels start at 1; a smaller number can only come from a hand-edited or damaged save.
        // The stored value is left as it is: the next finished level overwrites it.
        _log.Warning($"level: stored level {level} is below 1; playing level 1");
        return 1;
    }

    public void Dispose()
    {
        _disposables.Dispose();
        _currentLevel.Dispose();
    }
}

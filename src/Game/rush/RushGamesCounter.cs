using R3;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Storage;

namespace Zorvik.Rushes;

/// <summary>Counts the rushes ever started and stores the count on every change.</summary>
public sealed class RushGamesCounter : IDisposable
{
    public const string TotalGamesPlayedKey = "zorvik.rush.total_games_played";

    private readonly ReactiveProperty<int> _total;
    private readonly CompositeDisposable _disposables = new();

    public RushGamesCounter(SettingsStore store, Log log)
    {
        _total = new ReactiveProperty<int>(StoredCount.Read(store, TotalGamesPlayedKey, 0, 0, log)).AddTo(_disposables);
        NotifyGamePlayed = new ReactiveCommand().AddTo(_disposables);
        // Saturates rather than wrapping to a negative count.
        NotifyGamePlayed.Subscribe(_total, static (_, t) => t.Value = t.Value == int.MaxValue ? t.Value : t.Value + 1).AddTo(_disposables);
        // The loaded value is written back once, so a first start stores 0.
        _total.Subscribe(store, static (v, s) => s.SetInt(TotalGamesPlayedKey, v)).AddTo(_disposables);
    }

    public ReadOnlyReactiveProperty<int> TotalGamesPlayed => _total;

    public ReactiveCommand NotifyGamePlayed { get; }

    public void Dispose() => _disposables.Dispose();
}

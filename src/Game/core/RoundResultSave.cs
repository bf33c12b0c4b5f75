using R3;
using Zorvik.Engine.Composition;
using Zorvik.Engine.Storage;
using Zorvik.Rounds;

namespace Zorvik.Core;

/// <summary>
/// Writes a level's result in one save: from the finish's rewards until the round is disposed
/// (after the next level is stored) the settings are held back, so a crash in between leaves
/// neither coins without the next level (paid twice on the replay) nor the next level without them.
/// An orderly quit in between writes what was paid.
/// </summary>
public sealed class RoundResultSave : IInitializable, IDisposable
{
    private readonly Game _game;
    private readonly SettingsStore _store;
    private readonly SerialDisposable _batch = new();
    private readonly CompositeDisposable _disposables = new();

    public RoundResultSave(Game game, SettingsStore store)
    {
        _game = game;
        _store = store;
    }

    public void Initialize()
    {
        _batch.AddTo(_disposables);
        _game.CurrentRound
            .Select(static round => round?.CurrentState.AsObservable() ?? Observable.Empty<Round.State>())
            .Switch()
            .Where(static s => s is Round.State.ShowAds or Round.State.Disposed)
            .Subscribe(this, static (state, self) =>
            {
                if (state == Round.State.ShowAds) self._batch.Disposable ??= self._store.Batch();
                else self._batch.Disposable = null;
            })
            .AddTo(_disposables);
    }

    public void Dispose() => _disposables.Dispose();
}

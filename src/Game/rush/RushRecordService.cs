using R3;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Storage;
using Zorvik.Engine.Time;

namespace Zorvik.Rushes;

/// <summary>
/// The score of the rush in play and the best score ever. The record follows the score up as soon
/// as the score passes it and is stored by <see cref="Save"/>; it never goes down.
/// </summary>
public sealed class RushRecordService : IDisposable
{
    public const string Key = "zorvik.rush.record";
    public const int DefaultRecord = 1;

    private readonly ReactiveProperty<int> _record;
    private readonly SettingsStore _store;
    private IDisposable _raise = Disposable.Empty;
    private bool _disposed;

    public RushRecordService(SettingsStore store, MainThreadQueue mainThread, Log log)
    {
        _store = store;
        Current = new ReactiveProperty<int>(0);
        _record = new ReactiveProperty<int>(StoredCount.Read(store, Key, DefaultRecord, DefaultRecord, log));
        NewRecord = Current.Where(this, static (v, self) => self._record.Value < v);
        // The service raises its record only from the end of this frame on, so that observers made
        // with the scene (the record labels) hear of a score above the record before it is raised.
        mainThread.Post(() =>
        {
            if (!_disposed) _raise = NewRecord.Subscribe(this, static (v, self) => self._record.Value = v);
        });
    }

    /// <summary>This rush's score: the rush resets it to 0 when running starts and writes each new sum.</summary>
    public ReactiveProperty<int> Current { get; }

    /// <summary>The values of <see cref="Current"/> above the record at the moment each observer receives them.</summary>
    public Observable<int> NewRecord { get; }

    public ReadOnlyReactiveProperty<int> Record => _record;

    public void Save() => _store.SetInt(Key, _record.Value);

    /// <summary>Stores the default record; a live service keeps its own. For development: play never calls it.</summary>
    public static void Reset(SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetInt(Key, DefaultRecord);
    }

    public void Dispose()
    {
        _disposed = true;
        _raise.Dispose();
        Current.Dispose();
        _record.Dispose();
    }
}

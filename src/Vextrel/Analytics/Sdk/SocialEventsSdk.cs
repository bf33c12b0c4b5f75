using R3;

namespace Vextrel.Analytics.Sdk;

/// <summary>One app event as the social SDK received it.</summary>
public sealed record SocialAppEvent(string Name, float? ValueToSum, IReadOnlyDictionary<string, object>? Parameters);

/// <summary>
/// Social-network app events of our own. Initialisation finishes on a later frame with a callback;
/// the SDK keeps the most recent events it was given (there is no network to send them to).
/// </summary>
public sealed class SocialEventsSdk : IDisposable
{
    public const int KeptEvents = 64;

    private readonly FrameProvider _frames;
    private readonly Queue<SocialAppEvent> _events = new();
    private readonly CompositeDisposable _disposables = new();

    public SocialEventsSdk(FrameProvider frames)
    {
        _frames = frames;
    }

    public bool IsInitialized { get; private set; }

    public bool IsInitializing { get; private set; }

    public IReadOnlyCollection<SocialAppEvent> Events => _events;

    /// <summary>Starts initialising; <paramref name="onInitComplete"/> runs on the game thread on the next frame.</summary>
    public void Init(Action onInitComplete)
    {
        IsInitializing = true;
        Observable.NextFrame(_frames)
            .Subscribe((self: this, onInitComplete), static (_, s) =>
            {
                s.self.IsInitializing = false;
                s.self.IsInitialized = true;
                s.onInitComplete();
            })
            .AddTo(_disposables);
    }

    public void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object>? parameters)
    {
        if (_events.Count == KeptEvents) _events.Dequeue();
        _events.Enqueue(new SocialAppEvent(name, valueToSum, parameters));
    }

    public void Dispose() => _disposables.Dispose();
}

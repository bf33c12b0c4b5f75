using R3;
using Vextrel.AdService.Interfaces;

namespace Zorvik.Tests;

/// <summary>
/// A reward video whose outcome the test decides, press by press: the one edge the game cannot
/// make fail on its own (the gate always grants).
/// </summary>
internal sealed class ScriptedVideo : IRewardedVideoService
{
    private readonly ReactiveProperty<bool> _isLoaded = new(true);

    /// <summary>How the next shows end: true grants, false fails; once empty, every show grants.</summary>
    public Queue<bool> Outcomes { get; } = new();

    public List<string> Placements { get; } = new();

    public Observable<Exception> LoadingErrors => Observable.Never<Exception>();

    public ReadOnlyReactiveProperty<bool> IsLoaded => _isLoaded;

    public void SetLoaded(bool loaded) => _isLoaded.Value = loaded;

    public Observable<Unit> Show(string placement)
    {
        Placements.Add(placement);
        var grant = Outcomes.Count == 0 || Outcomes.Dequeue();
        return grant ? Observable.Return(Unit.Default) : Observable.Throw<Unit>(new InvalidOperationException("the video was closed early"));
    }
}

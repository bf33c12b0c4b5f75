using R3;
using Vextrel.AdService.Interfaces;
using Zorvik.Economy;
using Zorvik.Skins;
using Zorvik.Rounds;
using Zorvik.Engine;
using Zorvik.Engine.Logging;
using Zorvik.Engine.UI;
using Zorvik.Tests.World;

namespace Zorvik.Tests.Economy;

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

/// <summary>The shipped popup layouts on a headless runtime, dialogs injected with the services a test hands in.</summary>
internal sealed class DialogKit
{
    public DialogKit()
    {
        Runtime = GameRuntime.CreateForTests(logSink: LogSink);
        RoundDialogs.RegisterComponents(Runtime.Ui.Components);
        RewardDialogs.RegisterComponents(Runtime.Ui.Components);
        SkinScreens.RegisterComponents(Runtime.Ui.Components);
        Runtime.Ui.LoadContent(GameRig.ContentDir);
        Runtime.Scene.Activate(Injector);
    }

    public MemoryLogSink LogSink { get; } = new();
    public GameRuntime Runtime { get; }
    public TestInjector Injector { get; } = new();
    public UiSystem Ui => Runtime.Ui;

    public T Dialog<T>(string popupName) where T : class =>
        Ui.GetPopup(popupName).Owner.GetComponentInChildren<T>(includeInactive: true)
        ?? throw new Xunit.Sdk.XunitException($"popup '{popupName}' carries no {typeof(T).Name}");

    public void Wait(double seconds = 0.5) => Runtime.RunSeconds(seconds);
}

using R3;
using Vextrel.Analytics;
using Zorvik.Engine.Composition;
using Zorvik.Engine.Dialogue;
using Zorvik.Engine.Logging;
using Zorvik.Services;

namespace Zorvik.Rounds;

/// <summary>
/// Plays a level's two story halves through the dialogue system: the intro, whose choices set
/// the decision variable, and the result, which reports win or defeat through "SendWinState".
/// </summary>
public sealed partial class LevelStoryTeller : IInitializable, IDisposable
{
    public enum StoryResult
    {
        Unknown = 0,
        Win = 1,
        Defeat = 2,
    }

    public const string INTRO_STORY = "intro";
    public const string INTRO_RESULT = "result";
    public const string DECISION_VARIABLE = "TheThing";
    public const string WIN_STATE_FUNCTION = "SendWinState";

    private readonly IAnalyticsService _analytics;
    private readonly DialogueSystem _dialogue;
    private readonly Log _log;

    // Shared by all tellings; never completes, so a report made while nothing listens is lost.
    private readonly Subject<StoryResult> _state = new();

    public LevelStoryTeller(IAnalyticsService analytics, DialogueSystem dialogue, Log log)
    {
        _analytics = analytics;
        _dialogue = dialogue;
        _log = log;
    }

    public void Initialize() => _dialogue.RegisterFunction(WIN_STATE_FUNCTION, SendWinState);

    public void Dispose() => _dialogue.UnregisterFunction(WIN_STATE_FUNCTION);

    public void SendWinState(bool state) => _state.OnNext(state ? StoryResult.Win : StoryResult.Defeat);

    /// <summary>
    /// Each subscription plays "<paramref name="conversationId"/>/<paramref name="storyType"/>": it
    /// delivers every result the conversation reports and completes when the conversation ends. A
    /// result told while the intro decided nothing delivers <see cref="StoryResult.Unknown"/> at once.
    /// </summary>
    public Observable<StoryResult> Tell(string conversationId, string storyType) =>
        Observable.Create<StoryResult, (LevelStoryTeller Self, string Id, string Type)>((this, conversationId, storyType), static (observer, args) =>
            args.Self.Play(observer, args.Id, args.Type));

    private IDisposable Play(Observer<StoryResult> observer, string conversationId, string storyType)
    {
        var screen = storyType == INTRO_STORY ? ScreenNames.StoryTellingIntro : ScreenNames.StoryTellingResult;
        _analytics.TrackEvent(AppEvents.ScreenView, new Dictionary<string, object> { [AppEventParams.ScreenName] = screen });
        var name = conversationId + "/" + storyType;
        _log.Info($"StoryTeller: showing conversation '{name}'");

        if (storyType == INTRO_STORY) _dialogue.SetVariable(DECISION_VARIABLE, 0);
        if (storyType == INTRO_RESULT && _dialogue.GetVariable(DECISION_VARIABLE) == 0)
        {
            _log.Warning("Got unknown result from DialogStoryTeller");
            observer.OnNext(StoryResult.Unknown);
            observer.OnCompleted();
            return Disposable.Empty;
        }

        // A conversation still on show would report its end into this telling; finish it first.
        if (_dialogue.IsRunning)
        {
            _log.Warning($"StoryTeller: '{_dialogue.CurrentConversation}' was still running when '{name}' began; stopping it");
            _dialogue.StopConversation();
        }

        // Listen before starting: a conversation answered automatically can end within the start call.
        var forwarding = _state.Subscribe(observer, static (value, o) => o.OnNext(value));
        var watch = _dialogue.ConversationEnded.Take(1).Subscribe(observer, static (_, o) => o.OnCompleted());
        try
        {
            _dialogue.StartConversation(name);
        }
        catch (Exception ex) when (ex is DialogueException or KeyNotFoundException)
        {
            forwarding.Dispose();
            watch.Dispose();
            _log.Error($"StoryTeller: conversation '{name}' cannot be played: {ex.Message}");
            observer.OnCompleted(Result.Failure(ex));
            return Disposable.Empty;
        }
        return Disposable.Combine(forwarding, watch);
    }
}

/*
 * Checks how LevelStoryTeller turns conversations into a stream of story results. Tell starts
 * "<story>/<part>" on the shared DialogueSystem and returns an observable; the script's call to
 * SendWinState becomes a Win or Defeat on it, and the end of the conversation completes it. The
 * intro's choice reaches the result only through the variable TheThing, which lives in the
 * dialogue system between the two tellings. A Recorder captures each stream, while PlayThrough or
 * the auto-answerer plays the part of the player.
 */
using R3;
using Vextrel.Analytics;
using Zorvik.Core;
using Zorvik.Engine;
using Zorvik.Engine.Dialogue;
using Zorvik.Engine.Logging;
using Zorvik.Rounds;
using StoryResult = Zorvik.Rounds.LevelStoryTeller.StoryResult;

namespace Zorvik.Tests.Dialogue;

public class StoryTellerTests : IDisposable
{
    private readonly MemoryLogSink _logSink = new();
    private readonly GameRuntime _runtime;
    private readonly DialogueSystem _dialogue;
    private readonly DialogueAutoAnswer _auto;
    private readonly RecordingAnalytics _analytics = new();
    private readonly LevelStoryTeller _teller;

    public StoryTellerTests()
    {
        _runtime = GameRuntime.CreateForTests(logSink: _logSink);
        _dialogue = new DialogueSystem(_runtime.Log);
        // Waits follow the runtime's clock, so RunSeconds makes them pass. Nothing is answered
        // automatically until a test calls Enable.
        _auto = new DialogueAutoAnswer(_dialogue, _runtime.Clock.TimeProvider);
        _dialogue.LoadFolder(StoryContentTests.ContentFolder);
        // A script that reports a win and then a defeat, with a line before, between and after, so
        // that each Continue passes exactly one report or the end.
        _dialogue.Library.LoadText("twice.dlg", "== result\nDot: One.\ncall SendWinState(true)\nDot: Two.\ncall SendWinState(false)\nDot: Done.\n");
        _teller = new LevelStoryTeller(_analytics, _dialogue, _runtime.Log);
        // Registers SendWinState with the dialogue system; without it a conversation that calls
        // the function does not start.
        _teller.Initialize();
    }

    public void Dispose()
    {
        // The teller goes first because its disposal takes its function out of the dialogue
        // system. One test has disposed it already, so a second Dispose must do no harm.
        _teller.Dispose();
        _dialogue.Dispose();
    }

    /// <summary>
    /// Subscribes on construction and keeps what arrives. The property initialisers run before the
    /// constructor body, so Values already exists when a stream delivers during Subscribe itself,
    /// as the Unknown result does.
    /// </summary>
    private sealed class Recorder : IDisposable
    {
        private readonly IDisposable _subscription;

        public Recorder(Observable<StoryResult> story) =>
            _subscription = story.Subscribe(Values.Add, r => Completion = r);

        public List<StoryResult> Values { get; } = new();

        /// <summary>
        /// Stays null until the stream completes; unsubscribing does not set it. A completion can
        /// carry a failure, so Completed asks for success as well.
        /// </summary>
        public Result? Completion { get; private set; }

        public bool Completed => Completion is { IsSuccess: true };

        public void Dispose() => _subscription.Dispose();
    }

    /// <summary>Plays the conversation on show as a player would: reads every line, takes choice <paramref name="choice"/>.</summary>
    private void PlayThrough(int choice)
    {
        // Runs until no step is on show. The limit of 100 steps turns an endless conversation into
        // a failed test, and the branch is needed because Continue is refused on a menu.
        for (var steps = 0; _dialogue.CurrentStep.CurrentValue is { } step; steps++)
        {
            Assert.True(steps < 100);
            if (step.HasChoices) _dialogue.Choose(choice);
            else _dialogue.Continue();
        }
    }

    /// <summary>
    /// Asks the real level configuration which story a level plays. The id is read right after
    /// Subscribe, so the config has to arrive synchronously, or the empty string is returned.
    /// </summary>
    private static string ConversationOfLevel(int level)
    {
        using var levels = new LevelServiceLocalStorage(new Zorvik.Engine.Storage.SettingsStore(new Log()), new Log());
        using var configs = new LevelConfigService(levels);
        var id = "";
        configs.GetLevelConfig(level).Subscribe(c => id = c.ConversationId);
        return id;
    }

    /// <summary>
    /// Compares the whole list of recorded events, so an extra, missing or reordered one fails, as
    /// does an event of another name.
    /// </summary>
    private void AssertScreenViews(params string[] screens) =>
        Assert.Equal(
            screens.Select(s => ("screen_view", s)),
            _analytics.Events.Select(e => (e.Name, (string)e.Parameters!["screen_name"])));

    /// <summary>
    /// Columns are the level, its story, the zero-based intro choice and the expected result. Level
    /// 12 plays test1_1, so a story's number is not simply the level's, and the losing choice
    /// differs between the two stories.
    /// </summary>
    public static TheoryData<int, string, int, StoryResult> Levels() => new()
    {
        { 3, "test1_3", 0, StoryResult.Defeat },
        { 3, "test1_3", 1, StoryResult.Win },
        { 3, "test1_3", 2, StoryResult.Win },
        { 12, "test1_1", 1, StoryResult.Defeat },
        { 12, "test1_1", 0, StoryResult.Win },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_intro_choice_of_a_level_decides_the_result_its_result_conversation_reports(int level, string conversationId, int choice, StoryResult expected)
    {
        Assert.Equal(conversationId, ConversationOfLevel(level));
        // A leftover decision from an earlier story; telling an intro must reset it to 0, or an
        // old choice could decide the new result.
        _dialogue.SetVariable("TheThing", 7);

        using var intro = new Recorder(_teller.Tell(conversationId, "intro"));
        Assert.Equal($"{conversationId}/intro", _dialogue.CurrentConversation);
        Assert.Equal(0, _dialogue.GetVariable("TheThing"));
        Assert.False(intro.Completed);
        PlayThrough(choice);
        Assert.True(intro.Completed);
        // An intro only completes; its decision stays in the variable.
        Assert.Empty(intro.Values);
        Assert.NotEqual(0, _dialogue.GetVariable("TheThing"));

        using var result = new Recorder(_teller.Tell(conversationId, "result"));
        Assert.Equal($"{conversationId}/result", _dialogue.CurrentConversation);
        Assert.Empty(result.Values);
        PlayThrough(0);
        Assert.Equal(new[] { expected }, result.Values);
        Assert.True(result.Completed);

        AssertScreenViews("story_telling_intro", "story_telling_result");
        Assert.Equal(
            new[] { $"StoryTeller: showing conversation '{conversationId}/intro'", $"StoryTeller: showing conversation '{conversationId}/result'" },
            _logSink.Messages(LogLevel.Information).Where(m => m.StartsWith("StoryTeller", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_result_that_reports_twice_delivers_both_values_then_completes_when_it_ends()
    {
        // Any value but 0 will do: with 0 the teller would give Unknown and play nothing.
        _dialogue.SetVariable("TheThing", 2);
        using var result = new Recorder(_teller.Tell("twice", "result"));
        // Leaving "One." runs the first call and stops at "Two.", so the value arrives in
        // mid-conversation and not at the end.
        _dialogue.Continue();
        Assert.Equal(new[] { StoryResult.Win }, result.Values);
        _dialogue.Continue();
        Assert.Equal(new[] { StoryResult.Win, StoryResult.Defeat }, result.Values);
        Assert.False(result.Completed);
        _dialogue.Continue();
        Assert.True(result.Completed);
    }

    [Fact]
    public void A_result_after_an_intro_that_decided_nothing_is_unknown_and_plays_no_conversation()
    {
        // TheThing is still 0 in a fresh system. The stream gives Unknown and completes during
        // Subscribe, yet the screen view and the log line are still made.
        using var result = new Recorder(_teller.Tell("test1_4", "result"));

        Assert.Equal(new[] { StoryResult.Unknown }, result.Values);
        Assert.True(result.Completed);
        Assert.False(_dialogue.IsRunning);
        Assert.Null(_dialogue.CurrentStep.CurrentValue);
        AssertScreenViews("story_telling_result");
        Assert.Contains("StoryTeller: showing conversation 'test1_4/result'", _logSink.Messages(LogLevel.Information));
        Assert.Contains("Got unknown result from DialogStoryTeller", _logSink.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Ending_a_telling_early_stops_forwarding_and_reports_outside_a_telling_are_lost()
    {
        // No telling is under way, so this report is dropped and not kept for the next one;
        // result.Values below stays empty.
        _teller.SendWinState(true);
        _dialogue.SetVariable("TheThing", 1);
        var result = new Recorder(_teller.Tell("twice", "result"));
        result.Dispose();
        // Continue throws when nothing is running, so these three calls also show that the
        // conversation plays on to its end after the listener has left.
        _dialogue.Continue();
        _dialogue.Continue();
        _dialogue.Continue();
        Assert.Empty(result.Values);
        Assert.Null(result.Completion);
    }

    [Fact]
    public void With_answers_coming_by_themselves_a_whole_story_plays_out_in_game_time()
    {
        // Two seconds are too short for the intro and sixty more are enough. The answerer takes
        // the first available choice, which leaves TheThing at 1.
        _auto.Enable(DialogueSystem.ReadablePause, DialogueSystem.ReadingSpeed);
        using var intro = new Recorder(_teller.Tell("test1_5", "intro"));
        _runtime.RunSeconds(2);
        Assert.False(intro.Completed);
        _runtime.RunSeconds(60);
        Assert.True(intro.Completed);
        Assert.Equal(1, _dialogue.GetVariable("TheThing"));

        // Without a pause the whole result plays before the Recorder is ready for use, so no time
        // has to pass.
        _auto.Enable(TimeSpan.Zero);
        using var result = new Recorder(_teller.Tell("test1_5", "result"));
        Assert.Equal(new[] { StoryResult.Win }, result.Values);
        Assert.True(result.Completed);
    }

    [Fact]
    public void The_installed_dialogue_system_holds_the_shipped_stories_and_under_autoplay_answers_itself()
    {
        var builder = new Autofac.ContainerBuilder();
        // The installer makes its own dialogue system, and the container must hand out those same
        // instances. The teller below therefore registers SendWinState on a different system from
        // _teller's, and the names do not clash.
        var installer = new DialogueInstaller(_runtime, StoryContentTests.ContentFolder, autoAnswer: true);
        installer.InstallBindings(builder);
        using var container = builder.Build();
        var dialogue = Autofac.ResolutionExtensions.Resolve<DialogueSystem>(container);
        Assert.Same(installer.System, dialogue);
        Assert.Same(installer.AutoAnswer, Autofac.ResolutionExtensions.Resolve<DialogueAutoAnswer>(container));
        Assert.True(installer.AutoAnswer.IsOn);
        Assert.Equal(20, dialogue.Library.Names.Count);

        var teller = new LevelStoryTeller(_analytics, dialogue, _runtime.Log);
        teller.Initialize();
        using var intro = new Recorder(teller.Tell("test1_3", "intro"));
        _runtime.RunSeconds(60);
        Assert.True(intro.Completed);
        using var result = new Recorder(teller.Tell("test1_3", "result"));
        _runtime.RunSeconds(60);
        // The first intro choice of test1_3 is the losing one, as the Levels table also has it.
        Assert.Equal(new[] { StoryResult.Defeat }, result.Values);
        Assert.True(result.Completed);

        using var temp = new TempFolder();
        var broken = temp.Path;
        File.WriteAllText(Path.Combine(broken, "bad.dlg"), "== intro\nDot: hi\n-> nowhere\n");
        Assert.Contains("bad.dlg:3", Assert.Throws<DialogueException>(() => new DialogueInstaller(_runtime, broken)).Message);
    }

    [Fact]
    public void The_report_function_lives_from_initialisation_to_disposal()
    {
        Assert.True(_dialogue.IsFunctionRegistered("SendWinState"));
        _teller.Dispose();
        Assert.False(_dialogue.IsFunctionRegistered("SendWinState"));

        _dialogue.SetVariable("TheThing", 1);
        using var result = new Recorder(_teller.Tell("test1_1", "result"));
        // The failed start reaches the listener as a failed completion and is not thrown by Tell.
        // A function that disappears after the start is only logged.
        Assert.False(result.Completion!.Value.IsSuccess);
        Assert.IsType<DialogueException>(result.Completion.Value.Exception);
        Assert.Contains(_logSink.Messages(LogLevel.Error), m => m.Contains("test1_1.dlg") && m.Contains("'SendWinState', which is not registered"));
    }
}

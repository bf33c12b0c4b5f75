/*
 * Checks how the game moves between loading, menu, round and rush, and what it logs, stores and
 * keeps at every move. Tests on HandDrivenGame must call Setup themselves before a start command
 * is legal, while those on GameRig find the game already at the menu. Commands act within the
 * Execute call, whereas making a round ahead and returning to the menu after a round need the rig
 * to run frames. Assertions read the game's reactive properties, the lists of rounds and rushes
 * the factories made, and the captured log or analytics.
 */
using Zorvik.Engine.Composition;
using R3;
using Zorvik.Core;
using Zorvik.Rounds;
using Zorvik.Tests.Rounds;

namespace Zorvik.Tests.Core;

public class GameFlowTests
{
    [Fact]
    public void Starts_in_loading_and_setup_moves_to_the_menu_with_one_menu_view()
    {
        using var rig = new HandDrivenGame();
        var seen = new List<Game.State>();
        // Subscribing replays the current state, so Loading lands in the list before Setup is
        // called and the later comparison covers the whole sequence.
        using var _ = rig.Game.GameState.Subscribe(seen.Add);

        Assert.Equal(Game.State.Loading, seen[0]);
        Assert.Null(rig.Game.CurrentRound.CurrentValue);
        Assert.Empty(rig.Analytics.Events);

        rig.Game.Setup();

        Assert.Equal(new[] { Game.State.Loading, Game.State.Menu }, seen);
        var view = Assert.Single(rig.Analytics.Events);
        Assert.Equal("screen_view", view.Name);
        Assert.Equal(new KeyValuePair<string, object>("screen_name", "main_menu"), Assert.Single(view.Parameters!));
    }

    [Fact]
    public void Starting_a_round_creates_it_for_the_stored_level_before_later_subscribers_run()
    {
        using var rig = new HandDrivenGame(storedLevel: 7);
        rig.Game.Setup();
        Round? seenByPresenter = null;
        // Subscribed after the game was constructed, so this handler runs behind the game's own.
        // Finding the round here proves that presenters listening to StartRound can read
        // CurrentRound straight away.
        using var presenter = rig.Game.StartRound.Subscribe(_ => seenByPresenter = rig.Game.CurrentRound.CurrentValue);

        rig.Game.StartRound.Execute();

        var round = Assert.Single(rig.Rounds);
        Assert.Same(round, seenByPresenter);
        Assert.Equal(7, round.LevelNumber);
        Assert.Equal(7, round.Config.Id);
        // The platform count follows from the level number: 10 + 5 * 7 = 45.
        Assert.Equal(45, round.Config.PlatformsPerRound);
        Assert.Equal(Game.State.Round, rig.Game.GameState.CurrentValue);
    }

    /// <summary>The menu makes the next round a few frames in; the start only opens it, unless the stored level changed meanwhile.</summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(9, false)]
    public void The_round_made_while_the_menu_shows_starts_only_at_the_press_and_hears_nothing_from_before(int? storedMeanwhile, bool sameRound)
    {
        using var rig = new HandDrivenGame(storedLevel: 7);
        var bus = rig.Resolve<SignalBus>();
        rig.Game.Setup();
        // Runs one frame past the preparation delay, so the round exists although StartRound has
        // not been executed.
        rig.Runtime.RunFrames(Game.PrepareAfterFrames + 1);
        var ahead = Assert.Single(rig.Rounds);
        Assert.Equal(7, ahead.LevelNumber);
        // These signals go out while the prepared round is waiting. Had it been listening, it
        // would hold one coin created, one collected and platform 4; the check after the start
        // expects its initial 0, 1 and 0.
        bus.Fire(new CoinCreated());
        bus.Fire(new PlatformReached(4));
        bus.Fire(new CoinCollected());
        bus.Fire(new FinishReached());
        // SetCurrentLevel does its work on subscription, so without Subscribe the level would stay
        // 7. The null row skips the change and keeps the prepared round valid.
        if (storedMeanwhile is { } level) rig.Resolve<ILevelService>().SetCurrentLevel(level).Subscribe();
        Assert.DoesNotContain(rig.LogSink.Messages(), m => m.Contains("'level_start'", StringComparison.Ordinal) || m.Contains("resurrect count", StringComparison.Ordinal));

        rig.Game.StartRound.Execute();

        var round = rig.Game.CurrentRound.CurrentValue!;
        // With null the start takes the prepared round; with 9 that round is for the wrong level,
        // so a second one is made.
        Assert.Equal(sameRound, ReferenceEquals(ahead, round));
        // A round made ahead and not taken lets go of what it made.
        var aheadEnded = false;
        // A late subscriber to a finished stream gets the completion at once, so the flag tells
        // whether the prepared round had already ended: false when it was taken, true when level 9
        // replaced it.
        using (ahead.CurrentState.Subscribe(_ => { }, _ => aheadEnded = true)) Assert.Equal(!sameRound, aheadEnded);
        Assert.Equal(storedMeanwhile ?? 7, round.LevelNumber);
        Assert.Equal((0, 1, 0), (round.TotalCoins, round.PlatformsReached.CurrentValue, round.TotalCollectedCoins.CurrentValue));
        Assert.Empty(rig.LogSink.Messages(Zorvik.Engine.Logging.LogLevel.Warning));
        // One line in both rows: a prepared round that is dropped must not report a level start of
        // its own.
        Assert.Single(rig.LogSink.Messages(), m => m.Contains("event = 'level_start'", StringComparison.Ordinal));
        Assert.Single(rig.LogSink.Messages(), m => m.Contains("Round resurrect count", StringComparison.Ordinal));
        // The same kinds of signal count now that the round is started, which shows that the zeros
        // above came from timing and not from a dead subscription.
        bus.Fire(new CoinCreated());
        bus.Fire(new PlatformReached(2));
        Assert.Equal((1, 2), (round.TotalCoins, round.PlatformsReached.CurrentValue));
    }

    [Fact]
    public void A_round_that_switches_to_the_next_level_stores_it_and_the_menu_follows_one_frame_after_disposal()
    {
        using var rig = new GameRig(level: 7, skipStory: true);
        var atMenuView = new List<(Round? Round, Game.State State)>();
        // The sink reads the round and state while the log line is being written, in the middle of
        // the transition. Reading them after the frame would show only the finished change to
        // Menu.
        rig.Log.AddSink(new SnapshotSink("'screen_view'", () => (rig.Game.CurrentRound.CurrentValue, rig.Game.GameState.CurrentValue), atMenuView));
        rig.Game.StartRound.Execute();
        var round = rig.Round;
        Assert.Equal(7, round.LevelNumber);
        rig.RunUntilState(Round.State.Running);
        round.NotifyRound(Round.Event.FinishReached);
        rig.Press("DoubleCoins", 1);
        // Minus one means not seen yet, and the wait below ends as soon as a real frame number
        // replaces it.
        var disposedAt = -1L;
        round.CurrentState.Where(s => s == Round.State.Disposed).Subscribe(_ => disposedAt = rig.Runtime.Clock.FrameCount);
        rig.Press("GiftDialog", 2, seconds: 5);
        rig.RunUntil(() => disposedAt >= 0, 2, "disposal");

        Assert.Equal(8, rig.Runtime.Settings.GetInt(LevelServiceLocalStorage.CURRENT_LEVEL));
        var menuAt = -1L;
        // The condition also records the frame in which Menu is first seen, so it can be compared
        // with the frame of the disposal.
        rig.RunUntil(() => { if (rig.Game.GameState.CurrentValue == Game.State.Menu) menuAt = rig.Runtime.Clock.FrameCount; return menuAt >= 0; }, 1, "menu");
        // Not in the frame of the disposal but on the following one (the click came between frames).
        Assert.InRange(menuAt, disposedAt + 1, disposedAt + 2);
        Assert.Null(rig.Game.CurrentRound.CurrentValue);
        // The round was already gone when the menu's view was sent, and GameState still read Round.
        Assert.Equal((null, Game.State.Round), atMenuView[^1]);

        // Plays on from the stored value, so the switch reaches the next round through the store
        // and not just through the finished round.
        rig.Game.StartRound.Execute();
        Assert.Equal(8, rig.Round.LevelNumber);
    }

    [Fact]
    public void A_restart_leaves_the_stored_level_and_the_next_round_plays_it_again()
    {
        using var rig = new GameRig(level: 7);
        rig.Game.StartRound.Execute();
        var first = rig.Round;
        rig.RunUntilState(Round.State.Running, 20);
        first.NotifyRound(Round.Event.FinishReached);
        rig.Press("DoubleCoins", 1, seconds: 20);
        rig.Press("GiftDialog", 2);
        // This choice replays the level, so the store must still read 7 afterwards and the next
        // start must build a new round instead of reusing the finished one.
        rig.Press("ChooseNext", 1);
        rig.RunUntil(() => rig.Game.GameState.CurrentValue == Game.State.Menu, 1, "menu");

        Assert.Equal(7, rig.Runtime.Settings.GetInt(LevelServiceLocalStorage.CURRENT_LEVEL));
        rig.Game.StartRound.Execute();
        Assert.Equal(7, rig.Round.LevelNumber);
        Assert.NotSame(first, rig.Round);
    }

    /// <summary>Takes a snapshot whenever a log line with the fragment is written.</summary>
    private sealed class SnapshotSink : Zorvik.Engine.Logging.ILogSink
    {
        private readonly string _fragment;
        private readonly Func<(Round?, Game.State)> _take;
        private readonly List<(Round?, Game.State)> _into;

        /// <summary>
        /// Takes a delegate and not a value, because the state has to be read at each matching line
        /// and not when the sink is made.
        /// </summary>
        public SnapshotSink(string fragment, Func<(Round?, Game.State)> take, List<(Round?, Game.State)> into)
        {
            _fragment = fragment;
            _take = take;
            _into = into;
        }

        public void Write(Zorvik.Engine.Logging.LogLevel level, string message)
        {
            if (message.Contains(_fragment, StringComparison.Ordinal)) _into.Add(_take());
        }
    }

    [Fact]
    public void A_rush_starts_from_the_menu_and_exit_returns_to_it()
    {
        using var rig = new HandDrivenGame();
        rig.Game.Setup();

        rig.Game.StartRush.Execute();

        Assert.Equal(Game.State.Rush, rig.Game.GameState.CurrentValue);
        Assert.Single(rig.Rushes);
        Assert.True(rig.LogSink.Contains("game in rush mode"));
        Assert.Null(rig.Game.CurrentRound.CurrentValue);

        rig.Game.ExitRush.Execute();

        Assert.Equal(Game.State.Menu, rig.Game.GameState.CurrentValue);
        // One view comes from Setup and one from leaving the rush.
        Assert.Equal(2, rig.MenuViews);
        rig.Game.StartRush.Execute();
        Assert.Equal(2, rig.Rushes.Count);
    }

    /// <summary>
    /// How far the game is brought before the command under test: InRound and InRush both stand for
    /// Setup followed by the matching start.
    /// </summary>
    public enum Setting
    {
        Loading,
        Menu,
        InRound,
        InRush,
    }

    public enum Command
    {
        StartRound,
        StartRush,
        ExitRush,
        Setup,
    }

    /// <summary>
    /// The rows leave out the legal moves: Setup while loading, either start from the menu, and
    /// ExitRush during a rush.
    /// </summary>
    [Theory]
    [InlineData(Setting.Loading, Command.StartRound)]
    [InlineData(Setting.Loading, Command.StartRush)]
    [InlineData(Setting.Loading, Command.ExitRush)]
    [InlineData(Setting.Menu, Command.ExitRush)]
    [InlineData(Setting.Menu, Command.Setup)]
    [InlineData(Setting.InRound, Command.StartRound)]
    [InlineData(Setting.InRound, Command.StartRush)]
    [InlineData(Setting.InRound, Command.ExitRush)]
    [InlineData(Setting.InRush, Command.StartRound)]
    [InlineData(Setting.InRush, Command.StartRush)]
    public void A_command_the_state_does_not_permit_throws_to_the_caller_and_changes_nothing(Setting setting, Command command)
    {
        using var rig = new HandDrivenGame();
        // Setup has to come first, since a start command executed while loading would itself throw
        // and end the test early.
        if (setting != Setting.Loading) rig.Game.Setup();
        if (setting == Setting.InRound) rig.Game.StartRound.Execute();
        if (setting == Setting.InRush) rig.Game.StartRush.Execute();
        var state = rig.Game.GameState.CurrentValue;
        var round = rig.Game.CurrentRound.CurrentValue;
        var (rounds, rushes, events) = (rig.Rounds.Count, rig.Rushes.Count, rig.Analytics.Events.Count);
        var laterSubscriberRuns = 0;
        // Counts handlers that sit behind the game's own. Zero at the end means a refused command
        // does not reach them, so presenters cannot react to a start that never happened.
        using var later = Observable.Merge(rig.Game.StartRound, rig.Game.StartRush, rig.Game.ExitRush).Subscribe(_ => laterSubscriberRuns++);

        // Method groups defer the call, so the exception is raised inside Assert.Throws.
        Action act = command switch
        {
            Command.StartRound => rig.Game.StartRound.Execute,
            Command.StartRush => rig.Game.StartRush.Execute,
            Command.ExitRush => rig.Game.ExitRush.Execute,
            _ => rig.Game.Setup,
        };
        var error = Assert.Throws<InvalidOperationException>(act);

        Assert.Contains(state.ToString(), error.Message);
        Assert.Equal(state, rig.Game.GameState.CurrentValue);
        // Outside a round both sides are null, which also passes; during a round the running
        // instance must survive the refused command.
        Assert.Same(round, rig.Game.CurrentRound.CurrentValue);
        Assert.Equal((rounds, rushes, events), (rig.Rounds.Count, rig.Rushes.Count, rig.Analytics.Events.Count));
        Assert.Equal(0, laterSubscriberRuns);
    }
}

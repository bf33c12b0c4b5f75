/*
 * Plays rounds through the game's own commands, dialogs and signals, and checks the order of their
 * states and what they leave in the settings. A test builds a GameRig, starts a round and waits
 * for Running before it fires a finish, a death or a signal, since those events depend on the
 * state the round is in. The rig records the states as they come, and Path turns that record into
 * one string to compare. Delays are checked by advancing game time to just before and just after
 * the moment.
 */
using System.Numerics;
using R3;
using Zorvik.Core;
using Zorvik.Economy;
using Zorvik.World;
using Zorvik.Engine.Composition;
using Zorvik.Players;
using Zorvik.Rounds;

namespace Zorvik.Tests.Rounds;

public class RoundFlowTests
{
    /// <summary>
    /// Entries that start with "game:" belong to the game around the round and are dropped, so what
    /// remains reads like "LevelBuilding Running ShowAds SwitchNextLevel Disposed".
    /// </summary>
    private static string Path(GameRig rig) => string.Join(" ", rig.States.Where(s => !s.StartsWith("game:", StringComparison.Ordinal)));

    [Fact]
    public void A_round_with_stories_plays_intro_tutorial_run_result_rewards_and_the_choice_then_stores_the_next_level()
    {
        using var rig = new GameRig(level: 3, tutorialShown: false);
        rig.Game.StartRound.Execute();
        rig.RunUntilState(Round.State.Tutorial);
        Assert.Contains("StoryTeller: showing conversation 'test1_3/intro'", rig.LogSink.Messages());
        rig.CloseTutorial();
        rig.RunUntilState(Round.State.Running);

        rig.Round.NotifyRound(Round.Event.FinishReached);
        rig.RunUntilState(Round.State.ShowAds);
        Assert.Contains("StoryTeller: showing conversation 'test1_3/result'", rig.LogSink.Messages());
        rig.Press("DoubleCoins", 1); // skip the doubling
        rig.Press("GiftDialog", 2);  // close the first showing of the gift
        rig.RunUntilState(Round.State.ChoosingNextOrRestart); // level 3, but no break is due in the first minute
        rig.Press("ChooseNext", 0);
        rig.RunUntil(() => rig.Game.GameState.CurrentValue == Game.State.Menu, 2, "menu");

        // The text ends on ShowStoryResult with no space after it, so a longer state name such as
        // ShowStoryResultDefeat matches as well. What lies between this part and the ending below
        // is left open.
        Assert.StartsWith("LevelBuilding StoryTelling Tutorial Running ShowingStoryResults ShowStoryResult", Path(rig));
        Assert.EndsWith("ShowAds ChoosingNextOrRestart SwitchNextLevel Disposed", Path(rig));
        Assert.Equal(4, rig.Runtime.Settings.GetInt(LevelServiceLocalStorage.CURRENT_LEVEL));
        Assert.True(rig.Runtime.Settings.GetInt(Tutor.TUTOR_KEY) != 0);
    }

    [Fact]
    public void Without_stories_a_round_runs_straight_to_the_rewards_and_the_next_level()
    {
        using var rig = new GameRig(level: 2, skipStory: true);
        rig.Game.StartRound.Execute();
        rig.RunUntilState(Round.State.Running);
        rig.Round.NotifyRound(Round.Event.FinishReached);
        rig.Press("DoubleCoins", 1);
        rig.Press("GiftDialog", 2);
        rig.RunUntil(() => rig.Game.GameState.CurrentValue == Game.State.Menu, 2, "menu");
        // Compared whole, so an added story, tutorial or ChoosingNextOrRestart state would fail
        // the test.
        Assert.Equal("LevelBuilding Running ShowAds SwitchNextLevel Disposed", Path(rig));
        Assert.Equal(3, rig.Runtime.Settings.GetInt(LevelServiceLocalStorage.CURRENT_LEVEL));
    }

    [Fact]
    public void Death_is_reported_one_second_later_and_three_resurrections_are_offered_before_the_level_restarts()
    {
        using var rig = new GameRig(skipStory: true);
        rig.Game.StartRound.Execute();
        rig.RunUntilState(Round.State.Running);
        var round = rig.Round;

        for (var taken = 0; taken < 3; taken++)
        {
            rig.Kill();
            // 0.9 s and then 0.2 s more put the checks on both sides of the one-second delay:
            // still Running at 0.9, in the menu at 1.1.
            rig.Seconds(0.9);
            Assert.Equal(Round.State.Running, rig.LastState);
            rig.Seconds(0.2);
            Assert.Equal(Round.State.ResurrectMenu, rig.LastState);
            rig.Press("Resurrect", 0);
            // Nothing is waited for after the press, so the course has to be rebuilt and Running
            // by the time Press returns.
            Assert.EndsWith("ResurrectMenu LevelBuilding Running", Path(rig));
            // The count is what remains after this one: 2, 1, then 0 as taken goes 0, 1, 2.
            Assert.Equal(2 - taken, round.ResurrectCount.CurrentValue);
        }

        // The fourth death finds no resurrection left, so the path goes through ResultsDeath to a
        // rebuilt course without a ResurrectMenu.
        rig.Kill();
        rig.RunUntil(() => Path(rig).EndsWith("Running Death ResultsDeath LevelBuilding Running", StringComparison.Ordinal), 3, "a restart");
        // The restart does not hand the resurrections back; the count belongs to the round, not to
        // the course.
        Assert.Equal(0, round.ResurrectCount.CurrentValue);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(5.0)]
    [InlineData(30.0)]
    public void The_resurrection_can_be_taken_however_long_the_menu_was_up_before_the_first_round(double menuSeconds)
    {
        using var rig = new GameRig(skipStory: true);
        // Zero starts the round with no time spent in the menu, the case in which the least has
        // been prepared.
        rig.Seconds(menuSeconds);
        rig.Game.StartRound.Execute();
        rig.RunUntilState(Round.State.Running);
        rig.Seconds(1.5); // the ad network has had time to load a video
        rig.Kill();
        rig.RunUntilState(Round.State.ResurrectMenu, 2);
        rig.Press("Resurrect", 0);
        Assert.EndsWith("ResurrectMenu LevelBuilding Running", Path(rig));
        Assert.Equal(2, rig.Round.ResurrectCount.CurrentValue);
    }

    [Fact]
    public void A_resurrection_rebuilds_only_the_platforms_still_ahead_and_a_restart_the_whole_course()
    {
        using var rig = new GameRig(level: 3, skipStory: true);
        rig.Game.StartRound.Execute();
        rig.RunUntilState(Round.State.Running);
        var generator = rig.Resolve<LevelGenerator>();
        var bus = rig.Resolve<SignalBus>();
        Assert.Equal(25, generator.totalPlatforms);

        // Platform 12 of 25 is reached, so the resurrection builds 25 - 12 = 13. The reached count
        // then starts again at 0, as it is counted on the new course.
        bus.Fire(new PlatformReached(12));
        rig.Kill();
        rig.RunUntilState(Round.State.ResurrectMenu, 2);
        rig.Press("Resurrect", 0);
        Assert.Equal(13, generator.totalPlatforms);
        Assert.Equal(0, rig.Round.PlatformsReached.CurrentValue);

        rig.Kill();
        rig.RunUntilState(Round.State.ResurrectMenu, 2);
        rig.Press("Resurrect", 1); // restart instead
        // The restart goes back to the level's full 25, not to the 13 of the shortened course.
        Assert.Equal(25, generator.totalPlatforms);

        // Fallen past the last platform: the course ahead still has one to land on.
        rig.RunUntilState(Round.State.Running);
        bus.Fire(new PlatformReached(25));
        rig.Kill();
        rig.RunUntilState(Round.State.ResurrectMenu, 2);
        rig.Press("Resurrect", 0);
        // 25 - 25 leaves 0, which is raised to 1.
        Assert.Equal(1, generator.totalPlatforms);
    }

    [Fact]
    public void Picked_up_coins_reset_on_a_restart_while_placed_coins_keep_counting()
    {
        // With no resurrections a death leads straight to the restart, so no dialog has to be
        // pressed.
        using var rig = new GameRig(skipStory: true, maxResurrects: 0);
        rig.Game.StartRound.Execute();
        rig.RunUntilState(Round.State.Running);
        var round = rig.Round;
        var bus = rig.Resolve<SignalBus>();
        // Kept from the first course, to be compared with the total after the rebuild.
        var placedFirst = round.TotalCoins;
        Assert.True(placedFirst > 0, "a course of 15 platforms carries coins");
        bus.Fire(new CoinCollected());
        bus.Fire(new CoinCollected());
        Assert.Equal(2, round.TotalCollectedCoins.CurrentValue);

        rig.Kill();
        rig.RunUntil(() => Path(rig).EndsWith("ResultsDeath LevelBuilding Running", StringComparison.Ordinal), 3, "a restart");
        Assert.Equal(0, round.TotalCollectedCoins.CurrentValue);
        Assert.True(round.TotalCoins > placedFirst, "the rebuilt course's coins add to the round's total");
    }

    [Fact]
    public void The_highest_level_that_can_be_stored_plays_a_round_to_its_end_and_stays_the_highest()
    {
        using var rig = new GameRig(level: int.MaxValue, skipStory: true);
        rig.Game.StartRound.Execute();
        rig.RunUntilState(Round.State.Running);
        // The platform count has to stay within its cap even for a level this high.
        Assert.InRange(rig.Resolve<LevelGenerator>().totalPlatforms, 15, LevelConfig.MaxPlatformsPerRound);
        rig.Seconds(3);
        rig.Round.NotifyRound(Round.Event.FinishReached);
        rig.Press("DoubleCoins", 1);
        rig.Press("GiftDialog", 2);
        rig.RunUntil(() => rig.Game.GameState.CurrentValue == Game.State.Menu, 5, "menu");
        // One more than int.MaxValue would wrap to a negative level, so the stored value has to
        // stay as it is.
        Assert.Equal(int.MaxValue, rig.Runtime.Settings.GetInt(LevelServiceLocalStorage.CURRENT_LEVEL));
        Assert.Empty(rig.LogSink.Messages(Zorvik.Engine.Logging.LogLevel.Error));
    }

    [Fact]
    public void A_levels_coins_and_the_next_level_reach_the_disk_in_one_save()
    {
        using var rig = new GameRig(level: 2, skipStory: true);
        (int Coins, int Level) OnDisk()
        {
            // A fresh store on the same folder reads what has been written to disk, not the values
            // the running game holds in memory.
            var store = new Zorvik.Engine.Storage.SettingsStore(rig.DataFolder, new Zorvik.Engine.Logging.Log());
            return (store.GetInt(CoinsService.KEY), store.GetInt(LevelServiceLocalStorage.CURRENT_LEVEL));
        }
        rig.Game.StartRound.Execute();
        rig.RunUntilState(Round.State.Running);
        var bus = rig.Resolve<SignalBus>();
        for (var i = 0; i < 3; i++) bus.Fire(new CoinCollected());
        rig.Round.NotifyRound(Round.Event.FinishReached);

        // What a kill at any moment of the rewards would leave: the level's result not yet written.
        var seen = new HashSet<(int, int)> { OnDisk() };
        rig.Press("DoubleCoins", 0); // doubled, by video
        seen.Add(OnDisk());
        rig.Press("DoubleCoins", 2);
        rig.RunUntil(() =>
        {
            // Reading the disk at each check of the condition catches a save made between the
            // dialogs, not only the one at the end.
            seen.Add(OnDisk());
            return rig.Runtime.Ui.OpenPopups.Any(p => p.PopupName == "GiftDialog" && p.IsShown && !p.IsAnimating);
        }, 10, "the gift");
        Assert.True(rig.Resolve<ICoinsService>().TotalCoins.CurrentValue > 0, "the round paid coins into the wallet");
        rig.Press("GiftDialog", 2);
        rig.RunUntil(() => rig.Game.GameState.CurrentValue == Game.State.Menu, 5, "menu");
        seen.Add(OnDisk());

        // The set keeps each different pair once, so coins saved without the level, or the level
        // without the coins, would add a third. Tuples sort by coins first, which puts (0, 2)
        // ahead of the paid pair.
        Assert.Equal(new[] { (0, 2), (rig.Resolve<ICoinsService>().TotalCoins.CurrentValue, 3) }, seen.Order());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the round ends in the second after the death: nothing of it reaches the round
    public void A_death_reaches_the_round_a_second_after_it_unless_the_round_has_ended(bool quitFirst)
    {
        using var rig = new GameRig(skipStory: true);
        rig.Game.StartRound.Execute();
        rig.RunUntilState(Round.State.Running);
        var round = rig.Round;
        rig.Kill();
        rig.Seconds(0.9);
        Assert.Equal(Round.State.Running, rig.LastState);
        // The quit comes 0.9 s after the death, while its report is still 0.1 s away.
        if (quitFirst) round.NotifyRound(Round.Event.Quit);
        rig.Seconds(0.2);

        Assert.Equal(quitFirst ? 0 : 1, rig.States.Count(s => s == nameof(Round.State.Death)));
        // An event that does not fit the state is logged with "by" and its name, so this shows
        // that the late death was dropped before it was sent, not sent and refused.
        Assert.DoesNotContain(rig.LogSink.Messages(), m => m.Contains("by PlayerIsDead", StringComparison.Ordinal));
    }

    [Fact]
    public void Steering_follows_the_input_while_running_and_stops_when_running_ends()
    {
        using var rig = new GameRig(skipStory: true);
        var keys = rig.Resolve<InputService>().AddSource("test");
        rig.Game.StartRound.Execute();
        rig.RunUntilState(Round.State.Running);
        keys.SetLeft(true);
        // Read with no frame in between: the input reaches the player at once.
        Assert.True(rig.Player.MovingLeft.CurrentValue);

        // Starts as true so that the test also fails if Death is never announced and the
        // subscription below never writes to it.
        var leftWhenDeathAnnounced = true;
        // Takes the value at the moment Death is announced; a check after the wait would miss
        // steering that stopped too late.
        rig.Round.CurrentState.Where(s => s == Round.State.Death).Subscribe(_ => leftWhenDeathAnnounced = rig.Player.MovingLeft.CurrentValue);
        rig.Kill();
        rig.RunUntilState(Round.State.ResurrectMenu, 2);
        Assert.False(leftWhenDeathAnnounced);
    }

    [Fact]
    public void Events_fired_inside_entry_actions_are_announced_after_them_and_late_events_only_warn()
    {
        using var rig = new GameRig(skipStory: true);
        rig.Game.StartRound.Execute();
        rig.RunUntilState(Round.State.Running);
        var log = rig.LogSink.Messages().ToList();
        // The positions of the first matching lines stand for the order of events: LevelBuilding
        // is announced, then generation starts, then Running is announced.
        Assert.True(log.FindIndex(m => m.Contains("STATE=LevelBuilding")) < log.FindIndex(m => m.Contains("Starting round generation")));
        Assert.True(log.FindIndex(m => m.Contains("Starting round generation")) < log.FindIndex(m => m.Contains("STATE=Running")));

        // NextLevelChose has no transition out of Running, so the event is logged with the state
        // and leaves the round where it was.
        rig.Round.NotifyRound(Round.Event.NextLevelChose);
        Assert.Contains("state Running by NextLevelChose", rig.LogSink.Messages());
        Assert.Equal(Round.State.Running, rig.LastState);
    }
}

using R3;
using Zorvik.Core;
using Zorvik.Rounds;
using Zorvik.World;

namespace Zorvik.Tests.Rounds;

/// <summary>What a round starts ends with it: nothing of one round reaches the next.</summary>
public class RoundLifetimeTests
{
    [Fact]
    public void A_round_started_within_five_seconds_of_a_defeat_is_not_hit_by_the_old_rounds_blow_and_finishes()
    {
        using var rig = new GameRig(level: 3); // the first answer of level 3's result story is a defeat
        rig.Game.StartRound.Execute();
        rig.RunUntilState(Round.State.Running);
        rig.Round.NotifyRound(Round.Event.FinishReached);
        rig.RunUntil(() => rig.States.Contains(nameof(Round.State.ShowStoryResultDefeat)), 10, "a defeat");
        var defeatAt = rig.Runtime.Clock.Time;
        rig.Press("DoubleCoins", 1);
        rig.Press("GiftDialog", 2);
        rig.Press("ChooseNext", 0);
        rig.RunUntil(() => rig.Game.GameState.CurrentValue == Game.State.Menu, 2, "menu");
        rig.Game.StartRound.Execute();
        var next = rig.Round;
        Assert.True(rig.Runtime.Clock.Time - defeatAt < 4.5, "the next round must start inside the old round's five seconds");

        var firstOfNext = rig.States.Count;
        rig.RunUntilState(Round.State.Running, 15);
        rig.RunUntil(() => rig.Runtime.Clock.Time > defeatAt + 7, 10, "two seconds past the old blow");
        Assert.DoesNotContain(nameof(Round.State.Death), rig.States.Skip(firstOfNext));
        Assert.False(rig.Player.IsDead.CurrentValue, "the figure of the new round was knocked down by the old round's blow");
        Assert.DoesNotContain(rig.LogSink.Messages(), m => m.Contains("by PlayerIsDead", StringComparison.Ordinal));
        next.NotifyRound(Round.Event.FinishReached);
        rig.RunUntil(() => rig.States.Count(s => s == "ShowAds") == 2, 10, "the second round's rewards");
    }

    /// <summary>
    /// The presenter's reactions to a round are made a few frames into the menu; whether a round
    /// starts before that, later, or after a rush that did not take them, each round is steered,
    /// shown and watched by one set of reactions, and by none of an earlier round's.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(Game.PrepareAfterFrames + 1, false)]
    [InlineData(120, false)]
    [InlineData(120, true)]
    public void Every_round_is_presented_by_one_set_of_reactions_however_long_the_menu_was_up(int menuFrames, bool rushBetween)
    {
        using var rig = new GameRig(level: 2, skipStory: true);
        var mover = rig.Resolve<Mover>();
        for (var n = 1; n <= 3; n++)
        {
            if (n > 1 && rushBetween)
            {
                rig.Frames(menuFrames);
                rig.Game.StartRush.Execute();
                rig.Seconds(1);
                rig.Game.ExitRush.Execute();
                rig.RunUntil(() => rig.Game.GameState.CurrentValue == Game.State.Menu, 2, "menu after the rush");
            }
            if (n > 1) rig.Frames(menuFrames);
            var linesBefore = rig.LogSink.Messages().Count();
            rig.Game.StartRound.Execute();
            rig.RunUntilState(Round.State.Running);
            rig.Frames(2);
            // The figure knocked down in the round before stands again once the course is built.
            Assert.False(rig.Player.IsDead.CurrentValue, $"round {n}'s figure is down");
            Assert.True(mover.isMoving, $"round {n} does not move");
            Assert.Contains(rig.Ui.ViewsOf("GameInfo"), v => v.IsShown);

            rig.Kill();
            rig.RunUntilState(Round.State.ResurrectMenu, 2);
            Assert.False(mover.isMoving);
            Assert.DoesNotContain(rig.Ui.ViewsOf("GameInfo"), v => v.IsShown);
            var watched = rig.LogSink.Messages().Skip(linesBefore).Where(m => m.StartsWith("presenter state watcher", StringComparison.Ordinal));
            Assert.Equal(
                new[] { "LevelBuilding to=Running", "Running to=Death", "Death to=ResurrectMenu" },
                watched.Select(m => m[(m.IndexOf("from=", StringComparison.Ordinal) + 5)..]));

            rig.Round.Quit();
            rig.RunUntil(() => rig.Game.GameState.CurrentValue == Game.State.Menu, 2, "menu");
        }
    }

    /// <summary>A round quit from the pause menu while one of its dialogs is up takes the dialog with it.</summary>
    [Theory]
    [InlineData("Resurrect")]
    [InlineData("DoubleCoins")]
    [InlineData("GiftDialog")]
    [InlineData("ChooseNext")]
    public void A_round_quit_while_its_dialog_is_up_leaves_no_popup_over_the_menu(string popup)
    {
        using var rig = new GameRig(skipStory: popup == "Resurrect");
        rig.Game.StartRound.Execute();
        rig.RunUntilState(Round.State.Running);
        if (popup == "Resurrect")
        {
            rig.Kill();
        }
        else
        {
            rig.Round.NotifyRound(Round.Event.FinishReached);
            if (popup != "DoubleCoins") rig.Press("DoubleCoins", 1);
            if (popup == "ChooseNext") rig.Press("GiftDialog", 2);
        }
        rig.RunUntil(() => rig.Runtime.Ui.OpenPopups.Any(p => p.PopupName == popup && p.IsShown && !p.IsAnimating), 10, popup);

        rig.Round.Quit();
        rig.RunUntil(() => rig.Game.GameState.CurrentValue == Game.State.Menu, 2, "the menu");
        rig.Seconds(1);
        Assert.Empty(rig.Runtime.Ui.OpenPopups.Where(p => p.IsShown).Select(p => p.PopupName));
    }
}

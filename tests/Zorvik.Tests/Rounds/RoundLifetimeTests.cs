using R3;
using Zorvik.Core;
using Zorvik.Rounds;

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

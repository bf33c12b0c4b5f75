/*
 * Checks the end-of-level offer to double the coins picked up. The first test covers the two
 * static amount calculations alone; the others open the dialog in a full GameRig, press its
 * buttons and compare the result stream, the stored coins and the analytics events. Skipping pays
 * the earned amount and ends the offer at once, while watching pays double on the press and ends
 * only when the close button is pressed.
 */
using R3;
using Zorvik.Economy;
using Zorvik.Engine.UI;

namespace Zorvik.Tests.Economy;

public sealed class DoubleCoinsTests
{
    /// <summary>
    /// Skip presses the cancel button; Watch presses the ad button and later the close button.
    /// </summary>
    public enum Choice
    {
        Skip,
        Watch,
    }

    /// <summary>
    /// Earned is levelCoins * picked / placed: 1100 * 3 / 10 = 330, and 1100 * 1 / 3 = 366 with the
    /// fraction cut. Nothing placed or a negative pick gives 0. Amounts beyond int stop at
    /// int.MaxValue: twice 1,500,000,000 would be 3,000,000,000, and the last case exceeds the
    /// range already while earning.
    /// </summary>
    [Theory]
    [InlineData(1100, 10, 10, 1100, 2200)]
    [InlineData(1100, 10, 3, 330, 660)]
    [InlineData(1100, 3, 1, 366, 732)]           // truncated, not rounded
    [InlineData(1100, 0, 0, 0, 0)]               // a course without coins earns nothing
    [InlineData(1100, 10, -2, 0, 0)]
    [InlineData(1_500_000_000, 1, 1, 1_500_000_000, int.MaxValue)]
    [InlineData(int.MaxValue, 1, 2, int.MaxValue, int.MaxValue)]
    public void The_earned_and_doubled_amounts_are_the_picked_up_share_kept_within_the_wallets_range(
        int levelCoins, int placed, int picked, int earned, int doubled)
    {
        Assert.Equal(earned, DoubleCoinsDialog.EarnedAmount(levelCoins, placed, picked));
        Assert.Equal(doubled, DoubleCoinsDialog.DoubledAmount(earned));
    }

    /// <summary>
    /// The last column is what the stream emits: whether the player watched, not whether coins were
    /// paid. Watching with nothing earned pays 0 and still gives true.
    /// </summary>
    [Theory]
    [InlineData(1100, 10, 10, true, Choice.Skip, 1100, 1100, false)]
    [InlineData(1100, 10, 10, true, Choice.Watch, 1100, 2200, true)]
    [InlineData(1100, 10, 3, false, Choice.Skip, 330, 330, false)]
    [InlineData(1100, 10, 3, false, Choice.Watch, 330, 660, true)]
    [InlineData(1100, 0, 0, true, Choice.Watch, 0, 0, true)]
    [InlineData(1100, 0, 0, false, Choice.Skip, 0, 0, false)]
    public void The_offer_counts_the_earned_coins_and_pays_them_or_twice_them(
        int levelCoins, int placed, int picked, bool win, Choice choice, int earned, int paid, bool expected)
    {
        // Starting with 50 coins shows that the payment is added to the wallet and does not
        // replace it.
        using var rig = new GameRig(coins: 50, seed: 5, skipStory: true, developmentAnalytics: true);
        var dialog = rig.Dialog<DoubleCoinsDialog>(DoubleCoinsDialog.POPUP_NAME);
        var results = new List<bool>();
        var completed = false;
        dialog.TryShowAd(3, levelCoins, placed, picked, win).Subscribe(results.Add, _ => completed = true);

        Assert.True(dialog.popup!.IsShown);
        Assert.Equal(win, ViewSwitch.IsShown(dialog.headerWin));
        Assert.Equal(!win, ViewSwitch.IsShown(dialog.headerDefeat));
        Assert.Equal(GameRig.Text(2 * earned), dialog.doubleAmount!.GetParameter("AMOUNT"));
        // The earned counter runs for a second beside the picked-up count, which holds; then that line fades for another.
        Assert.Equal(GameRig.Text(picked), dialog.collectedAmount!.GetParameter("AMOUNT"));
        // The checks fall just past the whole seconds: 0.5 + 0.6 = 1.1, when the counter has
        // finished, and 2.2, when the fade has.
        rig.Seconds(0.5);
        Assert.Equal(GameRig.Text(picked), dialog.collectedAmount!.GetParameter("AMOUNT"));
        rig.Seconds(0.6);
        Assert.Equal(GameRig.Text(picked), dialog.collectedAmount!.GetParameter("AMOUNT"));
        Assert.Equal(GameRig.Text(earned), dialog.earnedAmount!.GetParameter("AMOUNT"));
        rig.Seconds(1.1);
        Assert.Equal(0f, dialog.collectedCg!.Alpha);

        if (choice == Choice.Skip)
        {
            rig.Press(dialog.cancelButton);
        }
        else
        {
            rig.Press(dialog.showAdButton);
            // The coins are stored on the press itself, before the counter has run up to the
            // doubled amount.
            Assert.Equal(50 + paid, rig.StoredCoins);
            Assert.False(ViewSwitch.IsShown(dialog.doubleView));
            rig.Seconds(1.1);
            Assert.Equal(GameRig.Text(paid), dialog.earnedAmount!.GetParameter("AMOUNT"));
            Assert.Empty(results); // only the close press ends a doubled offer
            rig.Press(dialog.closeButton);
        }

        Assert.Equal(new[] { expected }, results);
        Assert.True(completed);
        // The close press adds nothing, and the saved amount and the coins service's live total
        // must agree.
        Assert.Equal(50 + paid, rig.StoredCoins);
        Assert.Equal(50 + paid, rig.Resolve<ICoinsService>().TotalCoins.CurrentValue);
        rig.Seconds();
        Assert.True(dialog.Owner.IsDestroyed);

        // Assert.Single also rules out a repeated event. The level goes out as text, "3" for the 3
        // passed to TryShowAd.
        Assert.Equal("3", Assert.Single(rig.Views("double_coins"))["level_name"]);
        var pressed = choice == Choice.Skip ? "doublecoins_skip_pressed" : "doublecoins_got_pressed";
        Assert.Equal("3", Assert.Single(rig.Events(pressed))["level_name"]);
    }

    [Fact]
    public void A_second_press_of_the_watch_button_pays_nothing_more_and_the_skip_button_is_out_of_reach()
    {
        using var rig = new GameRig(seed: 5, skipStory: true, developmentAnalytics: true);
        var dialog = rig.Dialog<DoubleCoinsDialog>(DoubleCoinsDialog.POPUP_NAME);
        var results = new List<bool>();
        dialog.TryShowAd(1, 1100, 10, 10, true).Subscribe(results.Add);
        rig.Seconds();

        rig.Press(dialog.showAdButton);
        // Click returns false when a button does not take the press. Both are tried right after
        // the first press, and the watch button again two seconds later, so the end of the
        // animation must not bring it back.
        Assert.False(dialog.showAdButton!.Click());
        Assert.False(dialog.cancelButton!.Click());
        rig.Seconds(2);
        Assert.False(dialog.showAdButton.Click());

        // One payment only: 1100 * 10 / 10 is 1100, doubled to 2200. The close press below leaves
        // that unchanged.
        Assert.Equal(2200, rig.StoredCoins);
        Assert.Single(rig.Events("doublecoins_got_pressed"));
        Assert.Empty(rig.Events("doublecoins_skip_pressed"));
        Assert.Empty(results);
        rig.Press(dialog.closeButton);
        Assert.Equal(new[] { true }, results);
        Assert.Equal(2200, rig.StoredCoins);
    }
}

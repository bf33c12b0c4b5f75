/*
 * Plays the surprise dialog in a round of a rigged game that starts with 100 coins, once taking
 * the reward and once declining it. Each test subscribes to ShowSurprise, presses the dialog's
 * buttons and then compares the answers, the stored wallet and the analytics events.
 */
using R3;
using Zorvik.Economy;

namespace Zorvik.Tests.Economy;

public sealed class SurpriseTests
{
    /// <summary>
    /// The amount depends on the level: level 2 takes the wallet from 100 to 500, level 4 from 100
    /// to 566.
    /// </summary>
    [Theory]
    [InlineData(2, 400)]
    [InlineData(4, 466)]
    public void A_video_opens_the_box_and_pays_the_levels_surprise_coins_once(int level, int amount)
    {
        using var rig = new GameRig(level: level, coins: 100, seed: 5, skipStory: true, developmentAnalytics: true);
        rig.StartRound();
        var dialog = rig.Dialog<SurpriseDialog>(SurpriseDialog.POPUP_NAME);
        var results = new List<bool>();
        dialog.ShowSurprise().Subscribe(results.Add);
        rig.Seconds();

        Assert.Equal(GameRig.Text(amount), dialog.coinAmount!.GetParameter("AMOUNT"));
        Assert.True(ViewSwitch.IsShown(dialog.surpriseBox));
        Assert.All(dialog.enableWhenTaken, o => Assert.False(ViewSwitch.IsShown(o)));

        rig.Press(dialog.showAdButton);
        // A second click must be refused, or the box could pay twice; the exact total below and
        // the single event at the end depend on it.
        Assert.False(dialog.showAdButton!.Click());
        Assert.Equal(100 + amount, rig.StoredCoins);
        Assert.False(ViewSwitch.IsShown(dialog.closedView));
        Assert.False(ViewSwitch.IsShown(dialog.surpriseBox));
        Assert.All(dialog.enableWhenTaken, o => Assert.True(ViewSwitch.IsShown(o)));
        Assert.Empty(results); // the coins arrive; closing is up to the player

        rig.Seconds();
        rig.Press(dialog.closeButton);
        Assert.Equal(new[] { true }, results);
        // Read again after closing, to show that the close button adds no second payment.
        Assert.Equal(100 + amount, rig.StoredCoins);
        Assert.Equal(GameRig.Text(level), Assert.Single(rig.Views("surprise"))["level_name"]);
        Assert.Single(rig.Events("surprise_got_pressed"));
    }

    [Fact]
    public void Declining_pays_nothing_and_answers_false()
    {
        using var rig = new GameRig(level: 2, coins: 100, seed: 5, skipStory: true, developmentAnalytics: true);
        rig.StartRound();
        var dialog = rig.Dialog<SurpriseDialog>(SurpriseDialog.POPUP_NAME);
        var results = new List<bool>();
        dialog.ShowSurprise().Subscribe(results.Add);
        rig.Seconds();

        rig.Press(dialog.cancelButton);
        // Gives the popup time to go, as the last check needs its object really destroyed.
        rig.Seconds();

        Assert.Equal(new[] { false }, results);
        Assert.Equal(100, rig.StoredCoins);
        Assert.Equal("2", Assert.Single(rig.Events("surprise_skip_pressed"))["level_name"]);
        Assert.True(dialog.Owner.IsDestroyed);
    }
}

/*
 * Plays the gift dialog inside a whole game rig, from the filling bar to the unlocked skin. Each
 * showing moves the shared GiftService one step, and the service also keeps the offered skin
 * between showings, so tests either open the dialog repeatedly or call Next to skip ahead. The
 * rig's time must be run before buttons can be pressed, and results are read from the dialog, the
 * stored skins and the analytics events.
 */
using R3;
using Vextrel.Gift;
using Zorvik.Economy;
using Zorvik.Skins;

namespace Zorvik.Tests.Economy;

public sealed class GiftTests
{
    /// <summary>
    /// Reads the dialog afresh on every access, so the same object can be asked again after time
    /// has passed or a button was pressed.
    /// </summary>
    private sealed class Showing
    {
        public required GiftDialog Dialog { get; init; }
        public List<bool> Results { get; } = new();
        public string Percent => Dialog.progressPercent!.Text;
        public float Fill => Dialog.progressFiller!.FillAmount;
        public bool Offered => ViewSwitch.IsShown(Dialog.acceptArea);
        public bool Closable => ViewSwitch.IsShown(Dialog.closeButton!.Owner);
    }

    private static Showing Open(GameRig rig)
    {
        var showing = new Showing { Dialog = rig.Dialog<GiftDialog>(GiftDialog.POPUP_NAME) };
        // Subscribing starts the showing; its answers collect in Results, which stays empty until
        // the dialog is closed or declined.
        showing.Dialog.Show().Subscribe(showing.Results.Add);
        return showing;
    }

    /// <summary>
    /// Reads the saved comma-separated list instead of asking the skin storage, so a skin counts
    /// only once it is written. With nothing saved, the default skin stands alone.
    /// </summary>
    private static string[] Unlocked(GameRig rig) => rig.Store.GetString(PlayerSkinStorage.STORAGE_KEY_UNLOCKED, PlayerSkinStorage.DEFAULT_SKIN).Split(',');

    [Fact]
    public void The_bar_fills_a_quarter_per_showing_and_the_full_bar_gives_the_skin_for_a_video()
    {
        using var rig = new GameRig(level: 2, seed: 5, skipStory: true, developmentAnalytics: true);
        var service = rig.Resolve<GiftService>();
        // Text at the start and end of each showing; the fifth is back at the first pair because
        // the cycle has four steps.
        var expected = new[] { ("0 %", "25 %"), ("25 %", "50 %"), ("50 %", "75 %"), ("75 %", "100 %"), ("0 %", "25 %") };
        string? gift = null;
        for (var i = 0; i < expected.Length; i++)
        {
            var showing = Open(rig);
            Assert.Equal(expected[i].Item1, showing.Percent);
            rig.Seconds(0.75);
            Assert.False(showing.Closable); // nothing to press while the bar fills
            // With the 0.75 s above, 1.75 s have passed, by which time the bar has stopped at its
            // new value.
            rig.Seconds(1);
            Assert.Equal(expected[i].Item2, showing.Percent);
            Assert.Equal(service.NextValue, showing.Fill);
            Assert.NotNull(showing.Dialog.bonusImage!.Sprite);
            // Remembers the pick of the first showing only, so the fourth can prove that the offer
            // did not change while the bar was filling.
            if (i < 4) gift ??= service.SkinCache;
            Assert.DoesNotContain(service.SkinCache, Unlocked(rig));

            if (i == 3)
            {
                Assert.Equal(gift, service.SkinCache);
                Assert.True(showing.Offered);
                Assert.False(showing.Closable);
                rig.Press(showing.Dialog.watchAdButton);
                // A second press must be refused, or the same gift could be claimed twice.
                Assert.False(showing.Dialog.watchAdButton!.Click());
                Assert.Contains(gift, Unlocked(rig));
                Assert.Equal(gift, rig.Store.GetString(PlayerSkinStorage.STORAGE_KEY_CURRENT));
                Assert.Empty(showing.Results);
                // The close button appears only some time after the reward, so it cannot be
                // checked in the same frame.
                rig.Seconds();
                Assert.True(showing.Closable);
                rig.Press(showing.Dialog.closeButton);
                Assert.Equal(new[] { true }, showing.Results);
            }
            else
            {
                Assert.False(showing.Offered);
                Assert.True(showing.Closable);
                rig.Press(showing.Dialog.closeButton);
                Assert.Equal(new[] { false }, showing.Results);
            }
            rig.Seconds();
            Assert.True(showing.Dialog.Owner.IsDestroyed);
        }

        // The fifth showing offers another locked skin, the first one being worn now.
        Assert.NotEqual(gift, service.SkinCache);
        // The default skin and the one won in the fourth showing; the skin now on offer is not
        // unlocked yet.
        Assert.Equal(2, Unlocked(rig).Length);
        Assert.Equal(5, rig.Views("gift").Count(e => e["level_name"] == "2"));
        Assert.Equal("2", Assert.Single(rig.Events("gift_got_pressed"))["level_name"]);
    }

    [Fact]
    public void Declining_the_full_bar_starts_it_again_with_the_same_skin()
    {
        using var rig = new GameRig(seed: 5, skipStory: true, developmentAnalytics: true);
        var service = rig.Resolve<GiftService>();
        // Skips to 75 %, so the showing below is the one that fills the bar.
        for (var i = 0; i < 3; i++) service.Next();
        var showing = Open(rig);
        rig.Seconds(2);
        var gift = service.SkinCache;
        rig.Press(showing.Dialog.cancelButton);
        Assert.Equal(new[] { false }, showing.Results);
        Assert.Single(rig.Events("gift_skip_pressed"));
        Assert.Equal(new[] { PlayerSkinStorage.DEFAULT_SKIN }, Unlocked(rig));

        rig.Seconds();
        var next = Open(rig);
        Assert.Equal("0 %", next.Percent);
        // Declining resets the bar but not the pick, so the player works towards the same skin
        // again.
        Assert.Equal(gift, service.SkinCache);
    }

    [Fact]
    public void A_gift_skin_bought_meanwhile_is_replaced_by_another_locked_one()
    {
        using var rig = new GameRig(seed: 5, skipStory: true, developmentAnalytics: true);
        var service = rig.Resolve<GiftService>();
        var first = Open(rig);
        var bought = service.SkinCache!;
        rig.Seconds(2);
        rig.Press(first.Dialog.closeButton);
        // Unlocks the skin behind the dialog's back, which leaves the service holding a pick that
        // is no longer locked until the next showing.
        rig.Resolve<PlayerSkinStorage>().UnlockSkin(bought).Subscribe();

        rig.Seconds();
        Open(rig);
        Assert.NotNull(service.SkinCache);
        Assert.NotEqual(bought, service.SkinCache);
        Assert.DoesNotContain(service.SkinCache, Unlocked(rig));
    }

    [Fact]
    public void With_every_skin_unlocked_the_bar_still_fills_and_closing_the_full_bar_gives_false()
    {
        using var rig = new GameRig(unlocked: SkinProvider.Catalogue, seed: 5, skipStory: true, developmentAnalytics: true);
        var service = rig.Resolve<GiftService>();
        for (var i = 0; i < 3; i++) service.Next();
        var showing = Open(rig);
        Assert.True(ViewSwitch.IsShown(showing.Dialog.everythingUnlocked));
        rig.Seconds(2);

        Assert.Equal("100 %", showing.Percent);
        // With no locked skin left there is nothing to pick, so even a full bar makes no offer and
        // can be closed straight away.
        Assert.Null(service.SkinCache);
        Assert.False(showing.Offered);
        Assert.True(showing.Closable);
        rig.Press(showing.Dialog.closeButton);
        Assert.Equal(new[] { false }, showing.Results);
    }
}

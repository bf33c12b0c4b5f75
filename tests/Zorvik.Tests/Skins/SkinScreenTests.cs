/*
 * Plays the skin screen in a whole headless game, checks the reading of stored skin records by
 * itself, and lets the built-in player shop. SkinScreenKit seeds the saved coins, unlocked skins
 * and worn skin through the rig's saved callback, then finds the screen and the menu button in the
 * scene. A test calls Open first, then presses buttons or keys and runs frames, because draws,
 * popups and counting labels move with the game's clock. Results are compared in three places: the
 * cards on show, the live services, and the settings read back from the data folder.
 */
using R3;
using Zorvik.Economy;
using Zorvik.Engine.Input;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Storage;
using Zorvik.Engine.UI;
using Zorvik.Skins;
using Zorvik.Tests.Economy;
using Zorvik.Tests.Rounds;

namespace Zorvik.Tests.Skins;

/// <summary>The skin screen in the whole game headless, opened from the menu as a player would.</summary>
internal sealed class SkinScreenKit : IDisposable
{
    public const int Price = 2750; // level 1
    public const string Default = PlayerSkinStorage.DEFAULT_SKIN;

    /// <summary>
    /// Coins are written even when zero, but a null unlocked or worn leaves its key unset, as on a
    /// fresh install. The unlocked skins are one string of ids joined by commas.
    /// </summary>
    public SkinScreenKit(int coins = 0, string? unlocked = null, string? worn = null, bool autoplay = false)
    {
        Rig = new GameRig(autoplay: autoplay, saved: store =>
        {
            store.SetInt(CoinsService.KEY, coins);
            if (unlocked != null) store.SetString(PlayerSkinStorage.STORAGE_KEY_UNLOCKED, unlocked);
            if (worn != null) store.SetString(PlayerSkinStorage.STORAGE_KEY_CURRENT, worn);
        });
        // The screen is already in the scene before it is opened, so its items can be looked up at
        // once.
        Screen = Rig.Runtime.Scene.AllObjects().Select(o => o.GetComponent<SkinScreen>()).First(s => s != null)!;
        MenuButton = Rig.Runtime.Scene.Find("MainMenu")!.FindInHierarchy("Skins")!.GetComponent<UiButton>()!;
    }

    public GameRig Rig { get; }
    public SkinScreen Screen { get; }
    public UiButton MenuButton { get; }
    public Popup Popup => Screen.screen!;

    /// <summary>
    /// Single throws when an id is missing or appears on two cards, so a wrong id fails here rather
    /// than in a later assertion.
    /// </summary>
    public SkinSelectorItem Item(string id) => Screen.Items.Single(i => i.skinId.Value == id);

    public IEnumerable<SkinSelectorItem> Opened => Screen.Items.Where(i => i.isOpened.Value);

    public int Coins => Rig.Resolve<ICoinsService>().TotalCoins.CurrentValue;

    /// <summary>
    /// Each use builds a new store over the rig's data folder, so a test sees what was saved and
    /// not what the running game holds in memory.
    /// </summary>
    public SettingsStore Saved => new(Rig.DataFolder, new Log());

    /// <summary>
    /// With no saved key this gives the default skin, so the length is 1 before anything is bought.
    /// That is why tests expect 1 plus the number of draws.
    /// </summary>
    public string[] SavedUnlocked => Saved.GetString(PlayerSkinStorage.STORAGE_KEY_UNLOCKED, Default).Split(',');

    /// <summary>
    /// Events are read out of the captured log messages, so they cover the whole run since the rig
    /// started, not just the latest step.
    /// </summary>
    public List<LoggedEvent> Events(string name) => GameRig.EventsIn(Rig.LogSink.Messages()).Where(e => e.Name == name).ToList();

    /// <summary>Clicks the menu's Skins button and waits for the screen to have popped in.</summary>
    public void Open()
    {
        // The loading cover fades off the menu first.
        var centre = MenuButton.Owner.GetComponent<UiRect>()!.ScreenRect.Center;
        // Hitting the button at its own centre proves that nothing lies over it any more. Clicking
        // earlier could fail while the cover is still there.
        Rig.RunUntil(() => Rig.Runtime.Ui.HitTest(centre) == MenuButton, 5, "the menu's skins button");
        Assert.True(MenuButton.Click(), "the menu's skins button took no click");
        // Waiting for the animation as well keeps later presses from landing on a popup that is
        // still moving.
        Rig.RunUntil(() => Popup.IsShown && !Popup.IsAnimating, 2, "the skin screen");
    }

    public void Press(UiButton? button)
    {
        // The frames after the press let its effects reach the cards, labels and store before the
        // test looks.
        Rig.Press(button);
        Rig.Frames();
    }

    public void Key(Key key)
    {
        // Key down and key up each get frames of their own; set together, the game might never see
        // the key held.
        Rig.Runtime.Input.SetKey(key, true);
        Rig.Frames();
        Rig.Runtime.Input.SetKey(key, false);
        Rig.Frames();
    }

    /// <summary>Runs the draw to its end, noting each frame which locked cards are mid-blink.</summary>
    public List<(double Time, string Id)> RunDraw(double seconds = SkinScreen.DrawSeconds + 0.2)
    {
        // A card is noted once for every frame it is see-through, so callers reduce the list with
        // Distinct. All cards are watched, not just locked ones, so an unlocked card that blinked
        // would be caught as well. The extra 0.2 seconds carries the run past the end of the draw.
        var seen = new List<(double, string)>();
        var end = Rig.Runtime.Clock.Time + seconds;
        while (Rig.Runtime.Clock.Time < end)
        {
            Rig.Frames();
            // Full alpha means at rest; 0.999 leaves room for rounding.
            foreach (var item in Screen.Items)
                if (item.blinker!.Color.A < 0.999f) seen.Add((Rig.Runtime.Clock.Time, item.skinId.Value));
        }
        return seen;
    }

    public void Dispose() => Rig.Dispose();
}

public class SkinScreenTests
{
    private const string Default = SkinScreenKit.Default;
    private const string Clown = "Skin_SimpleCitizens_Clown_Brown";
    private const string Nerd = "Skin_SimpleCitizens_Nerd_White";
    private const int Price = SkinScreenKit.Price;

    [Fact]
    public void A_fresh_install_shows_sixteen_skins_with_only_the_default_unlocked_and_worn()
    {
        using var kit = new SkinScreenKit();
        kit.Open();

        // This compares order as well as content: the cards must stand in catalogue order.
        Assert.Equal(SkinProvider.Catalogue, kit.Screen.Items.Select(i => i.skinId.Value));
        Assert.Equal(new[] { Default }, kit.Opened.Select(i => i.skinId.Value));
        Assert.Equal(new[] { Default }, kit.Screen.Items.Where(i => i.isSelected.Value).Select(i => i.skinId.Value));
        var worn = kit.Item(Default);
        Assert.True(worn.selectedIconImage!.Owner.ActiveSelf && worn.outline!.Enabled);
        Assert.False(kit.Item(Clown).openedState!.ActiveSelf);
        Assert.True(kit.Item(Clown).closedState!.ActiveSelf);
        // Every card shows its figure, the locked ones as a shadow.
        Assert.All(kit.Screen.Items, i => Assert.NotNull((i.isOpened.Value ? i.iconImage : i.lockedIconImage)!.Sprite));
        Assert.Contains(Price.ToString(System.Globalization.CultureInfo.InvariantCulture), kit.Screen.openPrice!.Value);
        // A fresh install has no coins, so the draw cannot be paid for.
        Assert.False(kit.Screen.openRandom!.IsInteractableInHierarchy);
        var view = Assert.Single(kit.Events("screen_view"), e => e.Parameters["screen_name"] == "select_skin");
        Assert.Equal("1", view.Parameters["level_name"]);

        kit.Press(kit.Screen.backButton);
        // Closing is animated, so the popup's object goes inactive only after some frames.
        kit.Rig.Seconds(0.5);
        Assert.False(kit.Popup.Owner.ActiveSelf);
        Assert.False(kit.Screen.IsOpen);
    }

    [Fact]
    public void One_coin_short_the_button_is_off_and_a_free_coins_video_turns_it_on_while_open()
    {
        using var kit = new SkinScreenKit(coins: Price - 1);
        kit.Rig.Seconds(1.5); // the first video loads
        kit.Open();
        Assert.False(kit.Screen.openRandom!.IsInteractableInHierarchy);
        Assert.Contains("916", kit.Screen.freeCoinsAmount!.Value);

        kit.Press(kit.Screen.getFreeCoins);
        // 2749 + 916 = 3665 covers the price of 2750, so the button has to notice the new total
        // without the screen being reopened.
        kit.Rig.RunUntil(() => kit.Coins == Price - 1 + 916, 3, "the free coins");

        Assert.True(kit.Screen.openRandom.IsInteractableInHierarchy);
        var asked = Assert.Single(kit.Events("skin_get_free_coins"));
        Assert.Equal("1", asked.Parameters["level_name"]);
    }

    /// <summary>
    /// With 15 locked just one skin is owned and each blink gets a fifteenth of the draw. With 1
    /// locked, that card has the whole draw to itself.
    /// </summary>
    [Theory]
    [InlineData(15)]
    [InlineData(1)]
    public void The_draw_blinks_every_locked_skin_once_in_turn_for_three_seconds_and_the_last_one_wins(int locked)
    {
        var unlocked = SkinProvider.Catalogue.Take(16 - locked).ToList();
        // The 10 coins over the price make the remainder easy to tell from a wallet that was
        // emptied or never charged.
        using var kit = new SkinScreenKit(coins: Price + 10, unlocked: string.Join(",", unlocked));
        kit.Open();
        // The start time is taken before the press, because Press itself runs frames and the draw
        // is already moving when it returns.
        var before = kit.Rig.Runtime.Clock.Time;
        kit.Press(kit.Screen.openRandom);
        Assert.True(kit.Screen.IsDrawing);
        Assert.False(kit.Screen.openRandom!.IsInteractableInHierarchy);

        var blinks = kit.RunDraw();

        // Ids come out in the order they were first seen, which is the order of the blinks.
        var order = blinks.Select(b => b.Id).Distinct().ToList();
        Assert.Equal(locked, order.Count);
        Assert.All(order, id => Assert.DoesNotContain(id, unlocked));
        var slot = SkinScreen.DrawSeconds / locked;
        for (var i = 0; i < order.Count; i++)
        {
            // Each card blinks only within its own slot of the three seconds.
            var times = blinks.Where(b => b.Id == order[i]).Select(b => b.Time - before).ToList();
            // With 15 locked and a draw of three seconds a slot is 0.2, so card i = 2 must start
            // between 0.38 and 0.6 and finish between 0.4 and 0.62. The 0.02 allows for about one
            // frame.
            Assert.InRange(times.Min(), i * slot - 0.02, (i + 1) * slot);
            Assert.InRange(times.Max(), i * slot, (i + 1) * slot + 0.02);
        }
        // The last card to blink is the prize, so the result can be told from the animation alone.
        var winner = order[^1];
        Assert.False(kit.Screen.IsDrawing);
        Assert.True(kit.Item(winner).isOpened.Value && kit.Item(winner).isSelected.Value);
        Assert.Equal(winner, kit.Rig.Resolve<PlayerSkinStorage>().CurrentSkinId.CurrentValue);
        Assert.Equal(winner, kit.Saved.GetString(PlayerSkinStorage.STORAGE_KEY_CURRENT));
        // The winner is added at the end of the saved list, and the earlier ids keep their order.
        Assert.Equal(unlocked.Append(winner), kit.SavedUnlocked);
        Assert.Equal(10, kit.Coins);
        Assert.Equal(10, kit.Saved.GetInt(CoinsService.KEY));
        Assert.Single(kit.Events("skin_opened"));
        Assert.True(kit.Rig.LogSink.Contains($"skin screen: unlocked '{winner}' for {Price} coins, 10 left"));
        // Ten coins cannot pay for another draw, and in the row with one locked skin there is
        // nothing left to win.
        Assert.False(kit.Screen.openRandom.IsInteractableInHierarchy);
    }

    [Fact]
    public void The_unlock_comes_only_when_the_draw_ends_even_with_the_screen_closed()
    {
        // Fifteen of the sixteen skins are owned and the coins match the price exactly, so this
        // draw ends with no skins left and a wallet of 0.
        using var kit = new SkinScreenKit(coins: Price, unlocked: string.Join(",", SkinProvider.Catalogue.SkipLast(1)));
        kit.Open();
        kit.Press(kit.Screen.openRandom);
        kit.Rig.Seconds(1);
        kit.Press(kit.Screen.backButton);
        // 1 + (3 - 1.1) = 2.9 seconds have passed, just before the draw ends. The 0.2 seconds
        // further down takes it to 3.1, just after.
        kit.Rig.Seconds(SkinScreen.DrawSeconds - 1.1);
        Assert.False(kit.Screen.IsOpen);
        // Payment and unlock belong together at the end of the draw; neither may show up early.
        Assert.Equal(15, kit.SavedUnlocked.Length);
        Assert.Equal(Price, kit.Coins);

        kit.Rig.Seconds(0.2);
        Assert.Equal(16, kit.SavedUnlocked.Length);
        Assert.Equal(0, kit.Coins);
        Assert.Single(kit.Events("skin_opened"));
        // Nothing left to buy: the button gives way to a message.
        kit.Open();
        Assert.False(kit.Screen.openRandom!.Owner.ActiveSelf);
        Assert.True(kit.Screen.allUnlocked!.ActiveSelf);
    }

    /// <summary>
    /// Presses during a draw, after the wallet changed under it (a free-coins video), must neither
    /// start a second draw nor unlock anything unpaid: coins go exactly once per skin unlocked.
    /// </summary>
    [Theory]
    [InlineData(Price + 1, 1)] // the second draw could not be paid
    [InlineData(2 * Price, 2)] // it can be, after the first has ended
    public void Pressing_again_during_a_draw_never_unlocks_a_skin_unpaid(int coins, int draws)
    {
        using var kit = new SkinScreenKit(coins: coins);
        // The free-coins video needs this time to load before it can be pressed during the draw.
        kit.Rig.Seconds(1.5);
        kit.Open();
        kit.Press(kit.Screen.openRandom);
        kit.Rig.Seconds(1);
        kit.Press(kit.Screen.getFreeCoins);
        kit.Rig.Frames(5);
        // The wallet after the video: 2751 + 916 = 3667 in the first row, 5500 + 916 = 6416 in the
        // second.
        var paid = coins + 916;
        Assert.Equal(paid, kit.Coins);

        // The wallet moved mid-draw; the button stays off.
        Assert.False(kit.Screen.openRandom!.IsInteractableInHierarchy);
        Assert.False(kit.Screen.openRandom.Click());
        // One second has already run, so a full draw length from here goes well past the end.
        kit.Rig.Seconds(SkinScreen.DrawSeconds);
        Assert.False(kit.Screen.IsDrawing);

        // The button decides whether a second draw happens. The first row has 3667 - 2750 = 917
        // coins left and stops; the second has 3666 and goes on. If the button is wrong either
        // way, the counts below do not match.
        if (kit.Screen.openRandom.IsInteractableInHierarchy)
        {
            kit.Press(kit.Screen.openRandom);
            kit.Rig.Seconds(SkinScreen.DrawSeconds + 0.2);
        }

        // The 1 is the default skin, owned without paying.
        Assert.Equal(1 + draws, kit.SavedUnlocked.Length);
        Assert.Equal(1 + draws, kit.Opened.Count());
        // One price per draw: 3667 - 2750 = 917, or 6416 - 5500 = 916.
        Assert.Equal(paid - draws * Price, kit.Coins);
        Assert.Equal(paid - draws * Price, kit.Saved.GetInt(CoinsService.KEY));
        Assert.Equal(draws, kit.Events("skin_opened").Count);
    }

    [Fact]
    public void Pressing_an_unlocked_skin_wears_and_stores_it_and_the_old_one_loses_its_mark()
    {
        // No worn skin is stored, so the default starts out worn and has a mark to lose.
        using var kit = new SkinScreenKit(unlocked: $"{Default},{Clown}");
        kit.Open();
        kit.Press(kit.Item(Clown).selectButton);

        // Wearing is exclusive: the card's flag, its outline and the saved id change together, and
        // the old card gives up its icon.
        Assert.True(kit.Item(Clown).isSelected.Value);
        Assert.True(kit.Item(Clown).outline!.Enabled);
        Assert.False(kit.Item(Default).isSelected.Value);
        Assert.False(kit.Item(Default).selectedIconImage!.Owner.ActiveSelf);
        Assert.Equal(Clown, kit.Saved.GetString(PlayerSkinStorage.STORAGE_KEY_CURRENT));
        // A locked card offers nothing to press.
        Assert.False(kit.Item(Nerd).selectButton!.IsInteractableInHierarchy);
    }

    [Fact]
    public void The_keyboard_reaches_every_unlocked_skin_and_Escape_goes_back()
    {
        using var kit = new SkinScreenKit(unlocked: $"{Default},{Clown}");
        kit.Open();
        var ui = kit.Rig.Runtime.Ui;
        // Collects where Tab stops, whatever the order. Eight presses must be enough to meet both
        // the unlocked card and the back button.
        var reached = new HashSet<UiInteractable>();
        for (var i = 0; i < 8; i++)
        {
            kit.Key(Key.Tab);
            reached.Add(ui.Focused!);
        }
        Assert.Contains(kit.Item(Clown).selectButton!, reached);
        Assert.Contains(kit.Screen.backButton!, reached);
        // A locked card cannot be pressed, so the focus must pass over it.
        Assert.DoesNotContain(kit.Item(Nerd).selectButton!, reached);

        while (ui.Focused != kit.Item(Clown).selectButton) kit.Key(Key.Tab);
        // Enter presses the focused card, with the same saved result as a click.
        kit.Key(Key.Enter);
        Assert.Equal(Clown, kit.Saved.GetString(PlayerSkinStorage.STORAGE_KEY_CURRENT));
        kit.Key(Key.Left);
        Assert.Same(kit.Item(Default).selectButton, ui.Focused);

        kit.Key(Key.Escape);
        // Escape closes through the same animation as the back button, so it needs the same wait.
        kit.Rig.Seconds(0.5);
        Assert.False(kit.Screen.IsOpen);
        Assert.False(kit.Popup.Owner.ActiveSelf);
    }

    [Fact]
    public void The_coin_totals_count_up_from_zero_and_then_to_each_new_total_over_a_second()
    {
        using var kit = new SkinScreenKit(coins: 5_000_000);
        var menu = kit.Rig.Runtime.Scene.Find("MainMenu")!.FindInHierarchy("Coins")!.GetComponent<TotalCoinsInfo>()!;
        var label = kit.Popup.Owner.FindInHierarchy("Coins")!.GetComponent<TotalCoinsInfo>()!;
        // Counting takes one second; the extra tenth makes sure the final value is on the label.
        var counted = CountFor(kit, menu, seconds: 1.1);
        Assert.True(counted[0] < 5_000_000, $"the menu's total did not count up: {counted[0]}");
        Assert.Equal("5000000 <sprite=0/>", menu.amount!.Text);

        kit.Open();
        Assert.Equal("5000000 <sprite=0/>", label.amount!.Text);
        kit.Press(kit.Screen.openRandom);
        // The coins drop at once when the draw ends, while the label is still on its way down.
        // Waiting for the payment therefore catches the start of the count.
        kit.Rig.RunUntil(() => kit.Coins < 5_000_000, SkinScreen.DrawSeconds + 0.2, "the payment");
        var down = CountFor(kit, label, seconds: 1.1);
        // A value strictly between 4,997,250 and 5,000,000 proves that the label counted down
        // rather than jumped.
        Assert.Contains(down, v => v < 5_000_000 && v > 5_000_000 - Price);
        Assert.Equal($"{5_000_000 - Price} <sprite=0/>", label.amount.Text);
        // The menu's label follows the same total, even with the skin screen open over it.
        Assert.Equal(label.amount.Text, menu.amount.Text);
    }

    /// <summary>The label's number frame by frame, checked to move one way only.</summary>
    private static List<float> CountFor(SkinScreenKit kit, TotalCoinsInfo label, double seconds)
    {
        // The value before the first frame is kept too, so callers can check where the count
        // began.
        var shown = new List<float> { label.Shown };
        for (var i = 0; i < seconds * 60; i++)
        {
            kit.Rig.Frames();
            shown.Add(label.Shown);
        }
        // The direction is taken from the first and last values; a label that does not move counts
        // as rising.
        var rising = shown[^1] >= shown[0];
        // Pairs each value with the next one. Equal neighbours are allowed, since a frame may
        // leave the number unchanged.
        Assert.True(shown.Zip(shown.Skip(1)).All(p => rising ? p.Second >= p.First : p.Second <= p.First), "the label went back and forth");
        return shown;
    }

    [Fact]
    public void Damaged_skin_records_show_what_is_valid_wear_the_default_and_warn_once()
    {
        // Holds an unknown id, an empty entry, Clown in other letter case, Clown again, Nerd, and
        // an empty entry after the last comma. The default skin is missing from it.
        const string stored = "Skin_Nobody,,skin_simplecitizens_CLOWN_brown," + Clown + "," + Nerd + ",";
        // The worn skin is not in the unlocked list, so it cannot be kept.
        using var kit = new SkinScreenKit(unlocked: stored, worn: "Skin_SimpleCitizens_Racer_Brown");
        kit.Open();

        // The default is opened although the record lacks it, and Clown shows once despite being
        // stored twice.
        Assert.Equal(new[] { Default, Clown, Nerd }, kit.Opened.Select(i => i.skinId.Value));
        Assert.Equal(new[] { Default }, kit.Screen.Items.Where(i => i.isSelected.Value).Select(i => i.skinId.Value));
        // The worn skin is corrected in the store, but the damaged unlocked list is left exactly
        // as it was.
        Assert.Equal(Default, kit.Saved.GetString(PlayerSkinStorage.STORAGE_KEY_CURRENT));
        Assert.Equal(stored, kit.Saved.GetString(PlayerSkinStorage.STORAGE_KEY_UNLOCKED));
        kit.Press(kit.Screen.backButton);
        kit.Rig.Seconds(0.5);
        // Opening a second time shows that the warning is not repeated.
        kit.Open();

        // All the problems share one warning line, so Single holds even with three kinds of
        // damage.
        var warning = Assert.Single(kit.Rig.LogSink.Messages(LogLevel.Warning), m => m.StartsWith("skin screen:", StringComparison.Ordinal));
        Assert.Contains("unknown 'Skin_Nobody'", warning);
        Assert.Contains("twice", warning);
        Assert.Contains("empty", warning);
    }
}

/// <summary>
/// Calls SkinOwnership.Read directly, with no game running, so each kind of damage can be tried
/// alone and its problems counted.
/// </summary>
public class SkinOwnershipTests
{
    private const string Default = PlayerSkinStorage.DEFAULT_SKIN;
    private const string Clown = "Skin_SimpleCitizens_Clown_Brown";
    private const string Nerd = "Skin_SimpleCitizens_Nerd_White";

    /// <summary>
    /// Other letter case and a missing default are put right without counting as problems. Empty
    /// entries count as one problem together: four of them in the fifth row give 1. An unknown id
    /// that is also the worn one gives 2, once for the list and once for the worn skin.
    /// </summary>
    [Theory]
    [InlineData(Default, Default, Default, Default, 0)]
    [InlineData(Clown, Clown, Default + "," + Clown, Clown, 0)] // the default skin is never lost
    [InlineData(Default + ",SKIN_SIMPLECITIZENS_clown_BROWN", "skin_simplecitizens_clown_brown", Default + "," + Clown, Clown, 0)]
    [InlineData(Default + "," + Clown + ",SKIN_SIMPLECITIZENS_CLOWN_BROWN", Clown, Default + "," + Clown, Clown, 1)]
    [InlineData(",," + Default + ",,", Default, Default, Default, 1)]
    [InlineData(Default + ",Skin_Ghost," + Nerd, "Skin_Ghost", Default + "," + Nerd, Default, 2)]
    [InlineData(Default + "," + Clown, Nerd, Default + "," + Clown, Default, 1)]
    [InlineData(Default, "", Default, Default, 1)]
    public void A_stored_record_reads_as_valid_catalogue_skins(string unlocked, string worn, string expectUnlocked, string expectWorn, int problems)
    {
        // Split keeps empty entries, so stray commas do reach the reader.
        var read = SkinOwnership.Read(SkinProvider.Catalogue, unlocked.Split(','), worn);

        // Both sides are sorted, so the order of the result is left open.
        Assert.Equal(expectUnlocked.Split(',').Order(), read.Unlocked.Order());
        Assert.Equal(expectWorn, read.Worn);
        // The comparison is exact: a worn id that differs from the catalogue in letter case alone
        // is reported as changed, even though it is no problem.
        Assert.Equal(!string.Equals(worn, expectWorn, StringComparison.Ordinal), read.WornChanged);
        Assert.Equal(problems, read.Problems.Count);
    }
}

public class AutoShoppingTests
{
    /// <summary>In the menu the built-in player buys skins while its coins allow, then goes back.</summary>
    [Fact]
    public void The_built_in_player_draws_every_skin_it_can_pay_for_and_goes_back()
    {
        // Fifteen skins cost 15 * 2750 = 41,250, so the player stops because nothing is left to
        // buy, not because it runs out of coins.
        using var kit = new SkinScreenKit(coins: 5_000_000, autoplay: true);
        // Both conditions are needed: the last skin is saved while the screen is still open, and
        // going back comes after. Fifteen draws of three seconds take 45 seconds, well inside the
        // limit of 120.
        kit.Rig.RunUntil(() => kit.SavedUnlocked.Length == 16 && !kit.Popup.Owner.ActiveSelf, 120, "every skin bought");

        // The draw decides the order of unlocking, so both lists are sorted before they are
        // compared.
        Assert.Equal(SkinProvider.Catalogue.Order(), kit.SavedUnlocked.Order());
        var paid = kit.Rig.LogSink.Messages().Where(m => m.StartsWith("skin screen: unlocked '", StringComparison.Ordinal)).ToList();
        // Sixteen skins less the default, each with a paid unlock of its own in the log.
        Assert.Equal(15, paid.Count);
        Assert.Equal(5_000_000 - 15 * SkinScreenKit.Price, kit.Saved.GetInt(CoinsService.KEY));
        Assert.Equal(15, kit.Events("skin_opened").Count);
        Assert.False(kit.Screen.IsOpen);
        // After shopping the player must be back in the menu and not in a round.
        Assert.Equal(Zorvik.Core.Game.State.Menu, kit.Rig.Game.GameState.CurrentValue);
    }
}

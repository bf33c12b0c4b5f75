using Autofac;
using R3;
using Zorvik.Core;
using Zorvik.Economy;
using Zorvik.Skins;
using Zorvik.Rounds;

namespace Zorvik.Tests.Economy;

/// <summary>The rewards after the finish of a real round, in its order, paid into the stored wallet.</summary>
public sealed class RewardSequenceTests
{
    [Theory]
    [InlineData(1, false, 1100, false)] // no break after the first level
    [InlineData(3, false, 1300, true)]
    [InlineData(3, true, 2600, false)]
    [InlineData(4, false, 1400 + 466, true)]
    [InlineData(4, true, 2800, false)]
    public void After_the_finish_of_a_real_round_the_rewards_come_in_order_and_the_next_level_follows(int level, bool doubled, int paid, bool breaks)
    {
        using var rig = new GameRig(level: level, seed: 5, developmentAnalytics: true);
        var (round, states, watch) = PlayToTheFinish(rig);
        using var _ = watch;
        var gate = rig.Resolve<IAdInfoService>();

        var doubleCoins = DialogOn<DoubleCoinsDialog>(rig, DoubleCoinsDialog.POPUP_NAME, 120);
        Assert.Equal(Round.State.ShowAds, states[^1]);
        Assert.Equal(round.Config.CoinsAmount, doubleCoins.Earned);
        rig.Press(doubled ? doubleCoins.showAdButton : doubleCoins.cancelButton);
        if (doubled) rig.Press(doubleCoins.closeButton);
        var lastReward = gate.LastShownTime;

        var gift = DialogOn<GiftDialog>(rig, GiftDialog.POPUP_NAME);
        rig.RunUntil(() => gift.closeButton!.IsInteractableInHierarchy, 3, "the gift's close button");
        rig.Press(gift.closeButton);

        if (breaks && level == 4)
        {
            var surprise = DialogOn<SurpriseDialog>(rig, SurpriseDialog.POPUP_NAME);
            rig.Press(surprise.showAdButton);
            rig.Seconds();
            rig.Press(surprise.closeButton);
        }
        // The break (the odd level's video, the even level's surprise) is the latest reward; a doubling is one a minute cannot follow.
        Assert.Equal(breaks, gate.LastShownTime > lastReward);

        var choice = rig.OnTop(ChooseNextDialog.POPUP_NAME);
        Assert.Equal(Round.State.ChoosingNextOrRestart, states[^1]);
        rig.Press(choice.Buttons[0]);
        rig.RunUntil(() => rig.Game.GameState.CurrentValue == Game.State.Menu, 2, "the menu");

        Assert.Equal(paid, rig.StoredCoins);
        Assert.Equal(level + 1, rig.Store.GetInt(LevelServiceLocalStorage.CURRENT_LEVEL));
    }

    [Fact]
    public void A_gift_taken_for_a_video_is_the_rounds_last_reward_even_when_a_break_is_due()
    {
        using var rig = new GameRig(level: 4, seed: 5, developmentAnalytics: true, overrides: b => b
            .Register(c => new BreakAlwaysDue(c.Resolve<AdStatisticService>())).As<IAdInfoService>().SingleInstance());
        var giftBar = rig.Resolve<Vextrel.Gift.GiftService>();
        for (var i = 0; i < 3; i++) giftBar.Next(); // this round's showing fills the bar
        var (_, states, watch) = PlayToTheFinish(rig);
        using var _ = watch;

        rig.Press(DialogOn<DoubleCoinsDialog>(rig, DoubleCoinsDialog.POPUP_NAME, 120).cancelButton);
        var gift = DialogOn<GiftDialog>(rig, GiftDialog.POPUP_NAME);
        rig.RunUntil(() => gift.watchAdButton!.IsInteractableInHierarchy, 3, "the gift's offer");
        rig.Press(gift.watchAdButton);
        rig.RunUntil(() => gift.closeButton!.IsInteractableInHierarchy, 3, "the gift's close button");
        rig.Press(gift.closeButton);

        rig.OnTop(ChooseNextDialog.POPUP_NAME);
        Assert.Equal(Round.State.ChoosingNextOrRestart, states[^1]);
        Assert.DoesNotContain(rig.Ui.OpenPopups, p => p.PopupName == SurpriseDialog.POPUP_NAME);
    }

    /// <summary>A break is always due: only the round's own rules can hold one back.</summary>
    private sealed class BreakAlwaysDue(AdStatisticService gate) : IAdInfoService
    {
        public float LastShownTime => gate.LastShownTime;
        public bool TimeToShowAds => true;
        public bool TimeToShowAdsInRush => true;
    }

    /// <summary>Starts a round after a minute in the menu and picks up every coin the course placed before the finish.</summary>
    private static (Round Round, List<Round.State> States, IDisposable Watch) PlayToTheFinish(GameRig rig)
    {
        // The breaks want more than a minute since the last reward.
        rig.Runtime.RunSeconds(61, 0.5f);
        var round = rig.StartRound();
        var states = new List<Round.State>();
        var watch = round.CurrentState.Subscribe(states.Add);
        round.NotifyRound(Round.Event.RunRound);
        rig.RunUntil(() => rig.LastState == Round.State.Running, 120, "the run after the intro story");
        // Every coin the course placed is picked up, which earns the level's whole coin amount.
        Assert.True(round.TotalCoins > 0);
        var bus = rig.Resolve<Zorvik.Engine.Composition.SignalBus>();
        for (var i = 0; i < round.TotalCoins; i++) bus.Fire(new CoinCollected());
        round.NotifyRound(Round.Event.FinishReached);
        return (round, states, watch);
    }

    private static T DialogOn<T>(GameRig rig, string popupName, double seconds = 5) where T : class =>
        rig.OnTop(popupName, seconds).Owner.GetComponentInChildren<T>(includeInactive: true)!;
}

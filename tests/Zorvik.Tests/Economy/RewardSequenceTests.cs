using R3;
using Zorvik.Core;
using Zorvik.Economy;
using Zorvik.Rounds;

namespace Zorvik.Tests.Economy;

/// <summary>The rewards after the finish of a real round, in its order, paid into the stored wallet.</summary>
public sealed class RewardSequenceTests
{
    [Theory]
    [InlineData(3, false, 1300)]
    [InlineData(3, true, 2600)]
    [InlineData(4, false, 1400 + 466)]
    [InlineData(4, true, 2800)]
    public void After_the_finish_of_a_real_round_the_rewards_come_in_order_and_the_next_level_follows(int level, bool doubled, int paid)
    {
        using var rig = new RewardsRig(level: level, answerConversations: true);
        var round = rig.StartRound();
        var gate = rig.Resolve<IAdInfoService>();
        var states = new List<Round.State>();
        using var watch = round.CurrentState.Subscribe(states.Add);
        // The breaks want more than a minute since the last reward.
        rig.Runtime.RunSeconds(61, 0.5f);
        round.NotifyRound(Round.Event.RunRound);
        rig.RunUntil(() => states.LastOrDefault() == Round.State.Running, 120, "the run after the intro story");
        // Every coin the course placed is picked up, which earns the level's whole coin amount.
        Assert.True(round.TotalCoins > 0);
        var bus = rig.Resolve<Zorvik.Engine.Composition.SignalBus>();
        for (var i = 0; i < round.TotalCoins; i++) bus.Fire(new CoinCollected());
        round.NotifyRound(Round.Event.FinishReached);

        var doubleCoins = DialogOn<DoubleCoinsDialog>(rig, DoubleCoinsDialog.POPUP_NAME, 120);
        Assert.Equal(Round.State.ShowAds, states[^1]);
        Assert.Equal(round.Config.CoinsAmount, doubleCoins.Earned);
        rig.Press(doubled ? doubleCoins.showAdButton : doubleCoins.cancelButton);
        if (doubled) rig.Press(doubleCoins.closeButton);
        var lastReward = gate.LastShownTime;

        var gift = DialogOn<GiftDialog>(rig, GiftDialog.POPUP_NAME);
        rig.RunUntil(() => gift.closeButton!.IsInteractableInHierarchy, 3, "the gift's close button");
        rig.Press(gift.closeButton);

        if (!doubled && level == 4)
        {
            var surprise = DialogOn<SurpriseDialog>(rig, SurpriseDialog.POPUP_NAME);
            rig.Press(surprise.showAdButton);
            rig.Wait();
            rig.Press(surprise.closeButton);
        }
        // Undoubled, the break (the odd level's video, the even level's surprise) was the latest reward; doubled, there was none.
        Assert.Equal(!doubled, gate.LastShownTime > lastReward);

        var choice = rig.OnTop(ChooseNextDialog.POPUP_NAME);
        Assert.Equal(Round.State.ChoosingNextOrRestart, states[^1]);
        rig.Press(choice.Buttons[0]);
        rig.RunUntil(() => rig.Game.GameState.CurrentValue == Game.State.Menu, 2, "the menu");

        Assert.Equal(paid, rig.StoredCoins);
        Assert.Equal(level + 1, rig.Store.GetInt(LevelServiceLocalStorage.CURRENT_LEVEL));
    }

    private static T DialogOn<T>(RewardsRig rig, string popupName, double seconds = 5) where T : class =>
        rig.OnTop(popupName, seconds).Owner.GetComponentInChildren<T>(includeInactive: true)!;
}

using R3;
using Zorvik.Core;
using Zorvik.Engine.Audio;
using Zorvik.Engine.Composition;
using Zorvik.Engine.UI;
using Zorvik.Rounds;
using Zorvik.Ui;

namespace Zorvik.Tests.Rounds;

public class HudAndResultTests
{
    [Fact]
    public void The_progress_label_counts_platforms_and_stops_at_one_hundred_percent()
    {
        using var rig = new GameSceneRig(level: 3, skipStory: true);
        rig.Game.StartRound.Execute();
        rig.RunUntilState(Round.State.Running);
        var label = rig.Runtime.Scene.FindComponent<CurrentRoundInfo>()!.currentRound!;
        var bus = rig.Resolve<SignalBus>();
        string Progress() => label.GetParameter("PROGRESS")!;

        Assert.Equal("3", label.GetParameter("LEVEL"));
        Assert.StartsWith("0", Progress());
        bus.Fire(new PlatformReached(10));
        Assert.StartsWith("40", Progress());
        bus.Fire(new PlatformReached(25));
        Assert.StartsWith("100", Progress());
        bus.Fire(new PlatformReached(26));
        Assert.StartsWith("100", Progress());
        bus.Fire(new PlatformReached(5));
        Assert.StartsWith("100", Progress()); // the label stopped following this round
    }

    [Fact]
    public void The_coin_counter_counts_picked_up_coins_and_starts_again_after_a_restart()
    {
        using var rig = new GameSceneRig(skipStory: true, maxResurrects: 0);
        rig.Game.StartRound.Execute();
        rig.RunUntilState(Round.State.Running);
        var hud = rig.Runtime.Scene.FindComponent<RoundPresenter>()!.coins!;
        var bus = rig.Resolve<SignalBus>();
        Assert.Equal("0", hud.GetParameter("AMOUNT"));
        bus.Fire(new CoinCollected());
        bus.Fire(new CoinCollected());
        Assert.Equal("2", hud.GetParameter("AMOUNT"));
        rig.Kill();
        rig.RunUntil(() => hud.GetParameter("AMOUNT") == "0", 3, "the counter back at 0");
    }

    [Fact]
    public void A_story_result_plays_its_sound_once()
    {
        using var rig = new GameSceneRig(level: 2);
        var results = rig.Runtime.Scene.FindComponent<RoundResultPresenter>()!;
        var plays = new Dictionary<string, int> { ["win"] = 0, ["lose"] = 0, ["loseMusic"] = 0 };
        void Count(string name, AudioSource source) =>
            Observable.EveryUpdate(rig.Runtime.Clock.Frames).Select(_ => source.IsPlaying).DistinctUntilChanged().Where(p => p).Subscribe(_ => plays[name]++);
        Count("win", results.winSfx!);
        Count("lose", results.loseSfx!);
        Count("loseMusic", results.loseMusicSfx!);

        rig.Game.StartRound.Execute();
        rig.RunUntilState(Round.State.Running, 20);
        rig.Round.NotifyRound(Round.Event.FinishReached);
        rig.RunUntil(() => rig.LastState is Round.State.ShowStoryResultWin or Round.State.ShowAds, 20, "the result");
        var won = rig.States.Contains(nameof(Round.State.ShowStoryResultWin));
        rig.Seconds(7.5); // a defeat's blow comes five seconds in, its sounds a second after death
        if (won) Assert.Equal((1, 0, 0), (plays["win"], plays["lose"], plays["loseMusic"]));
        else Assert.Equal((0, 1, 1), (plays["win"], plays["lose"], plays["loseMusic"]));
    }
}

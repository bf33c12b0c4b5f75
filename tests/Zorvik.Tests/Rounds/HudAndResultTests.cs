/*
 * Checks what the player is shown and hears around a round: progress, health, coins, level label,
 * loading cover and result sounds. Most tests bring a round to Running and then fire signals or
 * round events themselves instead of playing the course, reading the label directly afterwards, so
 * those updates must happen without a frame in between. Resurrection follows one path: Kill, wait
 * for ResurrectMenu, press its button, wait for Running. What changes over time is sampled frame
 * by frame.
 */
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
        using var rig = new GameRig(level: 3, skipStory: true);
        rig.Game.StartRound.Execute();
        rig.RunUntilState(Round.State.Running);
        var label = rig.Runtime.Scene.FindComponent<CurrentRoundInfo>()!.currentRound!;
        var bus = rig.Resolve<SignalBus>();
        string Progress() => label.GetParameter("PROGRESS")!;

        Assert.Equal("3", label.GetParameter("LEVEL"));
        Assert.StartsWith("0", Progress());
        bus.Fire(new PlatformReached(10));
        // Level 3 has 25 platforms, so 10 of them make 40 %. Comparing the start of the text
        // leaves the percent sign and its spacing open.
        Assert.StartsWith("40", Progress());
        bus.Fire(new PlatformReached(25));
        Assert.StartsWith("100", Progress());
        bus.Fire(new PlatformReached(26));
        // Platform 26 would come to 104 % if the share were not capped.
        Assert.StartsWith("100", Progress());
        bus.Fire(new PlatformReached(5));
        Assert.StartsWith("100", Progress()); // the label stopped following this round
    }

    [Fact]
    public void The_progress_shown_counts_the_whole_level_across_resurrections_and_reads_one_hundred_percent_at_the_finish()
    {
        using var rig = new GameRig(level: 3, skipStory: true);
        rig.Game.StartRound.Execute();
        rig.RunUntilState(Round.State.Running);
        var label = rig.Runtime.Scene.FindComponent<CurrentRoundInfo>()!.currentRound!;
        var generator = rig.Resolve<Zorvik.World.LevelGenerator>();
        var bus = rig.Resolve<SignalBus>();
        // Strips the percent sign with a plain or non-breaking space before it, so the number
        // parses.
        int Shown() => int.Parse(label.GetParameter("PROGRESS")!.TrimEnd('%', ' ', '\u00a0'), System.Globalization.CultureInfo.InvariantCulture);
        var lowest = int.MaxValue;
        // Stays off until the label reads 40; otherwise the zero at the start of the round would
        // become the lowest value.
        var sampling = false;
        using var sampler = Observable.EveryUpdate(rig.Runtime.Clock.Frames).Where(_ => sampling).Subscribe(_ => lowest = Math.Min(lowest, Shown()));
        // Landing comes before the fired signal, since a landing later on could move the label
        // while it is being sampled.
        rig.RunUntil(() => rig.Player.StandingOnGround.CurrentValue, 3, "the figure on its first platform");

        bus.Fire(new PlatformReached(10));
        Assert.Equal(40, Shown());
        sampling = true;
        rig.Kill();
        rig.RunUntilState(Round.State.ResurrectMenu, 2);
        rig.Press("Resurrect", 0);
        rig.RunUntilState(Round.State.Running, 2);
        // 25 platforms less the 10 already reached leave 15 to build.
        Assert.Equal(15, generator.totalPlatforms);
        rig.RunUntil(() => rig.Player.StandingOnGround.CurrentValue, 3, "the figure on the rebuilt course");
        // The rebuilt course starts where the figure fell: what is shown never drops back.
        Assert.InRange(lowest, 40, 44);
        // Platform numbers start again on the rebuilt course, so 5 here means 10 + 5 = 15 of 25,
        // which is 60 %.
        bus.Fire(new PlatformReached(5));
        Assert.Equal(60, Shown());

        // A second fall rebuilds only what is left of the level, not more.
        rig.Kill();
        rig.RunUntilState(Round.State.ResurrectMenu, 2);
        rig.Press("Resurrect", 0);
        rig.RunUntilState(Round.State.Running, 2);
        // 15 less the 5 reached on this course leaves 10.
        Assert.Equal(10, generator.totalPlatforms);
        Assert.InRange(lowest, 40, 44);
        rig.RunUntil(() => rig.Player.StandingOnGround.CurrentValue, 3, "the figure on the second rebuilt course");
        Assert.InRange(Shown(), 60, 64);
        bus.Fire(new PlatformReached(10));
        Assert.Equal(100, Shown());

        // The finish floor may be reached past the last platform: the finish itself reads 100 %.
        bus.Fire(new PlatformReached(7));
        // The label can still go down while the round runs: 15 + 7 = 22 of 25 is 88 %. That leaves
        // the finish event something to raise.
        Assert.Equal(88, Shown());
        rig.Round.NotifyRound(Round.Event.FinishReached);
        Assert.Equal(100, Shown());
        bus.Fire(new PlatformReached(2));
        // Had the label gone on following, 15 + 2 = 17 of 25 would read 68.
        Assert.Equal(100, Shown());
    }

    [Fact]
    public void The_health_shown_is_zero_at_death_and_full_after_a_resurrection()
    {
        using var rig = new GameRig(skipStory: true);
        rig.Game.StartRound.Execute();
        rig.RunUntilState(Round.State.Running);
        var info = rig.Runtime.Scene.FindComponent<Zorvik.Players.PlayerInfo>()!;
        Assert.Equal("100", info.hp!.Text);

        rig.Kill();
        Assert.True(rig.Player.Hp.CurrentValue < 0, "a blow of 1000 takes the model below zero");
        // The model may fall below zero, but text and bar stop at 0. Both are read before another
        // frame runs.
        Assert.Equal(("0", 0f), (info.hp.Text, info.hpFiller!.FillAmount));
        rig.RunUntilState(Round.State.ResurrectMenu, 2);
        Assert.Equal("0", info.hp.Text);
        rig.Press("Resurrect", 0);
        rig.RunUntilState(Round.State.Running, 2);
        Assert.Equal(("100", 1f), (info.hp.Text, info.hpFiller.FillAmount));
    }

    [Theory]
    [InlineData(3, "Level 3 / 10")]
    [InlineData(10, "Level 10 / 10")]
    [InlineData(11, "Level 11")]
    [InlineData(250, "Level 250")]
    public void The_menu_level_label_never_reads_past_the_number_of_levels(int level, string shown)
    {
        using var rig = new GameRig(level: level);
        var label = rig.Runtime.Scene.FindComponent<RoundInfo>()!.totalRounds!;
        // Up to and including level 10 the total is shown; from 11 on it is dropped, so nothing
        // like "11 / 10" appears.
        Assert.Equal(shown, label.Text);
    }

    [Fact]
    public void The_loading_cover_stays_opaque_after_the_menu_is_up_and_its_title_is_gone_before_the_cover_fades()
    {
        using var rig = new GameRig();
        var cover = rig.Runtime.Scene.FindComponent<LoadingScreen>()!;
        var (group, content) = (cover.canvasGroup!, cover.content!);
        var menuAt = rig.Runtime.Clock.Time;
        var samples = new List<(double Time, float Cover, float Title)>();
        rig.RunUntil(() =>
        {
            // Ends the sampling before the alphas of a destroyed cover would be read.
            if (cover.IsDestroyed) return true;
            samples.Add((rig.Runtime.Clock.Time - menuAt, group.Alpha, content.Alpha));
            return false;
        }, 3, "the cover gone");

        Assert.All(samples.Where(s => s.Time < LoadingScreen.HoldSeconds), s => Assert.Equal((1f, 1f), (s.Cover, s.Title)));
        // The order of the fades is the rule: in any sample where the cover is even slightly
        // transparent, the title must already be at exactly 0.
        Assert.All(samples.Where(s => s.Cover < 1f), s => Assert.Equal(0f, s.Title));
        // Proves that a sample fell in the middle of the fade, so the rule above was tested on a
        // partly transparent cover.
        Assert.Contains(samples, s => s.Cover is > 0f and < 1f);
    }

    [Fact]
    public void The_coin_counter_counts_picked_up_coins_and_starts_again_after_a_restart()
    {
        // With no resurrections allowed, the death below leads to a fresh start, which must clear
        // the counter.
        using var rig = new GameRig(skipStory: true, maxResurrects: 0);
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

    /// <summary>The first answers lead to a win on level 2 and to a defeat on level 3.</summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void A_story_result_plays_its_sound_once(int level, bool won)
    {
        using var rig = new GameRig(level: level);
        var results = rig.Runtime.Scene.FindComponent<RoundResultPresenter>()!;
        var plays = new Dictionary<string, int> { ["win"] = 0, ["lose"] = 0, ["loseMusic"] = 0 };
        // Counts changes from silent to playing, looked at once a frame: a sound lasting 100
        // frames counts once, and one that stops and starts again counts twice.
        void Count(string name, AudioSource source) =>
            Observable.EveryUpdate(rig.Runtime.Clock.Frames).Select(_ => source.IsPlaying).DistinctUntilChanged().Where(p => p).Subscribe(_ => plays[name]++);
        Count("win", results.winSfx!);
        Count("lose", results.loseSfx!);
        Count("loseMusic", results.loseMusicSfx!);
        // The lose music renders in the background; a defeat a few frames in would find it not ready yet.
        rig.Scene.Sounds.Clip("lose_music");
        rig.Frames();
        Assert.NotNull(results.loseMusicSfx!.Clip);

        rig.Game.StartRound.Execute();
        rig.RunUntilState(Round.State.Running, 20);
        rig.Round.NotifyRound(Round.Event.FinishReached);
        // A win is caught at its own result state; a defeat does not pass through that state and
        // is caught at ShowAds.
        rig.RunUntil(() => rig.LastState is Round.State.ShowStoryResultWin or Round.State.ShowAds, 20, "the result");
        Assert.Equal(won, rig.States.Contains(nameof(Round.State.ShowStoryResultWin)));
        rig.Seconds(7.5); // a defeat's blow comes five seconds in, its sounds a second after death
        // A win plays its one sound and neither of the others; a defeat plays the lose sound and
        // the lose music once each.
        Assert.Equal(won ? (1, 0, 0) : (0, 1, 1), (plays["win"], plays["lose"], plays["loseMusic"]));
    }
}

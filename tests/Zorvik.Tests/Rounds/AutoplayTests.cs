using R3;
using Zorvik.Composition;
using Zorvik.Core;
using Zorvik.Economy;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Storage;
using Zorvik.Rounds;

namespace Zorvik.Tests.Rounds;

public class AutoplayTests
{
    /// <summary>The built-in player finishes level 1 on its own, with real physics, whatever the seed.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void The_built_in_player_finishes_level_one_and_the_save_moves_on(int seed)
    {
        using var rig = new GameRig(tutorialShown: false, autoplay: true, start: StartCommand.Round, seed: seed);
        for (var frame = 0; frame < 300 * 60 && !rig.LogSink.Contains("Round disposed"); frame++) rig.Frames();
        Assert.True(rig.LogSink.Contains("Round disposed"), "the round did not end in 5 minutes");
        var log = rig.LogSink.Messages().ToList();
        int At(string fragment) => log.FindIndex(m => m.Contains(fragment, StringComparison.Ordinal));
        var order = new[] { "STATE=LevelBuilding", "STATE=Running", "Finish reached with player", "STATE=ShowStoryResult", "STATE=ShowAds", "STATE=SwitchNextLevel", "Round disposed" }
            .Select(At).ToArray();
        Assert.True(order.All(i => i >= 0) && order.Zip(order.Skip(1)).All(p => p.First < p.Second), string.Join(", ", order));
        var saved = new SettingsStore(rig.DataFolder, new Log());
        Assert.Equal(2, saved.GetInt(LevelServiceLocalStorage.CURRENT_LEVEL));
        Assert.True(saved.GetInt(CoinsService.KEY) > 0, "no coins earned");
    }

    /// <summary>When the menu comes back the built-in player presses Play again, so levels follow one another.</summary>
    [Fact]
    public void The_built_in_player_plays_on_round_after_round()
    {
        using var rig = new GameRig(skipStory: true, autoplay: true, start: StartCommand.Round, seed: 3);
        var menus = 0;
        var rounds = new List<int>();
        rig.Game.GameState.Subscribe(s => { if (s == Game.State.Menu) menus++; });
        rig.Game.CurrentRound.Subscribe(r => { if (r != null) rounds.Add(r.LevelNumber); });
        rig.RunUntil(() => rounds.Count >= 3, 900, "a third round");
        Assert.True(menus >= 3, $"menu reached {menus} times");
        // Each round starts from the menu at the stored level: the next one after a finish, the same after a restart.
        Assert.Equal(1, rounds[0]);
        Assert.All(rounds.Zip(rounds.Skip(1)), p => Assert.InRange(p.Second - p.First, 0, 1));
        Assert.True(rounds[^1] >= 2, string.Join(",", rounds));
    }

    /// <summary>After each rush the built-in player closes the result and presses Rush again; its records count.</summary>
    [Fact]
    public void The_built_in_player_plays_rush_after_rush()
    {
        using var rig = new GameRig(tutorialShown: false, autoplay: true, start: StartCommand.Rush, seed: 4);
        var counter = rig.Resolve<Zorvik.Rushes.RushGamesCounter>();
        var ends = 0;
        rig.Game.GameState.Pairwise().Subscribe(p => { if (p.Previous == Game.State.Rush && p.Current == Game.State.Menu) ends++; });
        rig.RunUntil(() => ends >= 2 && rig.Game.GameState.CurrentValue == Game.State.Rush, 300, "a third rush");
        Assert.Equal(3, counter.TotalGamesPlayed.CurrentValue);
        Assert.True(rig.Runtime.Settings.GetInt(Zorvik.Rushes.RushRecordService.Key) >= 5);
    }
}

using Zorvik.Engine.Dialogue;
using Zorvik.Rounds;
using Zorvik.Ui;

namespace Zorvik.Tests.Rounds;

public class DialogMusicTests
{
    [Fact]
    public void Music_goes_on_under_the_conversation_quieter_while_a_line_is_spoken_and_hands_over_to_the_round_music()
    {
        using var rig = new GameSceneRig(level: 2);
        // Read at the game's own pace, so lines are spoken and then wait a moment.
        rig.Dialogue.EnableAutoAnswer(TimeSpan.FromSeconds(1.2), DialogueSystem.ReadingSpeed);
        var calm = rig.Runtime.Scene.FindComponent<DialogMusic>()!;
        var round = rig.Runtime.Scene.FindComponent<RoundPresenter>()!;
        // The track renders in the background (in real time); in play it is long ready by the first story.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            rig.Frames();
            return calm.music!.Clip != null;
        }, TimeSpan.FromMinutes(2)), "the calm track was never rendered");
        rig.Game.StartRound.Execute();
        rig.RunUntilState(Round.State.StoryTelling, 2);

        var (spoken, between, silent, overlap) = (new List<float>(), new List<float>(), 0, 0);
        rig.RunUntil(() =>
        {
            var roundMusic = round.music.Any(t => t.IsPlaying);
            if (calm.music!.IsPlaying && roundMusic) overlap++;
            if (rig.LastState == Round.State.StoryTelling)
            {
                if (!calm.music.IsPlaying) silent++;
                else (calm.Speaking ? spoken : between).Add(calm.music.Volume);
            }
            return rig.LastState == Round.State.Running;
        }, 60, "the run");

        Assert.True(silent < 5, $"the conversation went without music for {silent} frames");
        Assert.NotEmpty(spoken);
        Assert.NotEmpty(between);
        Assert.True(spoken.Min() < between.Max() - 0.2f, "no ducking while a line was spoken");
        Assert.Equal(calm.volume, between.Max(), 2);
        Assert.Equal(0, overlap);
        // The run has its own music.
        rig.Frames(2);
        Assert.False(calm.music!.IsPlaying);
    }
}

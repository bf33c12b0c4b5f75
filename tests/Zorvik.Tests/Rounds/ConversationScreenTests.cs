/*
 * Plays the story of level 2 on a GameRig and checks what is heard and seen around it: quieter
 * music under speech with a clean handover to the run, and answer buttons that keep clear of the
 * figure. Both tests look up live scene components, start the round and use the condition given to
 * RunUntil as a probe, so it samples or advances the conversation as well as deciding when to
 * stop.
 */
using Zorvik.Engine.Dialogue;
using Zorvik.Engine.UI;
using Zorvik.Rounds;
using Zorvik.Ui;

namespace Zorvik.Tests.Rounds;

public class ConversationScreenTests
{
    [Fact]
    public void Music_goes_on_under_the_conversation_quieter_while_a_line_is_spoken_and_hands_over_to_the_round_music()
    {
        using var rig = new GameRig(level: 2);
        // Read at the game's own pace, so lines are spoken and then wait a moment.
        rig.AutoAnswer.Enable(TimeSpan.FromSeconds(1.2), DialogueSystem.ReadingSpeed);
        var calm = rig.Runtime.Scene.FindComponent<DialogMusic>()!;
        var round = rig.Runtime.Scene.FindComponent<RoundPresenter>()!;
        // The music renders in the background; rendered here, it is there from the first story on, as in play.
        rig.Scene.Sounds.Clip(Zorvik.Procedural.Audio.SoundBank.MenuMusic);
        foreach (var name in Zorvik.Procedural.Audio.SoundBank.RoundMusic) rig.Scene.Sounds.Clip(name);
        rig.Frames();
        // Without clips, the playing flags and volumes gathered below would say nothing about
        // ducking, so the test stops here.
        Assert.True(calm.music!.Clip != null && round.music.All(t => t.Clip != null), "the music has not reached its sources");
        rig.Game.StartRound.Execute();
        rig.RunUntilState(Round.State.StoryTelling, 2);

        var (spoken, between, silent, overlap) = (new List<float>(), new List<float>(), 0, 0);
        rig.RunUntil(() =>
        {
            var roundMusic = round.music.Any(t => t.IsPlaying);
            // Counted before the state is looked at, so the check that first sees Running is
            // covered too.
            if (calm.music!.IsPlaying && roundMusic) overlap++;
            if (rig.LastState == Round.State.StoryTelling)
            {
                if (!calm.music.IsPlaying) silent++;
                else (calm.Speaking ? spoken : between).Add(calm.music.Volume);
            }
            return rig.LastState == Round.State.Running;
        }, 60, "the run");

        Assert.True(silent < 5, $"the conversation went without music for {silent} frames");
        // Both lists must hold samples before Min and Max, which throw on an empty list.
        Assert.NotEmpty(spoken);
        Assert.NotEmpty(between);
        // Compares the quietest spoken sample with the loudest other one, so values caught halfway
        // through a fade do no harm: a loudest of 0.5 needs a spoken sample under 0.3.
        Assert.True(spoken.Min() < between.Max() - 0.2f, "no ducking while a line was spoken");
        Assert.Equal(calm.volume, between.Max(), 2);
        Assert.Equal(0, overlap);
        // The run has its own music.
        rig.Frames(2);
        Assert.False(calm.music!.IsPlaying);
    }

    [Fact]
    public void The_answers_of_a_conversation_leave_the_figure_in_the_middle_of_the_view_uncovered()
    {
        using var rig = new GameRig(level: 2);
        rig.AutoAnswer.Disable();
        var view = rig.Runtime.Scene.FindComponent<ConversationView>()!;
        rig.Game.StartRound.Execute();
        rig.RunUntil(() =>
        {
            // Automatic answers are off, so lines without choices are advanced here; a null Step
            // matches neither pattern and just waits.
            if (view.Step is { HasChoices: false }) view.Advance();
            return view.Step is { HasChoices: true } && view.IsLineComplete;
        }, 30, "the intro's choices");
        rig.Frames(30);

        var input = rig.Runtime.Input;
        // The follow camera keeps the figure at the middle of the view's width, a little above its middle.
        var figure = new UiBounds(input.ScreenWidth / 2f - 40f, input.ScreenHeight * 0.36f, 80f, input.ScreenHeight * 0.16f);
        var shown = view.choiceButtons.Where(b => b.Owner.ActiveInHierarchy).ToList();
        // With no active button the loop below would pass without checking anything.
        Assert.NotEmpty(shown);
        foreach (var b in shown)
        {
            var r = b.Owner.GetComponent<Zorvik.Engine.UI.UiRect>()!.ScreenRect;
            // Being clear on one side is enough, and touching edges pass: on a view 1000 wide the
            // figure spans 460 to 540, so a button ending at 460 is fine.
            Assert.True(r.X >= figure.Right || r.Right <= figure.X || r.Y >= figure.Bottom || r.Bottom <= figure.Y, $"{b.Owner.Name} at {r} covers the figure");
        }
    }
}

/*
 * Drives a game through a GameRig to check how pausing stops game time and how play returns. Each
 * test builds its own rig; the two that need a round start one without stories and wait for
 * Running before they take the scene's Pause. Keys go in through the runtime's input, and the
 * pause object is read together with the clock, since the clock has to stay stopped under the menu
 * and through the countdown alike.
 */
using Zorvik.Core;
using Zorvik.Engine.Input;
using Zorvik.Rounds;
using Zorvik.Ui;

namespace Zorvik.Tests.Rounds;

public class PauseTests
{
    private static void Press(GameRig rig, Key key)
    {
        // Frames run with the key down and again after its release, so the next Press begins from
        // a released key.
        rig.Runtime.Input.SetKey(key, true);
        rig.Frames();
        rig.Runtime.Input.SetKey(key, false);
        rig.Frames();
    }

    [Fact]
    public void Escape_stops_game_time_and_play_goes_on_after_a_three_count()
    {
        using var rig = new GameRig(skipStory: true);
        rig.Game.StartRound.Execute();
        rig.RunUntilState(Round.State.Running);
        var pause = rig.Scene.Pause!;

        Press(rig, Key.Escape);
        Assert.True(pause.IsMenuOpen);
        Assert.True(rig.Runtime.Clock.IsPaused);
        var frozen = rig.Runtime.Clock.Time;
        rig.Frames(120);
        Assert.Equal(frozen, rig.Runtime.Clock.Time);

        Press(rig, Key.P); // P closes it as well; the count starts
        Assert.False(pause.IsMenuOpen);
        Assert.True(pause.IsCountingDown);
        Assert.True(rig.Runtime.Clock.IsPaused);
        Assert.Equal("3", pause.countdownText!.Text);
        // The whole count is over within some 115 frames. At 60 frames a second that is under two
        // seconds, so a number stands for less than a second, and 45 frames land in the "2".
        rig.Frames(45);
        Assert.Equal("2", pause.countdownText.Text);
        rig.Frames(70);
        Assert.False(rig.Runtime.Clock.IsPaused);
        Assert.False(pause.IsCountingDown);
    }

    [Fact]
    public void After_a_focus_loss_play_counts_back_in_but_a_menu_the_player_opened_stays()
    {
        using var rig = new GameRig(skipStory: true);
        rig.Game.StartRound.Execute();
        rig.RunUntilState(Round.State.Running);
        var pause = rig.Scene.Pause!;

        rig.Runtime.Clock.SetPaused(true); // what the host does when the window loses focus
        pause.ResumeAfterFocusLoss();
        Assert.True(pause.IsCountingDown);
        rig.Frames(120);
        Assert.False(rig.Runtime.Clock.IsPaused);

        Press(rig, Key.Escape);
        rig.Runtime.Clock.SetPaused(true);
        // The clock is paused twice over here, by the menu and by the focus loss. The menu wins:
        // no count starts, and the clock stays stopped.
        pause.ResumeAfterFocusLoss();
        Assert.True(pause.IsMenuOpen);
        Assert.True(rig.Runtime.Clock.IsPaused);
    }

    [Fact]
    public void Escape_in_the_menu_does_not_pause()
    {
        using var rig = new GameRig();
        Press(rig, Key.Escape);
        Assert.False(rig.Scene.Pause!.IsMenuOpen);
        Assert.False(rig.Runtime.Clock.IsPaused);
    }
}

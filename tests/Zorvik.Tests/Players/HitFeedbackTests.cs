/*
 * Hurts the figure once in a running round and watches colour, camera and visibility for twenty
 * frames, with normal and with reduced motion. The extremes are collected over all frames, as both
 * effects come and go, and a second later everything has to be back at rest.
 */
using System.Numerics;
using Zorvik.Engine.Rendering;
using Zorvik.Players;
using Zorvik.Rounds;
using Zorvik.Services;
using Zorvik.Tests.Rounds;

namespace Zorvik.Tests.Players;

public class HitFeedbackTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_hit_flashes_the_figure_red_and_shakes_the_view_unless_motion_is_reduced(bool reducedMotion)
    {
        using var rig = new GameRig(skipStory: true);
        // Set before the round starts, so the scene is built with the setting in force.
        rig.Resolve<MotionSettings>().Set(reducedMotion);
        rig.Game.StartRound.Execute();
        rig.RunUntilState(Round.State.Running);
        // A hit counts only while the command can execute, so the test waits for that moment
        // instead of striking a figure that cannot be hurt yet.
        rig.RunUntil(() => rig.Player.HurtHp.CanExecute(), 4, "a hurtable figure");
        var figure = rig.Scene.Course.Figure;
        var camera = rig.Scene.Course.CameraRig;
        var renderer = figure.meshRenderer!;
        var rest = renderer.Color;

        rig.Player.HurtHp.Execute(new Vector3(0f, 20f, 0f));
        var reddest = 0f;
        var shaken = 0f;
        var vanished = false;
        for (var i = 0; i < 20; i++)
        {
            rig.Frames(1);
            var c = renderer.Color;
            // Red in excess of the stronger other channel: white or grey gives 0 and pure red 1,
            // so a merely brighter figure is no flash.
            reddest = Math.Max(reddest, c.R - Math.Max(c.G, c.B));
            var p = figure.Owner.WorldPosition;
            // Measured relative to the figure, which moves on meanwhile; only a camera that leaves
            // its place above the figure counts.
            shaken = Math.Max(shaken, new Vector2(camera.Owner.WorldPosition.X - p.X, camera.Owner.WorldPosition.Y - p.Y).Length());
            vanished |= !renderer.Enabled;
        }
        if (reducedMotion)
        {
            // Exact zeros: with reduced motion there is neither a faint flash nor a small shake.
            Assert.Equal((0f, 0f), (reddest, shaken));
        }
        else
        {
            Assert.True(reddest > 0.4f, $"no red flash ({reddest})");
            Assert.True(shaken > 0.02f, $"no shake ({shaken})");
            Assert.False(vanished, "the figure blinked out while flashing");
        }
        rig.Seconds(1);
        Assert.Equal(rest, renderer.Color);
        Assert.Equal(Vector3.Zero, camera.shakeOffset);
    }
}

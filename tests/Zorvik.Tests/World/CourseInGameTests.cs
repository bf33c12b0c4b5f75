/*
 * Runs the course inside the full game that GameRig composes, where rounds, levels, the finish
 * floor and input are wired together. The constructor copies the parts the tests use out of the
 * rig, and Dispose closes the rig after each test case. Some tests drive a round by sending its
 * events by hand, others step frames until the round is running. Results are read from the course,
 * the last round state and the log.
 */
using Autofac;
using R3;
using Zorvik.Players;
using Zorvik.Composition;
using Zorvik.Procedural.Characters;
using Zorvik.Procedural.Effects;
using Zorvik.Core;
using Zorvik.Engine;
using Zorvik.Engine.Logging;
using Zorvik.Rounds;
using Zorvik.Procedural.World;
using Zorvik.World;

namespace Zorvik.Tests.World;

/// <summary>The course inside the game's real composition: per-level tuning and the finish floor.</summary>
public sealed class CourseInGameTests : IDisposable
{
    private readonly GameRig _rig = new(seed: 11, skipStory: true, developmentAnalytics: true);
    private readonly MemoryLogSink _log;
    private readonly GameRuntime _runtime;
    private readonly Course _course;
    private readonly GameComposition _composition;
    private readonly Game _game;

    public CourseInGameTests()
    {
        _log = _rig.LogSink;
        _runtime = _rig.Runtime;
        _course = _rig.Course;
        _composition = _rig.Composition;
        _game = _rig.Game;
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Entering_a_round_applies_its_levels_speed_and_palette_and_the_next_level_gets_its_own()
    {
        // A speed that neither level uses, so the 0.6 below must have been set by the round's
        // start.
        _course.Mover.speedMeterPerSec = 9f;
        _game.StartRound.Execute();

        Assert.Same(_course.LevelCorrector.level1, _course.Generator.settings);
        Assert.Equal(0.6f, _course.Mover.speedMeterPerSec);

        var round = _game.CurrentRound.CurrentValue!;
        // Walks the round from start to win by sending its events in order, without running a
        // frame. No second StartRound follows: the next level's settings are in force once the win
        // is through.
        round.NotifyRound(Round.Event.RunRound);
        round.NotifyRound(Round.Event.LevelBuilt);
        round.NotifyRound(Round.Event.FinishReached);
        round.NotifyRound(Round.Event.AllAdsShown); // won: the game stores level 2

        Assert.Same(_course.LevelCorrector.levelOther, _course.Generator.settings);
        Assert.Equal(0.8f, _course.Mover.speedMeterPerSec);
    }

    [Fact]
    public void The_living_figure_landing_on_the_finish_floor_finishes_the_round_one_step_later()
    {
        _rig.StartRound();
        _rig.RunUntilState(Round.State.Running);

        var player = _course.Figure.Player;
        // Resurrecting serves to move the figure here, to 1.5 above the finish floor. The fall
        // takes roughly half a second, well inside the 120 frames (2 s) of the loop.
        player.ResurrectCommand.Execute(_course.FinishFloor.Owner.WorldPosition + new System.Numerics.Vector3(-6f, 1.5f, 0f));
        var landedAt = -1;
        for (var frame = 0; frame < 120 && _rig.LastState == Round.State.Running; frame++)
        {
            _runtime.Frame(1f / 60f);
            // Keeps the first frame at which the landing was logged; -1 means it never was.
            if (landedAt < 0 && _log.Contains("Finish reached with player. HP = 100, Is Dead = False")) landedAt = frame;
        }

        Assert.True(landedAt >= 0);
        Assert.Equal(Round.State.ShowAds, _rig.LastState);
        Assert.Contains("Finish reached with player. HP = 100, Is Dead = False", _log.Messages());
    }

    [Fact]
    public void A_figure_that_dies_in_the_step_after_touching_the_finish_ends_nothing()
    {
        _rig.StartRound();
        _rig.RunUntilState(Round.State.Running);

        // The touch is logged at once with the player still alive, but the round is decided a step
        // later. The deadly hit falls in between, so the round must go on running.
        _course.FinishFloor.HandleContact(_course.Figure.Owner);
        _course.Figure.Player.HurtHp.Execute(new System.Numerics.Vector3(0f, 500f, 0f));
        _runtime.RunFrames(10);

        Assert.True(_log.Contains("Finish reached with player. HP = 100, Is Dead = False"));
        Assert.Equal(Round.State.Running, _rig.LastState);
    }

    [Fact]
    public void In_the_game_both_the_pointer_and_the_keys_steer()
    {
        // The service comes from the scene's own scope, so it is the one the game steers with.
        var input = _composition.Scene.Resolve<Zorvik.Players.InputService>();
        _runtime.Input.SetKey(Zorvik.Engine.Input.Key.Right, true);
        _runtime.Frame(1f / 60f);
        Assert.True(input.IsMovingRight.Value);

        _runtime.Input.SetPointer(new System.Numerics.Vector2(10f, 300f), down: true);
        _runtime.Frame(1f / 60f);
        // The pointer at x = 10 steers left while the Right key is still held. Neither source
        // clears the other, so both flags are set together.
        Assert.True(input.IsMovingLeft.Value);
        Assert.True(input.IsMovingRight.Value);
    }
}

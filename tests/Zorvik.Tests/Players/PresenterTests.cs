/*
 * Checks how the figure in the scene follows the player model: its speed and heading, knock-back,
 * respawn, blinking, the worn skin and the death effect. Figure puts a presenter in the test
 * world, the tests send commands to the world's Player, and the results are read from the rigid
 * body, the scene object and the loaded model. Some effects come at once with the command, others
 * a frame later, and the places where a test runs frames mark that difference. A skin has to be
 * registered with the assets before the frame that loads it.
 */
using System.Numerics;
using R3;
using Zorvik.Engine.Animation;
using Zorvik.Engine.Rendering;
using Zorvik.Engine.Scene;
using Zorvik.Players;
using Zorvik.Tests.World;

namespace Zorvik.Tests.Players;

public class PresenterTests
{
    private const string Skin = "Skin_SimpleCitizens_Biker_Brown";
    private const string Clown = "Skin_SimpleCitizens_Clown_Brown";

    private readonly TestWorld _world = new();

    /// <summary>
    /// Gravity is off so that a velocity set by a test or a hit is not changed by falling. The
    /// power is the horizontal speed that steering gives, so 100 means -100 to the left and 100 to
    /// the right.
    /// </summary>
    private PlayerPresenter Figure(float power = 100f)
    {
        var figure = _world.Figure(new Vector3(2f, 5f, 0f));
        figure.playerRigidbody!.GravityScale = 0f;
        figure.power = power;
        return figure;
    }

    private Player Player => _world.Player;

    private static float Yaw(PlayerPresenter figure) => figure.Owner.LocalEulerAngles.Y;

    /// <summary>
    /// Builds the parts the presenter uses from a skin: an animator with the four flags, the
    /// footfall component and a skinned mesh on a child. The child's name decides whether the load
    /// succeeds, since a skin whose mesh is called "Torso" is refused further down.
    /// </summary>
    private static Template Model(string name, string meshName = "Body_Base_Mesh") => new(name, o =>
    {
        var controller = new AnimatorController(name);
        foreach (var flag in new[] { "IsMoving", "IsDead", "IsDancing", "InAir" }) controller.AddParameter(flag);
        o.AddComponent(new Animator(controller));
        o.AddComponent<PlayerAnimationEventsObservable>();
        o.CreateChild(meshName).AddComponent<SkinnedMeshRenderer>();
    });

    [Fact]
    public void Steering_overwrites_the_horizontal_speed_every_frame_and_turns_the_figure_its_way()
    {
        var figure = Figure();
        var body = figure.playerRigidbody!;

        Player.MoveLeftStart.Execute(Unit.Default);
        // Stopping a direction that was not held looks idle, but the model reports movement only
        // once both directions have had a command.
        Player.MoveRightStop.Execute(Unit.Default);
        _world.Frames(3);
        Assert.Equal(-100f, body.Velocity.X, 2);
        Assert.Equal(-90f, Yaw(figure), 1);

        Player.MoveRightStart.Execute(Unit.Default); // both held: right wins
        _world.Frames();
        Assert.Equal(100f, body.Velocity.X, 2);
        Assert.Equal(90f, Yaw(figure), 1);

        Player.MoveLeftStop.Execute(Unit.Default);
        Player.MoveRightStop.Execute(Unit.Default);
        // No frame has run since the two stops, so the speed is cleared by the command itself and
        // not by the update that follows.
        Assert.Equal(0f, body.Velocity.X);
        // 180 and -180 degrees are the same heading, so the sign is dropped.
        Assert.Equal(180f, MathF.Abs(Yaw(figure)), 1); // facing the camera
    }

    [Fact]
    public void A_hit_replaces_the_bodys_motion_with_its_knock_back_and_a_refused_hit_leaves_it_alone()
    {
        var figure = Figure();
        var body = figure.playerRigidbody!;
        body.Velocity = new Vector3(7f, -20f, 0f);

        // The one vector serves twice: its length of 35 is the damage, and the vector itself
        // becomes the body's velocity in place of the old (7, -20, 0).
        figure.hurtable!.HurtHp.Execute(new Vector3(0f, 35f, 0f));
        Assert.Equal(new Vector3(0f, 35f, 0f), body.Velocity);
        Assert.Equal(65, Player.Hp.CurrentValue);

        // Set to something other than the knock-back, so a refused hit that still touched the body
        // would show.
        body.Velocity = new Vector3(3f, -4f, 0f);
        figure.hurtable.HurtHp.Execute(new Vector3(0f, 35f, 0f)); // invulnerable now
        Assert.Equal(new Vector3(3f, -4f, 0f), body.Velocity);
        Assert.Equal(65, Player.Hp.CurrentValue);
    }

    [Fact]
    public void Resurrection_puts_the_body_at_the_spawn_point_and_keeps_its_velocity()
    {
        var figure = Figure();
        figure.playerRigidbody!.Velocity = new Vector3(0f, -6f, 0f);

        Player.ResurrectCommand.Execute(new Vector3(4f, 12.3f, 0f));

        // Checked without running a frame: the position is changed during the command.
        Assert.Equal(new Vector3(4f, 12.3f, 0f), figure.Owner.WorldPosition);
        Assert.Equal(-6f, figure.playerRigidbody.Velocity.Y);
    }

    [Fact]
    public void An_invulnerable_figure_blinks_ten_times_a_second_and_is_shown_again_at_the_end()
    {
        var figure = Figure();
        _world.Runtime.Assets.Register(Skin, () => Model(Skin));
        // The model arrives on a later frame, and until then there is no renderer to blink.
        _world.Frames(2);
        var renderer = figure.meshRenderer!;

        Player.HurtHp.Execute(new Vector3(0f, 10f, 0f));
        var seen = new List<bool>();
        for (var i = 0; i < 6; i++)
        {
            // Samples every 0.1 s, the time between two switches, so the values alternate.
            _world.Runtime.RunSeconds(0.1);
            seen.Add(renderer.Enabled);
        }
        Assert.Equal(new[] { true, false, true, false, true, false }, seen);

        // 0.6 + 2.45 = 3.05 s since the hit, just past the protection. The half second after that
        // shows that the blinking has stopped and was not merely caught in a visible moment.
        _world.Runtime.RunSeconds(2.45);
        Assert.True(renderer.Enabled);
        Assert.False(Player.Invincibility.CurrentValue);
        _world.Runtime.RunSeconds(0.5);
        Assert.True(renderer.Enabled);
    }

    [Fact]
    public void The_worn_skin_is_loaded_on_a_later_frame_and_replaced_when_the_skin_changes()
    {
        _world.Runtime.Assets.Register(Skin, () => Model(Skin));
        _world.Runtime.Assets.Register(Clown, () => Model(Clown, "CLOWN_base_mesh_lod0"));
        var figure = Figure();
        var root = figure.rootForSpawn!;
        // Making the figure only asks for the skin; the root stays empty until a frame has run.
        Assert.Empty(root.Children);

        _world.Frames();
        var first = Assert.Single(root.Children);
        Assert.Equal(Skin, first.Name);
        Assert.Same(first.GetComponentInChildren<SkinnedMeshRenderer>(), figure.meshRenderer);
        Assert.Same(first.GetComponent<PlayerAnimationEventsObservable>(), figure.animationEvents.Value);

        Player.MoveLeftStart.Execute(Unit.Default);
        Player.MoveRightStop.Execute(Unit.Default);
        Assert.True(figure.animator!.GetBool("IsMoving"));

        _world.Skins.SetSkin(Clown).Subscribe();
        _world.Frames();
        var second = Assert.Single(root.Children);
        Assert.Equal(Clown, second.Name);
        Assert.True(first.IsDestroyed);
        Assert.Equal("CLOWN_base_mesh_lod0", figure.meshRenderer!.Owner.Name);
        Assert.Same(second.GetComponent<PlayerAnimationEventsObservable>(), figure.animationEvents.Value);
        Assert.False(figure.animator!.GetBool("IsMoving")); // the new model hears of steering at the next change
        // Left is already held, so a second start would change nothing and the new animator would
        // hear nothing. Stopping first makes a real change.
        Player.MoveLeftStop.Execute(Unit.Default);
        Player.MoveLeftStart.Execute(Unit.Default);
        Assert.True(figure.animator.GetBool("IsMoving"));
        Assert.False(figure.animator.GetBool("InAir"));
        Player.StandingOnGround.Value = false;
        Assert.True(figure.animator.GetBool("InAir"));
    }

    [Fact]
    public void A_root_with_two_children_keeps_both_and_a_failed_load_keeps_the_current_model()
    {
        _world.Runtime.Assets.Register(Skin, () => Model(Skin));
        _world.Runtime.Assets.Register("Broken", () => Model("Broken", "Torso"));
        var figure = Figure();
        // Two children are present when the skin arrives, and both stay, which makes 3 with the
        // model. In the test above a single child was taken for the old model and replaced.
        figure.rootForSpawn!.CreateChild("Hat");
        figure.rootForSpawn.CreateChild("Scarf");
        _world.Frames();
        Assert.Equal(3, figure.rootForSpawn.Children.Count);

        // No asset has this name, so the load fails before an object is made and the count stays
        // at 3.
        figure.LoadSkin("Nobody");
        _world.Frames();
        Assert.True(_world.LogSink.Contains("Can't load skin 'Nobody'"));
        Assert.Equal(3, figure.rootForSpawn.Children.Count);

        figure.LoadSkin("Broken");
        _world.Frames();
        Assert.True(_world.LogSink.Contains("Can't load skin 'Broken'"));
        Assert.Equal(4, figure.rootForSpawn.Children.Count); // created before the renderer was missed
    }

    [Fact]
    public void Dying_leaves_the_death_effect_where_the_figure_is()
    {
        var figure = Figure();
        var effects = new List<SceneObject>();
        // The template calls effects.Add each time it builds an object, so the length of this list
        // tells whether a second death made a new effect or used the first again.
        figure.onDeathParticle = new Template("Puff", effects.Add);

        // Damage is a length, so a downward vector of 40 costs 40 and leaves 60. After the
        // protection, 80 more gives -20 and the figure dies.
        Player.HurtHp.Execute(new Vector3(0f, -40f, 0f));
        Assert.Empty(effects);
        _world.Runtime.RunSeconds(3.1);
        Player.HurtHp.Execute(new Vector3(0f, -80f, 0f));

        var puff = Assert.Single(effects);
        Assert.Equal(figure.Owner.WorldPosition, puff.WorldPosition);
        Assert.True(puff.ActiveInHierarchy);

        // An effect that has run its course shows again at the next death, wherever that is.
        puff.Destroy();
        _world.Frames();
        Assert.False(puff.ActiveInHierarchy);
        Player.ResurrectCommand.Execute(new Vector3(4f, 12.3f, 0f));
        _world.Runtime.RunSeconds(3.1);
        Player.HurtHp.Execute(new Vector3(0f, -200f, 0f));

        // Still one entry after two deaths, and it is the same object: the destroyed effect was
        // switched off and kept for reuse.
        Assert.Same(puff, Assert.Single(effects));
        Assert.True(puff.ActiveInHierarchy);
        // The body was resurrected elsewhere and has moved since, so the effect must take the
        // figure's present place and not the spawn point or the old spot.
        Assert.Equal(figure.Owner.WorldPosition, puff.WorldPosition);
    }
}

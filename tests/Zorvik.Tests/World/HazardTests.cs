/*
 * Tests what hurts the figure or breaks a platform: hard landings, spikes and the sinking ceiling,
 * along with platform colours and the speed cap on landing. Most tests take their pieces from
 * TestWorld and call the handler directly, with a hand-made collision where one is needed, so the
 * numbers do not depend on a physics step. Results are read from hit points, log lines and the
 * signals gathered by Received, which has to be called before the action. Frames are run only
 * where something takes time, such as a removal or the ceiling's movement.
 */
using System.Numerics;
using Zorvik.Core;
using Zorvik.Engine.Particles;
using Zorvik.Engine.Physics;
using Zorvik.Engine.Rendering;
using Zorvik.Engine.Scene;
using Zorvik.Players;
using Zorvik.World;

namespace Zorvik.Tests.World;

public class HazardTests
{
    private readonly TestWorld _world = new();

    /// <summary>
    /// The figure is the other side of the contact and the platform's main box the side that is
    /// hit. The log line shows the fixed downward velocity of 9 as a positive 9.00.
    /// </summary>
    private static Collision Landing(PlayerPresenter figure, Platform platform, Vector3 impulse) =>
        new(figure.Owner, figure.Owner.GetComponent<CapsuleCollider>()!, figure.playerRigidbody,
            platform.mainObject!.GetComponent<BoxCollider>()!, impulse, new Vector3(0f, -9f, 0f));

    /// <summary>
    /// Above 600 the damage is (impulse / 600)^2 * 30, and the hit points lose its whole part: 900
    /// gives 2.25 * 30 = 67.5, so 67 are lost and 33 stay. Exactly 600 costs nothing. 1200 costs
    /// 120 and leaves -20, as the points are not held at zero.
    /// </summary>
    [Theory]
    [InlineData(599f, 100, true)]
    [InlineData(600f, 100, true)]
    [InlineData(600.1f, 70, true)]
    [InlineData(900f, 33, true)]
    [InlineData(1200f, -20, false)]
    public void A_landing_hurts_by_the_square_of_its_impulse_over_the_threshold_and_a_killing_one_reports_no_platform(float impulse, int hpAfter, bool reported)
    {
        var figure = _world.Figure(new Vector3(0f, 0.3f, 0f));
        var platform = _world.Platform(Vector3.Zero, id: 4);
        var reached = _world.Received<PlatformReached>();

        platform.HandleCollisionStart(Landing(figure, platform, new Vector3(0f, impulse, 0f)));

        Assert.Equal(hpAfter, _world.Player.Hp.CurrentValue);
        // A player who is hurt but alive still reaches the platform; only the fatal case leaves
        // the list empty.
        Assert.Equal(reported ? new[] { 4 } : Array.Empty<int>(), reached.Select(r => r.PlatformId));
        Assert.True(_world.LogSink.Contains($"Player impulse = {impulse:F2}, velocity = 9.00 "));
        Assert.Equal(impulse > 600f, _world.LogSink.Contains("Player damage factor="));
    }

    [Fact]
    public void Fall_damage_pushes_along_the_impulse_and_a_damageable_thing_without_a_body_is_ignored()
    {
        var figure = _world.Figure(new Vector3(0f, 0.3f, 0f));
        var platform = _world.Platform(Vector3.Zero);
        var reached = _world.Received<PlatformReached>();

        // The vector works out as (0, 480, 640), which has length 800 and direction (0, 0.6, 0.8).
        platform.HandleCollisionStart(Landing(figure, platform, new Vector3(0f, 1200f * 0.6f, 1200f * 0.8f) / 1.5f));
        Assert.Equal(47, _world.Player.Hp.CurrentValue); // 800 of 600: (4/3)^2 x 30 = 53.3
        // The push uses the full 53.333 and not the 53 taken from the hit points: with mass 1 the
        // upward speed becomes 53.333 * 0.6 = 32.
        Assert.Equal(53.333f * 0.6f, figure.playerRigidbody!.Velocity.Y, 2); // knocked back along the impulse
        Assert.True(_world.LogSink.Contains("Player damage factor=1.3333334, fullDamage=53.333336"));

        var ghost = _world.Scene.CreateObject("Ghost");
        ghost.AddComponent<Hurtable>();
        var collider = ghost.AddComponent(new CircleCollider());
        var before = _world.LogSink.Lines.Count;
        // The null is the missing body. The impulse is far over the threshold, so an unchanged log
        // and the single signal from the first landing show that the contact was passed over.
        platform.HandleCollisionStart(new Collision(ghost, collider, null, platform.mainObject!.GetComponent<BoxCollider>()!, new Vector3(0f, 5000f, 0f), Vector3.Zero));
        Assert.Equal(before, _world.LogSink.Lines.Count);
        Assert.Single(reached);
    }

    [Fact]
    public void The_ceilings_spikes_break_a_platform_once_leaving_an_effect_in_its_colour()
    {
        var effects = 0;
        var platform = _world.Platform(new Vector3(2f, -3f, 0f));
        // The counter rises when the template is built. The particle effect sits on a child, so
        // colouring it means searching below the effect's root.
        platform.destroyEffect = new Template("Break", o => { effects++; o.CreateChild("Chunks").AddComponent<ParticleEffect>(); });
        platform.pColor.Value = new Rgba(1f, 0f, 0f);
        var reached = _world.Received<PlatformReached>();
        var spikes = _world.Scene.CreateObject("CeilingSpikes");
        spikes.Tag = Tags.MoverSpikes;
        var stranger = _world.Scene.CreateObject("Stranger");

        Assert.False(platform.CheckSpikes(stranger));
        // The answer says whether the object is the tagged spikes, so a repeated touch is true
        // again although the platform breaks only once.
        Assert.True(platform.CheckSpikes(spikes));
        Assert.True(platform.CheckSpikes(spikes));

        Assert.Equal(1, effects);
        // The body is switched off at once but destroyed only when the frame ends, hence one check
        // before the frame and one after it.
        Assert.False(platform.mainObject!.ActiveSelf);
        _world.Frames();
        Assert.True(platform.mainObject.IsDestroyed);
        Assert.False(platform.Owner.IsDestroyed); // the platform itself stays until the next build
        var effect = _world.Scene.Find("Break")!;
        Assert.Equal(new Vector3(2f, -3f, 0f), effect.WorldPosition);
        Assert.Equal(new Rgba(1f, 0f, 0f), effect.GetComponentInChildren<ParticleEffect>()!.StartColor);
        Assert.Empty(reached);
    }

    [Fact]
    public void A_platform_wears_one_of_its_colours_and_its_spikes_follow()
    {
        var palette = new[] { new Rgba(1f, 0f, 0f), new Rgba(0f, 0f, 1f), new Rgba(1f, 1f, 0f) };
        var seen = new HashSet<Rgba>();
        for (var i = 0; i < 40; i++)
        {
            _world.Scene.BeginBatch();
            var element = _world.Scene.CreateObject("Element");
            var renderer = element.AddComponent<MeshRenderer>();
            var platform = element.AddComponent(new Platform { colors = palette, platformRenderer = renderer });
            var spikeRenderer = element.CreateChild("Spikes").AddComponent<MeshRenderer>();
            // The spikes are given the platform and not the palette, so they take over the colour
            // the platform drew instead of drawing their own.
            element.AddComponent(new SpikeColor { platform = platform, spikesRenderer = spikeRenderer });
            _world.Scene.EndBatch();

            Assert.Contains(platform.pColor.Value, palette);
            Assert.Equal(platform.pColor.Value, renderer.Color);
            Assert.Equal(platform.pColor.Value, spikeRenderer.Color);
            seen.Add(platform.pColor.Value);
        }
        // If three colours are drawn evenly, the chance that 40 platforms miss one is about 3 *
        // (2/3)^40, well under one in a million, and the fixed seed makes the outcome repeat.
        Assert.Equal(3, seen.Count);
    }

    /// <summary>
    /// A positive override is the damage; zero or less falls back to 35. The hit vector is the
    /// direction of power times the damage, so a power of -3 gives (0, -35, 0) and its length does
    /// not matter. Zero power gives a zero vector, which costs no hit points.
    /// </summary>
    [Theory]
    [InlineData(50, 0f, 1f, 50, 50)]
    [InlineData(0, 0f, 1f, 35, 65)]
    [InlineData(-5, 0f, 1f, 35, 65)]
    [InlineData(0, 0f, -3f, 35, 65)]
    [InlineData(0, 0f, 0f, 35, 100)]
    public void Spikes_hit_with_their_damage_along_their_direction(int overrideDamage, float px, float py, int damage, int hpAfter)
    {
        var figure = _world.Figure(new Vector3(0f, 5f, 0f));
        _world.Scene.BeginBatch();
        var spikes = _world.Scene.CreateObject("Spikes").AddComponent(new Spikes { spikeDamageOverride = overrideDamage, power = new Vector3(px, py, 0f) });
        _world.Scene.EndBatch();

        spikes.Hit(figure.Owner);

        Assert.Equal(damage, spikes.Damage);
        var direction = py == 0f ? Vector3.Zero : new Vector3(0f, MathF.Sign(py), 0f);
        Assert.Equal(direction * damage, spikes.HitVector);
        Assert.Equal(hpAfter, _world.Player.Hp.CurrentValue);
        Assert.True(_world.Player.Invincibility.CurrentValue); // even the zero vector counts as a hit
    }

    [Fact]
    public void The_ceiling_sinks_at_its_speed_only_while_moving_and_never_stays_far_above_the_figure()
    {
        var figure = _world.Scene.CreateObject("Figure");
        figure.WorldPosition = new Vector3(3f, -10f, 0f);
        var mover = _world.Scene.CreateObject("Ceiling").AddComponent(new Mover { player = figure });
        mover.ResetToPos(0f);

        _world.Runtime.RunSeconds(1);
        Assert.Equal(0f, mover.Owner.WorldPosition.Y);

        // The height limit comes in only now: the figure is at -10, so the ceiling goes from 0 to
        // -5 in one frame. While it was not moving, the same distance of 10 was left alone.
        mover.isMoving = true;
        _world.Frames();
        Assert.Equal(-5f, mover.Owner.WorldPosition.Y, 4); // put 5 above the figure at once
        _world.Runtime.RunSeconds(1);
        // Within the limit it just sinks, by 0.3 in one second, and it does not follow the
        // figure's x of 3.
        Assert.Equal(-5.3f, mover.Owner.WorldPosition.Y, 3);
        Assert.Equal(0f, mover.Owner.WorldPosition.X);

        // A reset sets the height outright, here 30 above the figure; no frame runs afterwards, so
        // the limit does not pull it down.
        mover.ResetToPos(20f);
        Assert.Equal(new Vector3(0f, 20f, 0f), mover.Owner.WorldPosition);
    }

    /// <summary>
    /// The cap is 6 and applies to the object tagged "Player"; a slower body keeps its speed, and
    /// so does one without the tag.
    /// </summary>
    [Theory]
    [InlineData("Player", 10f, 6f)]
    [InlineData("Player", 5f, 5f)]
    [InlineData("", 10f, 10f)]
    public void A_landing_corrector_caps_the_figures_speed(string tag, float speed, float after)
    {
        var body = _world.Scene.CreateObject("Body");
        body.Tag = tag;
        var rb = body.AddComponent(new RigidBody());
        // The unit vector is (0.6, -0.8), so a speed of 10 is (6, -8) and becomes (3.6, -4.8).
        // Both parts must shrink alike, which the check of X at the end confirms.
        var direction = Vector3.Normalize(new Vector3(3f, -4f, 0f));
        rb.Velocity = direction * speed;

        LandingCorrector.Correct(body, rb);

        Assert.Equal(after, rb.Velocity.Length(), 3);
        Assert.Equal(direction.X, Vector3.Normalize(rb.Velocity).X, 3);
    }
}

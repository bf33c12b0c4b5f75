/*
 * Builds the course from the content directory in a TestWorld and steps its physics to check
 * laying, landing, spikes, the ceiling, pickups and steering. The constructor loads tuning, models
 * and sounds and then builds the scene, but lays no platforms. Tests that play call BuildCourse
 * first, which lays platforms and puts the figure above the first one, then move time with Frames
 * or RunSeconds. Other tests drive the generator's enumerator or CourseSpares by hand to see how
 * pieces are pooled and reused. Each test case gets its own world, since xUnit makes a new
 * instance for it.
 */
using System.Numerics;
using R3;
using Zorvik.Composition;
using Zorvik.Procedural.Audio;
using Zorvik.Procedural.Characters;
using Zorvik.Procedural.Effects;
using Zorvik.Procedural.World;
using Zorvik.Core;
using Zorvik.Engine.Scene;
using Zorvik.Players;
using Zorvik.World;

namespace Zorvik.Tests.World;

/// <summary>The real course from content/, with real physics, run frame by frame.</summary>
public class CourseTests
{
    /// <summary>
    /// Resolved against the folder the tests run from, so the working directory does not matter.
    /// </summary>
    private static readonly string ContentDir = Path.Combine(AppContext.BaseDirectory, "content");

    private readonly TestWorld _world;
    private readonly Course _course;
    private readonly WorldTemplates _templates;
    private readonly HurtableConfig _config;

    /// <summary>
    /// The order counts: the world needs the configuration, and models and sounds are registered as
    /// assets before the builder makes the scene that uses them.
    /// </summary>
    public CourseTests()
    {
        var probe = new Zorvik.Engine.Logging.Log();
        _config = ConfigFile.Read<HurtableConfig>(Path.Combine(ContentDir, "config", TuningSet.HurtableFile), probe);
        _world = new TestWorld(_config);
        var effects = new EffectTemplates();
        CharacterModels.RegisterAll(_world.Runtime.Assets, ContentDir, null);
        SoundBank.Load(Path.Combine(ContentDir, "audio"), probe).RegisterAssets(_world.Runtime.Assets);
        var builder = CourseSceneBuilder.FromContent(ContentDir, effects.PlatformBreak, effects.Death);
        _templates = builder.Templates;
        // Both types are to be passed over by the injector, which must know so before Build
        // creates them. CourseInGameTests covers them in the full game.
        _world.Injector.Skip<FinishFloor>().Skip<FirstLevelCorrector>();
        _course = builder.Build(_world.Scene);
        // The provider is part of the built course, so it can be registered only now, yet still
        // before any platform with a spawn point is laid.
        _world.Injector.Add<IFoodProvider>(_course.FoodProvider);
    }

    private Player Player => _world.Player;

    private SceneObject Body => _course.Figure.Owner;

    private LevelGenerator Generator => _course.Generator;

    /// <summary>
    /// An earlier course stays under the root until the end of the frame, so children about to be
    /// destroyed are left out.
    /// </summary>
    private List<Platform> Platforms() =>
        Generator.root!.Children.Where(c => !c.IsDestroyPending).Select(c => c.GetComponent<Platform>()!).ToList();

    private void BuildCourse(int platforms, LevelSettings? palette = null)
    {
        if (palette != null) Generator.settings = palette;
        // A build pauses after the tenth platform, so one MoveNext lays the whole of a shorter
        // course.
        var build = Generator.GetLevelEnumerator(Generator.width, platforms);
        build.MoveNext();
        // Play tests start on the whole course; how it is laid over frames is the generator's own test.
        Generator.ShowWaiting();
        Player.ResurrectCommand.Execute(Generator.PlayerSpawnPosition);
    }

    /// <summary>
    /// Makes a palette of a single platform kind, so that a test knows what the figure lands on. An
    /// unknown kind throws in First.
    /// </summary>
    private LevelSettings Only(string kind)
    {
        var element = _templates.LevelOther.Elements.Select(e => e.Template).First(t => t.Name == "Platform_" + kind);
        return new LevelSettings(kind, element, new[] { new LevelElementInfo(1, 1f, element) });
    }

    /// <summary>Puts the figure at rest <paramref name="height"/> above the first platform and lets it fall.</summary>
    private void DropOntoFirst(float height)
    {
        // The spawn position already lies SpawnHeight above the platform, so that part is taken
        // off: a height of 9 puts the figure 9 above it.
        Body.WorldPosition = Generator.PlayerSpawnPosition + new Vector3(0f, height - LevelGenerator.SpawnHeight, 0f);
        // Leftover speed would add to the impact, which the tests work out from the height alone.
        _course.Figure.playerRigidbody!.Velocity = Vector3.Zero;
        // The longest drop used, 12, takes about 1.6 s, so the figure has landed by the end.
        _world.Runtime.RunSeconds(2.5);
    }

    private CourseSpares Spares => Generator.Owner.GetComponent<CourseSpares>()!;

    [Fact]
    public void While_the_ceiling_stands_still_the_pieces_play_takes_are_made_ahead_one_a_frame_up_to_what_each_should_find()
    {
        var pool = _world.Scene.Pool;
        // While the ceiling moves, play is on and no spares are made, as the count of zero after
        // five frames shows.
        _course.Mover.isMoving = true;
        _world.Frames(5);
        Assert.Equal(0, pool.Made);

        _course.Mover.isMoving = false;
        _world.Frames(5);
        Assert.Equal(5, pool.Made);
        // PrepareOne makes one piece and answers false once nothing is missing, so the loop fills
        // the pool without waiting for frames.
        while (Spares.PrepareOne())
        {
        }

        // Several elements may share a template and spares are counted per template, so each is
        // taken once.
        var kinds = Generator.settings!.Elements.Select(e => e.Template).Distinct().ToList();
        Assert.All(kinds, k => Assert.Equal(LevelGenerator.CopiesPerKind, pool.SpareCount(k)));
        Assert.Equal(BonusSpawner.CoinsKept, pool.SpareCount(_templates.Coin));
        Assert.All(_templates.Foods, f => Assert.Equal(CourseSpares.FoodCopies, pool.SpareCount(f.Template)));
        Assert.Equal(CourseSpares.BreakCopies, pool.SpareCount(_templates.BreakEffect!));
        Assert.Equal(kinds.Count * LevelGenerator.CopiesPerKind + BonusSpawner.CoinsKept + _templates.Foods.Count * CourseSpares.FoodCopies + CourseSpares.BreakCopies + 1, pool.Made);
        // Made without a life: no pickup on them, none announced, nothing of them in play.
        Assert.Empty(_world.Received<CoinCreated>());
        Assert.Empty(Platforms());
    }

    [Fact]
    public void A_course_laid_from_spares_made_ahead_is_the_one_laid_from_new_copies_and_makes_nothing_but_its_first_platform()
    {
        // Lays one course of 20 in a world of its own and describes it as text, so that the two
        // ways of laying can be compared platform by platform.
        static (string[] Course, int Coins, int Made) Lay(bool ahead)
        {
            var t = new CourseTests();
            if (ahead)
            {
                while (t.Spares.PrepareOne())
                {
                }
            }
            // Both counts start after the spares were prepared, so they cover just what laying the
            // course announces and makes.
            var coins = t._world.Received<CoinCreated>();
            var made = t._world.Scene.Pool.Made;
            var build = t.Generator.GetLevelEnumerator(t.Generator.width, 20);
            while (build.MoveNext())
            {
            }
            t.Generator.ShowWaiting();
            var course = t.Platforms().Select(p =>
            {
                var pickup = p.Owner.GetComponentInChildren<BonusSpawner>(true)?.Pickup;
                // Takes in the kind, place, colour and pickup of a platform, so a differing choice
                // in any of them shows up as a different line.
                return $"{p.Owner.Name} {p.Owner.WorldPosition.X:0.###} {p.pColor.Value} {pickup?.Name} {pickup?.ActiveInHierarchy}";
            }).ToArray();
            return (course, coins.Count, t._world.Scene.Pool.Made - made);
        }

        var fresh = Lay(ahead: false);
        var ahead = Lay(ahead: true);
        Assert.Equal(20, fresh.Course.Length);
        Assert.Equal(fresh.Course, ahead.Course);
        Assert.Equal(fresh.Coins, ahead.Coins);
        Assert.Equal(1, ahead.Made);
    }

    [Fact]
    public void A_course_given_back_whole_keeps_every_copy_so_nothing_is_made_again_ahead_of_the_next()
    {
        while (Spares.PrepareOne())
        {
        }
        // Each build replaces the course before it, so copies are given back and taken again
        // several times.
        for (var course = 0; course < 3; course++)
        {
            BuildCourse(20);
            _world.Frames(2); // the course before goes back to the pool at the end of the frame
        }
        var pool = _world.Scene.Pool;
        // The last course is still in play, so this counts copies in use along with spares.
        // Staying at CopiesPerKind means none was added or lost.
        Assert.All(Generator.settings!.Elements, e => Assert.Equal(LevelGenerator.CopiesPerKind, pool.CopyCount(e.Template)));
        Assert.Equal(BonusSpawner.CoinsKept, pool.CopyCount(_templates.Coin));
        Assert.False(Spares.PrepareOne());
    }

    [Fact]
    public void A_build_of_25_real_elements_pauses_after_the_10th_and_20th_with_the_finish_floor_below()
    {
        var build = Generator.GetLevelEnumerator(Generator.width, 25);
        var answers = new List<(bool, float)>();
        var counts = new List<int>();
        while (true)
        {
            var more = build.MoveNext();
            answers.Add((more, build.Current));
            // Platforms already laid may still wait to be shown, so active and waiting ones are
            // added up.
            counts.Add(Platforms().Count(p => p.Owner.ActiveSelf) + Generator.WaitingCount);
            if (!more) break;
            _world.Frames();
        }
        Generator.ShowWaiting();

        var start = Generator.startPosition;
        // Platforms are 3 apart, so the tenth lies at start - 27 and the twentieth at start - 57.
        // The last step ends the build and leaves Current at the value of the pause before it.
        Assert.Equal(new[] { (true, start - 27f), (true, start - 57f), (false, start - 57f) }, answers);
        Assert.Equal(new[] { 10, 20, 25 }, counts);
        var platforms = Platforms();
        Assert.Equal(Enumerable.Range(1, 25), platforms.Select(p => p.PlatformId));
        Assert.All(platforms, p => Assert.Equal(start - 3f * (p.PlatformId - 1), p.Owner.WorldPosition.Y, 3));
        // The 25th platform lies at start - 72; the finish floor comes one more spacing down, at
        // start - 75, less the correction.
        Assert.Equal(start - 3f * 25 - Generator.finishCorrection, _course.FinishFloor.Owner.WorldPosition.Y, 3);
        Assert.Equal(Generator.width / 2f, _course.FinishFloor.Owner.WorldPosition.X, 3);
    }

    [Fact]
    public void The_figure_wears_the_default_skin_and_stands_on_the_first_platform()
    {
        var reached = _world.Received<PlatformReached>();
        BuildCourse(5);
        _world.Runtime.RunSeconds(1);

        Assert.Equal("Skin_SimpleCitizens_Biker_Brown", _course.Figure.CurrentModel!.Name);
        Assert.Contains("BASE_MESH", _course.Figure.meshRenderer!.Owner.Name.ToUpperInvariant());
        Assert.True(Player.StandingOnGround.Value);
        Assert.Equal(Generator.startPosition, Body.WorldPosition.Y, 1);
        Assert.Equal(100, Player.Hp.CurrentValue);
        // A platform may be reported more than once while the figure settles, so only the distinct
        // ids count.
        Assert.Equal(new[] { 1 }, reached.Select(r => r.PlatformId).Distinct());
    }

    /// <summary>
    /// With platforms 3 apart, the heights stand for drops of one to four spacings.
    /// </summary>
    [Theory]
    [InlineData(3f, false)]  // a drop to the next platform
    [InlineData(6f, false)]  // skipping one
    [InlineData(9f, true)]   // skipping two
    [InlineData(12f, true)]  // skipping three
    public void Landings_hurt_only_past_the_threshold_and_then_by_the_square_of_the_impulse(float height, bool hurts)
    {
        var reached = _world.Received<PlatformReached>();
        BuildCourse(3);
        // Lets the figure settle from its spawn, so that the cleared list holds only the drop
        // under test.
        _world.Frames(30);
        reached.Clear();

        DropOntoFirst(height);

        var speed = MathF.Sqrt(2f * 9.81f * height);
        var impulse = _course.Figure.playerRigidbody!.Mass * speed;
        // Impulse grows with the square root of the height, so its square makes damage grow in
        // line with the height: a drop of 12 costs a third more than one of 9. The margin of 3
        // points allows for the physics moving in steps.
        var expected = hurts ? 100 - (int)(impulse / _config.DamageFallImpulse * (impulse / _config.DamageFallImpulse) * _config.FallDamage) : 100;
        Assert.InRange(Player.Hp.CurrentValue, expected - 3, expected + 3);
        Assert.Equal(hurts, Player.Hp.CurrentValue < 100);
        Assert.Contains(1, reached.Select(r => r.PlatformId));
    }

    [Fact]
    public void A_landing_that_kills_reports_no_platform()
    {
        var reached = _world.Received<PlatformReached>();
        BuildCourse(3);
        _world.Frames(30);
        // Leaves 10 hit points, few enough for a drop of 12 to kill. The wait after it keeps
        // invincibility from this hit out of the landing.
        Player.HurtHp.Execute(new Vector3(0f, 90f, 0f));
        _world.Runtime.RunSeconds(3.5);
        reached.Clear();

        DropOntoFirst(12f);

        Assert.True(Player.IsDead.CurrentValue);
        Assert.Empty(reached);
    }

    [Fact]
    public void Spikes_on_a_platform_cost_35_and_throw_the_figure_up()
    {
        BuildCourse(1, Only("spikesMiddle"));
        var body = _course.Figure.playerRigidbody!;
        var highest = Body.WorldPosition.Y;
        // The figure falls back again, so its peak is caught by looking after every frame.
        for (var i = 0; i < 40; i++)
        {
            _world.Frames();
            highest = Math.Max(highest, Body.WorldPosition.Y);
        }

        Assert.Equal(100 - _config.SpikeDamage, Player.Hp.CurrentValue);
        Assert.True(Player.Invincibility.CurrentValue);
        // Here 35 is an upward impulse, not the damage: divided by the mass it gives the speed v,
        // and the rise is v * v / (2 * 9.81). The wide range leaves room for stepping and for
        // where the throw begins.
        var rise = 35f / body.Mass * (35f / body.Mass) / (2f * 9.81f);
        Assert.InRange(highest - Generator.PlayerSpawnPosition.Y, rise * 0.7f, rise * 1.2f);
    }

    [Fact]
    public void The_ceiling_jumps_to_its_distance_above_the_figure_then_sinks_and_breaks_the_platforms_it_touches()
    {
        BuildCourse(5);
        var platforms = Platforms();
        // Index 3 is the fourth platform, which leaves the third one 3 above the figure, in the
        // way of the sinking ceiling.
        Player.ResurrectCommand.Execute(platforms[3].Owner.WorldPosition + new Vector3(0f, 0.3f, 0f));
        _world.Frames(20);
        var mover = _course.Mover;
        // Starts the ceiling far above the figure, so that its first moving frame has to close the
        // gap in one jump.
        mover.ResetToPos(Generator.startPosition + 20f);
        mover.speedMeterPerSec = 2f;
        mover.isMoving = true;

        _world.Frames();
        Assert.Equal(Body.WorldPosition.Y + mover.yCompensation, mover.Owner.WorldPosition.Y, 1);
        _world.Runtime.RunSeconds(1.4);

        // 1.4 s at a speed of 2 is the 2.8 it has sunk since the jump.
        Assert.Equal(Body.WorldPosition.Y + mover.yCompensation - 2.8f, mover.Owner.WorldPosition.Y, 1);
        Assert.True(platforms[2].IsBroken);
        // Its solid part is out of play (switched off, kept for the platform's next life).
        Assert.False(platforms[2].mainObject!.ActiveInHierarchy);
        Assert.NotNull(_world.Scene.Find("PlatformBreakEffect"));
        Assert.False(platforms[1].IsBroken); // jumped over, never touched
        Assert.False(platforms[3].IsBroken);
        Assert.Equal(100, Player.Hp.CurrentValue);
    }

    [Fact]
    public void Running_through_a_coin_and_a_food_takes_them()
    {
        BuildCourse(1);
        _world.Frames(30);
        // Recording starts after the course is laid, so a coin on its platform does not count
        // among those created below.
        var created = _world.Received<CoinCreated>();
        var collected = _world.Received<CoinCollected>();
        var spawn = Generator.PlayerSpawnPosition;
        var coin = _templates.Coin.Instantiate(_world.Scene, _course.Root, spawn + new Vector3(0.8f, -0.3f, 0f), null);
        var food = _templates.Foods[0].Template.Instantiate(_world.Scene, _course.Root, spawn + new Vector3(1.5f, -0.3f, 0f), null);
        Assert.Single(created);
        Assert.Equal("coin", coin.GetComponent<CoinBonus>()!.collectedSfx!.Clip!.Name);
        Assert.Equal("food", food.GetComponent<Food>()!.collectedSfx!.Clip!.Name);
        // The hit makes room for healing: 85 plus the food must reach 100 again. The wait also
        // lets the figure land before it runs.
        Player.HurtHp.Execute(new Vector3(0f, 15f, 0f));
        _world.Runtime.RunSeconds(1.5);
        Assert.Equal(85, Player.Hp.CurrentValue);

        Player.MoveLeftStop.Execute(Unit.Default);
        Player.MoveRightStart.Execute(Unit.Default);
        _world.Runtime.RunSeconds(0.25);
        Player.MoveRightStop.Execute(Unit.Default);
        // Leaves time for both pickups to shrink away. They were made by Instantiate and not taken
        // from the pool, so they end up destroyed instead of spare.
        _world.Runtime.RunSeconds(0.5);

        Assert.Single(collected);
        Assert.Equal(100, Player.Hp.CurrentValue);
        Assert.True(coin.IsDestroyed);
        Assert.True(food.IsDestroyed);
    }

    [Fact]
    public void Steering_crosses_the_course_in_about_a_second()
    {
        BuildCourse(1);
        // The finish floor is centred at half the width, so starting 7 to its left gives the
        // figure room to run right.
        Player.ResurrectCommand.Execute(_course.FinishFloor.Owner.WorldPosition + new Vector3(-7f, 0.3f, 0f));
        // The figure lands first, so x0 is taken at rest and the second that follows holds nothing
        // but running.
        _world.Runtime.RunSeconds(1);
        var x0 = Body.WorldPosition.X;

        Player.MoveLeftStop.Execute(Unit.Default);
        Player.MoveRightStart.Execute(Unit.Default);
        _world.Runtime.RunSeconds(1);

        // One second of running covers the course width to within 15 percent, and the figure must
        // still be on the floor afterwards.
        Assert.InRange(Body.WorldPosition.X - x0, Generator.width * 0.85f, Generator.width * 1.15f);
        Assert.True(Player.StandingOnGround.Value);
    }
}

/*
 * Checks pickups in a TestWorld scene: coins and foods taken by calling TryTake directly, the
 * provider that looks foods up by id, spawn points that choose a bonus, and the rotator that
 * floats a pickup. The templates are built in code with just the components a test needs. Time
 * moves when a test calls RunSeconds or Frames, so shrinking, returning to the pool and
 * destruction are checked after such a call. xUnit makes a new instance of the class for each test
 * case, so the world, its injector and its pool start fresh.
 */
using System.Numerics;
using R3;
using Zorvik.Core;
using Zorvik.Engine.Audio;
using Zorvik.Engine.Physics;
using Zorvik.Engine.Scene;
using Zorvik.World;

namespace Zorvik.Tests.World;

public class BonusTests
{
    /// <summary>
    /// The heal amount of 20 is what the food test counts with, so changing it changes the hit
    /// points expected there.
    /// </summary>
    private readonly TestWorld _world = new(new HurtableConfig { FoodHealAmount = 20 });

    /// <summary>
    /// Without a sound collectedSfx stays unset, and taking the coin must still work. The clip
    /// holds 4410 samples at 44100 a second, a tenth of a second of silence.
    /// </summary>
    private static Template CoinTemplate(bool withSound = false) => new("Coin", o =>
    {
        o.AddComponent(new CircleCollider { IsTrigger = true, Radius = 0.3f });
        var coin = o.AddComponent<CoinBonus>();
        if (withSound)
            coin.collectedSfx = o.AddComponent(new AudioSource { Clip = new AudioClip("ding", new float[4410], 1, 44100) });
    });

    /// <summary>
    /// The spawn point test groups bonuses by object name, so "Food " plus the id has to stay in
    /// step with the keys it looks up.
    /// </summary>
    private static Template FoodTemplate(string id) => new("Food " + id, o =>
    {
        o.AddComponent(new CircleCollider { IsTrigger = true, Radius = 0.3f });
        o.AddComponent(new Food { bonusId = id });
    });

    private FoodProviderFromRuntime Provider()
    {
        var provider = _world.Scene.CreateObject("Foods").AddComponent<FoodProviderFromRuntime>();
        // The order matters: tests find a food by its index here, so food_3 is foods[2].
        provider.foods = new[] { "food_1", "food_2", "food_3" }.Select(id => new FoodTemplate(id, FoodTemplate(id))).ToArray();
        return provider;
    }

    [Fact]
    public void A_coin_counts_when_placed_and_once_per_take_then_shrinks_away()
    {
        // Both lists are taken before the coin exists, so that the message sent during Instantiate
        // is recorded.
        var created = _world.Received<CoinCreated>();
        var collected = _world.Received<CoinCollected>();
        var figure = _world.Figure(new Vector3(0f, 10f, 0f));
        var coin = CoinTemplate(withSound: true).Instantiate(_world.Scene, null).GetComponent<CoinBonus>()!;
        Assert.Single(created);

        coin.TryTake(_world.Scene.CreateObject("Rock")); // no hurtable: passes through
        Assert.Empty(collected);

        coin.TryTake(figure.Owner);
        Assert.Single(collected);
        Assert.Equal(1, _world.Runtime.Audio.ActiveVoiceCount);

        // At 0.2 s the coin is partly shrunk but not yet gone, which leaves room for a second
        // take. That take counts as well, hence two messages from one coin.
        _world.Runtime.RunSeconds(0.2);
        Assert.InRange(coin.Owner.LocalScale.X, 0f, 0.99f);
        coin.TryTake(figure.Owner); // still takeable while it shrinks
        Assert.Equal(2, collected.Count);

        // This is 0.65 s after the first take and 0.45 s after the second. The coin is gone by
        // then, and being taken has announced no new one.
        _world.Runtime.RunSeconds(0.45);
        Assert.True(coin.Owner.IsDestroyed);
        Assert.Single(created);
    }

    [Fact]
    public void A_pooled_coin_comes_back_whole_and_shrinks_away_again_in_every_life()
    {
        var figure = _world.Figure(new Vector3(0f, 10f, 0f));
        var template = CoinTemplate();
        SceneObject? first = null;
        for (var life = 0; life < 3; life++)
        {
            var coin = _world.Scene.Pool.Take(template, null, Vector3.Zero);
            coin.SetActive(true);
            // Remembers the copy of the first life. Later lives must get the same object back,
            // which shows that it was reused and not made anew.
            first ??= coin;
            Assert.Same(first, coin);
            Assert.Equal(Vector3.One, coin.LocalScale);
            coin.GetComponent<CoinBonus>()!.TryTake(figure.Owner);
            _world.Runtime.RunSeconds(0.2);
            Assert.InRange(coin.LocalScale.X, 0f, 0.99f);
            // Together with the 0.2 s above this outlasts the shrink, so the coin has gone back by
            // itself and the next turn of the loop finds one spare.
            _world.Runtime.RunSeconds(0.45);
            // Shrunk away, back in the pool.
            Assert.Equal(1, _world.Scene.Pool.SpareCount(template));
        }
        // Given back half-way through a shrink, the next life is whole and the old shrink ends nothing.
        var again = _world.Scene.Pool.Take(template, null, Vector3.Zero);
        again.SetActive(true);
        again.GetComponent<CoinBonus>()!.TryTake(figure.Owner);
        _world.Runtime.RunSeconds(0.2);
        _world.Scene.Pool.Release(again);
        var next = _world.Scene.Pool.Take(template, null, Vector3.Zero);
        next.SetActive(true);
        // One second is longer than the 0.65 s in which a shrink ended above, so a shrink left
        // over from the earlier life would show in the scale or the active flag.
        _world.Runtime.RunSeconds(1);
        Assert.Equal(Vector3.One, next.LocalScale);
        Assert.True(next.ActiveSelf);
    }

    [Fact]
    public void Food_heals_by_the_configured_amount_up_to_full_and_reaches_a_dead_figure()
    {
        var figure = _world.Figure(new Vector3(0f, 10f, 0f));
        var provider = Provider();
        Template? template = null;
        // The answer comes during Subscribe itself; the next line already uses the template.
        provider.GetFood("food_2").Subscribe(t => template = t);
        var food = template!.Instantiate(_world.Scene, null).GetComponent<Food>()!;
        // The template sets no amount, so the 20 can only have come from the configuration.
        Assert.Equal(20, food.amount);

        _world.Player.HurtHp.Execute(new Vector3(0f, 10f, 0f));
        food.TryTake(figure.Owner);
        // 100 - 10 + 20 would be 110, and full health caps it at 100. The log still names the
        // whole 20.
        Assert.Equal(100, _world.Player.Hp.CurrentValue);
        Assert.True(_world.LogSink.Contains("Player is healing with hp=20"));

        // A hit can leave the player invincible for a while, so time passes before the second one
        // for it to count in full.
        _world.Runtime.RunSeconds(3.1);
        // Hit points are not cut off at zero: 100 - 115 is -15, and the food brings that to 5,
        // which is above zero and so ends the death.
        _world.Player.HurtHp.Execute(new Vector3(0f, 115f, 0f));
        Assert.True(_world.Player.IsDead.CurrentValue);
        food.TryTake(figure.Owner);
        Assert.Equal(5, _world.Player.Hp.CurrentValue);
        Assert.False(_world.Player.IsDead.CurrentValue);
    }

    [Fact]
    public void Spawn_points_hold_a_coin_seven_times_in_ten_and_each_food_one_time_in_ten()
    {
        var provider = Provider();
        // The spawners get their foods through the injector, so the provider must be registered
        // before the first one is created.
        _world.Injector.Add<IFoodProvider>(provider);
        var coin = CoinTemplate();
        var spawners = new List<SceneObject>();
        for (var i = 0; i < 3000; i++)
        {
            _world.Scene.BeginBatch();
            var o = _world.Scene.CreateObject("Spawn");
            o.AddComponent(new BonusSpawner { coin = coin, spawnRoot = o });
            _world.Scene.EndBatch();
            spawners.Add(o);
        }
        _world.Frames();

        // Assert.Single also checks that each spawn point holds exactly one child. Its name, taken
        // from the template, is the kind that gets counted.
        var kinds = spawners.Select(s => Assert.Single(s.Children).Name).GroupBy(n => n).ToDictionary(g => g.Key, g => g.Count());
        // Of 3000 points about 2100 should hold a coin and about 300 each food. The margins of 100
        // and 60 are close to four standard deviations (about 25 and 16), so chance alone rarely
        // fails the test.
        Assert.InRange(kinds["Coin"], 2000, 2200);
        foreach (var id in new[] { "food_1", "food_2", "food_3" })
            Assert.InRange(kinds["Food " + id], 240, 360);
    }

    [Fact]
    public void An_unknown_food_fails_and_its_spawn_point_stays_empty()
    {
        var provider = Provider();
        Template? found = null;
        provider.GetFood("food_3").Subscribe(t => found = t);
        Assert.Same(provider.foods[2].Template, found);
        // A new list is what counts from then on.
        provider.foods = provider.foods.Take(2).ToArray();
        Exception? error = null;
        // In R3 a stream that fails ends with a Result carrying the exception, so the error is
        // read in the completion callback.
        provider.GetFood("food_3").Subscribe(_ => { }, r => error = r.Exception);
        Assert.IsType<KeyNotFoundException>(error);

        // The message has to name the id asked for, which also tells this error from the one for
        // food_3 held in the same variable.
        provider.GetFood("FOOD_1").Subscribe(_ => { }, r => error = r.Exception);
        Assert.Contains("'FOOD_1'", error!.Message); // ids match exactly
    }

    /// <summary>
    /// The index is the food's place in the full list of three, or -1 when the lookup must fail
    /// after only the first kept foods remain.
    /// </summary>
    [Theory]
    [InlineData("food_3", 3, 2)]
    [InlineData("food_1", 2, 0)]
    [InlineData("food_3", 2, -1)] // not in the new list
    [InlineData("FOOD_1", 3, -1)] // ids match exactly
    public void The_scene_provider_hands_out_its_foods_at_once_as_its_answers_would(string id, int kept, int index)
    {
        var provider = Provider();
        var all = provider.foods;
        // Looks a food up before the list is swapped, so that anything remembered from the old
        // list would give a wrong answer in the case that keeps two foods.
        Assert.True(provider.TryGetFoodNow("food_3", out _));
        provider.foods = all.Take(kept).ToArray();
        Template? answered = null;
        // The empty completion callback takes the failure, so answered stays null, just as
        // TryGetFoodNow gives null for an id it does not find.
        provider.GetFood(id).Subscribe(t => answered = t, _ => { });
        Assert.Equal(index >= 0, provider.TryGetFoodNow(id, out var now));
        Assert.Same(index >= 0 ? all[index].Template : null, now);
        Assert.Same(answered, now);
    }

    [Fact]
    public void A_waiting_pickup_floats_and_turns_until_it_is_destroyed()
    {
        _world.Scene.BeginBatch();
        var pickup = _world.Scene.CreateObject("Pickup");
        pickup.LocalPosition = new Vector3(0f, 0.4f, 0f);
        // moveTo is a local height, not a distance: the pickup rises from 0.4 to 0.8 in one
        // halfTime and is back at 0.4 after the second.
        pickup.AddComponent(new BonusRotator { moveTo = 0.8f, halfTime = 0.5f });
        _world.Scene.EndBatch();

        _world.Runtime.RunSeconds(0.5);
        Assert.Equal(0.8f, pickup.LocalPosition.Y, 2);
        Assert.Equal(90f, pickup.LocalEulerAngles.Y, 0);
        _world.Runtime.RunSeconds(0.5);
        Assert.Equal(0.4f, pickup.LocalPosition.Y, 2);
        // At 1.25 s the pickup is half-way through its second rise, near 0.6.
        _world.Runtime.RunSeconds(0.25);
        Assert.InRange(pickup.LocalPosition.Y, 0.5f, 0.7f); // the float repeats

        var running = _world.Runtime.Tweens.ActiveCount;
        pickup.Destroy();
        // Destruction takes effect with the frame, and the pickup's tween has to end with it.
        _world.Frames();
        Assert.True(_world.Runtime.Tweens.ActiveCount < running);
    }

    /// <summary>
    /// One float lasts 1 s, up and down. Off from 0.3 s to 0.7 s therefore spans the turning point
    /// at 0.5 s, and off from 0.1 s to 1.1 s spans a whole float.
    /// </summary>
    [Theory]
    [InlineData(0.3, 0.4)] // switched off rising, back falling
    [InlineData(0.1, 1.0)] // off for a whole float and more
    [InlineData(0.5, 0.0)] // off and on within one frame
    public void A_pickup_switched_off_while_it_floats_comes_back_in_the_pose_of_one_that_floated_on(double before, double off)
    {
        _world.Scene.BeginBatch();
        var parent = _world.Scene.CreateObject("Platform");
        var hidden = parent.CreateChild("Hidden");
        var shown = _world.Scene.CreateObject("Shown");
        // Both pickups get the same start and the same motion. The shown one is never switched off
        // and so gives the pose the hidden one must have.
        foreach (var o in new[] { hidden, shown })
        {
            o.LocalPosition = new Vector3(0f, 0.4f, 0f);
            o.LocalEulerAngles = new Vector3(0f, 30f, 0f);
            o.AddComponent(new BonusRotator { moveTo = 0.8f, halfTime = 0.5f });
        }
        _world.Scene.EndBatch();

        _world.Runtime.RunSeconds(before);
        // Switched off with the platform it stands on.
        parent.SetActive(false);
        _world.Runtime.RunSeconds(off);
        parent.SetActive(true);

        // No frame runs after switching on, so the pose has to be caught up at once. The second
        // comparison shows that both then move on in step.
        Assert.Equal(shown.LocalPosition, hidden.LocalPosition);
        Assert.Equal(shown.LocalRotation, hidden.LocalRotation);
        _world.Runtime.RunSeconds(0.2);
        Assert.Equal(shown.LocalPosition, hidden.LocalPosition);
        Assert.Equal(shown.LocalRotation, hidden.LocalRotation);
    }

    [Fact]
    public void A_pooled_pickup_rests_where_it_began_while_spare_and_floats_from_there_again_in_each_life()
    {
        var template = new Template("Floating", o => o.AddComponent(new BonusRotator { moveTo = 0.8f, halfTime = 0.5f }));
        var pool = _world.Scene.Pool;
        var first = pool.Take(template, null);
        first.SetActive(true);
        _world.Runtime.RunSeconds(0.3);
        Assert.InRange(first.LocalPosition.Y, 0.1f, 0.7f); // given back mid-float

        for (var life = 0; life < 2; life++)
        {
            // This count includes the tween of the pickup in play, so giving the copy back must
            // lower it by exactly one.
            var idle = _world.Runtime.Tweens.ActiveCount;
            first.Destroy();
            _world.Frames();
            Assert.Equal(idle - 1, _world.Runtime.Tweens.ActiveCount);
            // In the second turn the copy comes back from about (3, 0.8, 0) and must still rest at
            // zero, the template's own place and not that of its last life.
            Assert.Equal(Vector3.Zero, first.LocalPosition);
            _world.Runtime.RunSeconds(0.5);
            Assert.Equal(Vector3.Zero, first.LocalPosition); // still while spare

            var again = pool.Take(template, null, new Vector3(3f, 0f, 0f));
            Assert.Same(first, again);
            again.SetActive(true);
            _world.Runtime.RunSeconds(0.5);
            Assert.Equal(0.8f, again.LocalPosition.Y, 2);
            Assert.Equal(90f, again.LocalEulerAngles.Y, 0);
            // Each life starts one tween and leaves none behind, so the count does not grow from
            // life to life.
            Assert.Equal(idle, _world.Runtime.Tweens.ActiveCount);
        }
    }
}

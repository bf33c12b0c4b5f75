using System.Globalization;
using R3;
using Zorvik.Engine.Scene;

namespace Zorvik.World;

/// <summary>
/// A bonus spawn point in a platform element: puts one pickup on it when the element is created,
/// a coin with probability 0.7, otherwise one of the three foods, each equally likely.
/// </summary>
public sealed class BonusSpawner : Component, IReusable
{
    public const float FoodChance = 0.3f;
    public const int FoodKinds = 3;

    /// <summary>Coins kept (in the course and spare): no seeded run had more than twenty in the course at once.</summary>
    public const int CoinsKept = 2 * LevelGenerator.PlatformsPerAdvance + 4;

    // Made once, so a spawn point picks its food without formatting an id at every advance.
    private static readonly string[] FoodIds = Enumerable.Range(1, FoodKinds).Select(i => string.Create(CultureInfo.InvariantCulture, $"food_{i}")).ToArray();

    /// <summary>The coin pickup.</summary>
    public Template? coin;

    /// <summary>Where the pickup is created.</summary>
    public SceneObject? spawnRoot;

    private IFoodProvider? _foodProvider;
    private CourseRandom? _random;
    private SceneObject? _pickup;
    // The food asked for in this life; a life that ends before it arrives takes nothing.
    private IDisposable? _foodRequest;

    public void Init(IFoodProvider foodProvider, CourseRandom courseRandom)
    {
        _foodProvider = foodProvider;
        _random = courseRandom;
        if (coin != null) Scene.Pool.KeepUpTo(coin, CoinsKept);
        // A spare made ahead takes its pickup when it is taken, and has room for it by then.
        if (Scene.Pool.MakingSpare) (spawnRoot ?? Owner).ReserveChildren(1);
        else Place();
    }

    /// <summary>The pickup placed in this life, while it is still here.</summary>
    public SceneObject? Pickup => _pickup is { } p && !p.IsDestroyed && p.Parent == (spawnRoot ?? Owner) ? p : null;

    private void Place()
    {
        var parent = spawnRoot ?? Owner;
        var random = _random!.Current;
        if (random.Value >= FoodChance)
        {
            if (coin != null) _pickup = Put(coin, parent);
            return;
        }
        var foodId = FoodIds[random.Range(1, FoodKinds + 1) - 1];
        if (_foodProvider!.TryGetFoodNow(foodId, out var food))
        {
            _pickup = Put(food, parent);
            return;
        }
        _foodRequest = _foodProvider!.GetFood(foodId).Subscribe(
            (Self: this, Parent: parent),
            static (template, s) =>
            {
                if (!s.Parent.IsDestroyed) s.Self._pickup = s.Self.Put(template, s.Parent);
            },
            static (result, s) =>
            {
                if (result.IsFailure) s.Self.Scene.Runtime.Log.Error($"bonus spawner '{s.Self.Owner.Name}': {result.Exception.Message}; no food placed");
            });
    }

    private SceneObject Put(Template template, SceneObject parent)
    {
        var pickup = Scene.Pool.Take(template, parent);
        pickup.SetActive(true);
        return pickup;
    }

    void IReusable.OnReused() => Place();

    void IReusable.OnReleased()
    {
        _foodRequest?.Dispose();
        _foodRequest = null;
        // An untaken pickup goes back to its own pool rather than along with this platform.
        if (Pickup is { Pool: { } pool } pickup) pool.Release(pickup);
        _pickup = null;
    }

    protected override void OnDestroyed() => _foodRequest?.Dispose();
}

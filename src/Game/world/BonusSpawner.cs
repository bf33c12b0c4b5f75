using System.Globalization;
using R3;
using Zorvik.Engine.Scene;

namespace Zorvik.World;

/// <summary>
/// A bonus spawn point in a platform element: puts one pickup on it when the element is created,
/// a coin with probability 0.7, otherwise one of the three foods, each equally likely.
/// </summary>
public sealed class BonusSpawner : Component
{
    public const float FoodChance = 0.3f;
    public const int FoodKinds = 3;

    /// <summary>The coin pickup.</summary>
    public Template? coin;

    /// <summary>Where the pickup is created.</summary>
    public SceneObject? spawnRoot;

    private IFoodProvider? _foodProvider;

    public void Init(IFoodProvider foodProvider, CourseRandom courseRandom)
    {
        _foodProvider = foodProvider;
        var parent = spawnRoot ?? Owner;
        var random = courseRandom.Current;
        if (random.Value >= FoodChance)
        {
            coin?.Instantiate(Scene, parent);
            return;
        }
        var foodId = string.Format(CultureInfo.InvariantCulture, "food_{0}", random.Range(1, FoodKinds + 1));
        var log = Scene.Runtime.Log;
        foodProvider.GetFood(foodId).Subscribe(
            template =>
            {
                if (!parent.IsDestroyed) template.Instantiate(Scene, parent);
            },
            result =>
            {
                if (result.IsFailure) log.Error($"bonus spawner '{Owner.Name}': {result.Exception.Message}; no food placed");
            }).AddTo(this);
    }
}

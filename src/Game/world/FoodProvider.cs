using R3;
using Zorvik.Engine.Scene;

namespace Zorvik.World;

/// <summary>Hands out food templates by id.</summary>
public interface IFoodProvider
{
    /// <summary>The template of the food with that id, once; fails when there is none.</summary>
    Observable<Template> GetFood(string foodId);
}

/// <summary>A food template with the id its pickup carries.</summary>
public sealed record FoodTemplate(string BonusId, Template Template);

/// <summary>The scene's food provider: the first entry of <see cref="foods"/> whose id matches exactly.</summary>
public sealed class FoodProviderFromRuntime : Component, IFoodProvider
{
    public FoodTemplate[] foods = Array.Empty<FoodTemplate>();

    public Observable<Template> GetFood(string foodId) => Observable.Defer(() =>
    {
        foreach (var f in foods)
            if (string.Equals(f.BonusId, foodId, StringComparison.Ordinal)) return Observable.Return(f.Template);
        return Observable.Throw<Template>(new KeyNotFoundException($"no food with id '{foodId}'"));
    });
}

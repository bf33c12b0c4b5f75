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

    // Each food's answer is made once: spawn points ask for one at every advance of the course.
    private readonly Dictionary<string, Observable<Template>> _answers = new(StringComparer.Ordinal);
    private FoodTemplate[]? _answered;

    public Observable<Template> GetFood(string foodId)
    {
        if (!ReferenceEquals(_answered, foods))
        {
            _answers.Clear();
            foreach (var f in foods) _answers.TryAdd(f.BonusId, Observable.Return(f.Template));
            _answered = foods;
        }
        return _answers.TryGetValue(foodId, out var answer)
            ? answer
            : Observable.Throw<Template>(new KeyNotFoundException($"no food with id '{foodId}'"));
    }
}

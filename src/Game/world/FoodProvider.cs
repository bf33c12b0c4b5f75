using System.Diagnostics.CodeAnalysis;
using R3;
using Zorvik.Engine.Scene;

namespace Zorvik.World;

/// <summary>Hands out food templates by id.</summary>
public interface IFoodProvider
{
    /// <summary>The template of the food with that id, once; fails when there is none.</summary>
    Observable<Template> GetFood(string foodId);

    /// <summary>The template of the food with that id if it is at hand now; false when it must be asked for (<see cref="GetFood"/>).</summary>
    bool TryGetFoodNow(string foodId, [MaybeNullWhen(false)] out Template template)
    {
        template = null;
        return false;
    }
}

/// <summary>A food template with the id its pickup carries.</summary>
public sealed record FoodTemplate(string BonusId, Template Template);

/// <summary>The scene's food provider: the first entry of <see cref="foods"/> whose id matches exactly.</summary>
public sealed class FoodProviderFromRuntime : Component, IFoodProvider
{
    public FoodTemplate[] foods = Array.Empty<FoodTemplate>();

    // Each food's answer is made once: spawn points ask for one at every advance of the course.
    private readonly Dictionary<string, Observable<Template>> _answers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private FoodTemplate[]? _answered;

    public Observable<Template> GetFood(string foodId)
    {
        Answer();
        return _answers.TryGetValue(foodId, out var answer)
            ? answer
            : Observable.Throw<Template>(new KeyNotFoundException($"no food with id '{foodId}'"));
    }

    // Its foods are always at hand: a spawn point takes one without a request, which would make an observer at each placement.
    public bool TryGetFoodNow(string foodId, [MaybeNullWhen(false)] out Template template)
    {
        Answer();
        return _templates.TryGetValue(foodId, out template);
    }

    private void Answer()
    {
        if (ReferenceEquals(_answered, foods)) return;
        _answers.Clear();
        _templates.Clear();
        foreach (var f in foods)
            if (_templates.TryAdd(f.BonusId, f.Template)) _answers.Add(f.BonusId, Observable.Return(f.Template));
        _answered = foods;
    }
}

namespace Zorvik.Engine.Animation;

/// <summary>One condition of a rule: the boolean parameter must have this value.</summary>
public readonly record struct AnimatorCondition(string Parameter, bool Value);

/// <summary>A state of the controller: a clip, its play speed and how long the crossfade into it takes.</summary>
public sealed record AnimatorState(string Name, AnimationClip Clip, float Speed = 1f, float FadeIn = 0.15f);

/// <summary>
/// The shared description of an animation controller: boolean parameters with their defaults,
/// states, and ordered rules. Each frame the first rule whose conditions all hold names the state
/// to be in; when none holds, the default state. Shared by every <see cref="Animator"/> using it.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<(string Name, bool Default)> _parameters = new();
    private readonly List<AnimatorState> _states = new();
    private readonly List<(string State, AnimatorCondition[] Conditions)> _rules = new();

    public AnimatorController(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<(string Name, bool Default)> Parameters => _parameters;

    public IReadOnlyList<AnimatorState> States => _states;

    public IReadOnlyList<(string State, AnimatorCondition[] Conditions)> Rules => _rules;

    /// <summary>The state used when no rule holds; the first state added unless set.</summary>
    public string? DefaultState { get; private set; }

    public AnimatorController AddParameter(string name, bool defaultValue = false)
    {
        if (FindParameter(name) >= 0) throw new ArgumentException($"controller '{Name}' already has a parameter '{name}'", nameof(name));
        _parameters.Add((name, defaultValue));
        return this;
    }

    public AnimatorController AddState(AnimatorState state)
    {
        if (FindState(state.Name) >= 0) throw new ArgumentException($"controller '{Name}' already has a state '{state.Name}'", nameof(state));
        _states.Add(state);
        DefaultState ??= state.Name;
        return this;
    }

    public AnimatorController AddState(string name, AnimationClip clip, float speed = 1f, float fadeIn = 0.15f) =>
        AddState(new AnimatorState(name, clip, speed, fadeIn));

    /// <summary>Adds a rule after the existing ones: be in <paramref name="state"/> while all conditions hold.</summary>
    public AnimatorController AddRule(string state, params AnimatorCondition[] conditions)
    {
        if (FindState(state) < 0) throw new ArgumentException($"controller '{Name}' has no state '{state}'", nameof(state));
        foreach (var c in conditions)
            if (FindParameter(c.Parameter) < 0) throw new ArgumentException($"controller '{Name}' has no parameter '{c.Parameter}'", nameof(conditions));
        _rules.Add((state, conditions.ToArray()));
        return this;
    }

    /// <summary>Shorthand for a rule with one condition: <paramref name="parameter"/> is true.</summary>
    public AnimatorController AddRule(string state, string parameter) => AddRule(state, new AnimatorCondition(parameter, true));

    public AnimatorController SetDefaultState(string state)
    {
        if (FindState(state) < 0) throw new ArgumentException($"controller '{Name}' has no state '{state}'", nameof(state));
        DefaultState = state;
        return this;
    }

    public int FindParameter(string name)
    {
        for (var i = 0; i < _parameters.Count; i++)
            if (_parameters[i].Name == name) return i;
        return -1;
    }

    public int FindState(string name)
    {
        for (var i = 0; i < _states.Count; i++)
            if (_states[i].Name == name) return i;
        return -1;
    }

    /// <summary>The state the parameter values call for (index into <see cref="States"/>).</summary>
    public int Choose(ReadOnlySpan<bool> values)
    {
        foreach (var (state, conditions) in _rules)
        {
            var all = true;
            foreach (var c in conditions)
            {
                var p = FindParameter(c.Parameter);
                if (values[p] != c.Value)
                {
                    all = false;
                    break;
                }
            }
            if (all) return FindState(state);
        }
        return DefaultState == null ? -1 : FindState(DefaultState);
    }
}

using System.Reflection;
using Autofac;
using Autofac.Core;
using Autofac.Core.Lifetime;
using Zorvik.Engine.Scene;

namespace Zorvik.Composition;

/// <summary>
/// Gives scene components their collaborators: calls each component's <c>Init(...)</c> with every
/// parameter resolved by type from the scene's container. Components without Init are left alone.
/// Each component type is looked at once: its Init becomes a typed delegate, and collaborators the
/// scope shares (one instance for all) are resolved once, so instantiating a template does no
/// reflection and asks the container only for what is made afresh each time.
/// </summary>
public sealed class ComponentInjector : IComponentInjector
{
    private const string InitName = "Init";

    /// <summary>Init methods up to this many parameters are called through a typed delegate; longer ones by reflection.</summary>
    private const int MaxTypedParameters = 6;

    private readonly ILifetimeScope _scope;
    private readonly Dictionary<Type, Plan?> _plans = new();

    public ComponentInjector(ILifetimeScope scope)
    {
        _scope = scope;
    }

    public void Inject(Component component)
    {
        var type = component.GetType();
        if (!_plans.TryGetValue(type, out var plan))
        {
            plan = MakePlan(type);
            _plans[type] = plan;
        }
        if (plan == null) return;
        var arguments = plan.Shared ?? Resolve(plan, component);
        plan.Call(component, arguments);
    }

    private object?[] Resolve(Plan plan, Component component)
    {
        var arguments = new object?[plan.Parameters.Length];
        for (var i = 0; i < arguments.Length; i++)
            arguments[i] = plan.Fixed[i] ?? ResolveOne(plan.Parameters[i], component);
        return arguments;
    }

    private object ResolveOne(ParameterInfo p, Component component)
    {
        if (_scope.TryResolve(p.ParameterType, out var argument)) return argument;
        throw new InvalidOperationException(
            $"cannot inject {component.GetType().Name} on '{component.Owner.Name}': nothing is bound for its Init parameter '{p.Name}' ({p.ParameterType.Name})");
    }

    private Plan? MakePlan(Type type)
    {
        var init = FindInit(type);
        if (init == null) return null;
        var parameters = init.GetParameters();
        var fixedArguments = new object?[parameters.Length];
        var allShared = true;
        for (var i = 0; i < parameters.Length; i++)
        {
            if (IsSharedInScope(parameters[i].ParameterType) && _scope.TryResolve(parameters[i].ParameterType, out var shared)) fixedArguments[i] = shared;
            else allShared = false;
        }
        return new Plan(parameters, fixedArguments, allShared ? fixedArguments : null, Invoker(init, parameters));
    }

    /// <summary>Whether every resolve of <paramref name="service"/> from this scope gives the same instance.</summary>
    private bool IsSharedInScope(Type service)
    {
        if (!_scope.ComponentRegistry.TryGetRegistration(new TypedService(service), out var registration)) return false;
        if (registration.Sharing != InstanceSharing.Shared) return false;
        // Shared in this scope or in one of its parents: the same instance for the scope's life.
        return registration.Lifetime is CurrentScopeLifetime or RootScopeLifetime or MatchingScopeLifetime;
    }

    private static Action<Component, object?[]> Invoker(MethodInfo init, ParameterInfo[] parameters)
    {
        if (parameters.Length > MaxTypedParameters || init.DeclaringType is not { } owner || parameters.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsPointer))
            return (component, arguments) => InvokeByReflection(init, component, arguments);
        var types = new Type[parameters.Length + 1];
        types[0] = owner;
        for (var i = 0; i < parameters.Length; i++) types[i + 1] = parameters[i].ParameterType;
        var factory = typeof(ComponentInjector).GetMethod($"Typed{parameters.Length}", BindingFlags.NonPublic | BindingFlags.Static)!;
        return (Action<Component, object?[]>)factory.MakeGenericMethod(types).Invoke(null, [init])!;
    }

    private static void InvokeByReflection(MethodInfo init, Component component, object?[] arguments)
    {
        try
        {
            init.Invoke(component, arguments);
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(ex.InnerException);
        }
    }

    private static Action<Component, object?[]> Typed0<TC>(MethodInfo m)
    {
        var d = m.CreateDelegate<Action<TC>>();
        return (c, _) => d((TC)(object)c);
    }

    private static Action<Component, object?[]> Typed1<TC, T1>(MethodInfo m)
    {
        var d = m.CreateDelegate<Action<TC, T1>>();
        return (c, a) => d((TC)(object)c, (T1)a[0]!);
    }

    private static Action<Component, object?[]> Typed2<TC, T1, T2>(MethodInfo m)
    {
        var d = m.CreateDelegate<Action<TC, T1, T2>>();
        return (c, a) => d((TC)(object)c, (T1)a[0]!, (T2)a[1]!);
    }

    private static Action<Component, object?[]> Typed3<TC, T1, T2, T3>(MethodInfo m)
    {
        var d = m.CreateDelegate<Action<TC, T1, T2, T3>>();
        return (c, a) => d((TC)(object)c, (T1)a[0]!, (T2)a[1]!, (T3)a[2]!);
    }

    private static Action<Component, object?[]> Typed4<TC, T1, T2, T3, T4>(MethodInfo m)
    {
        var d = m.CreateDelegate<Action<TC, T1, T2, T3, T4>>();
        return (c, a) => d((TC)(object)c, (T1)a[0]!, (T2)a[1]!, (T3)a[2]!, (T4)a[3]!);
    }

    private static Action<Component, object?[]> Typed5<TC, T1, T2, T3, T4, T5>(MethodInfo m)
    {
        var d = m.CreateDelegate<Action<TC, T1, T2, T3, T4, T5>>();
        return (c, a) => d((TC)(object)c, (T1)a[0]!, (T2)a[1]!, (T3)a[2]!, (T4)a[3]!, (T5)a[4]!);
    }

    private static Action<Component, object?[]> Typed6<TC, T1, T2, T3, T4, T5, T6>(MethodInfo m)
    {
        var d = m.CreateDelegate<Action<TC, T1, T2, T3, T4, T5, T6>>();
        return (c, a) => d((TC)(object)c, (T1)a[0]!, (T2)a[1]!, (T3)a[2]!, (T4)a[3]!, (T5)a[4]!, (T6)a[5]!);
    }

    private static MethodInfo? FindInit(Type type)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var candidates = t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(m => m.Name == InitName && m.ReturnType == typeof(void) && !m.IsGenericMethodDefinition)
                .ToArray();
            if (candidates.Length > 1) throw new InvalidOperationException($"{type.Name} has {candidates.Length} Init methods; the composition needs exactly one");
            if (candidates.Length == 1) return candidates[0];
        }
        return null;
    }

    /// <param name="Fixed">Collaborators resolved once (shared by the scope); null where each component gets its own.</param>
    /// <param name="Shared">The whole argument list when every collaborator is fixed; reused for every component of the type.</param>
    private sealed record Plan(ParameterInfo[] Parameters, object?[] Fixed, object?[]? Shared, Action<Component, object?[]> Call);
}

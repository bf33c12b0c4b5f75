using System.Reflection;
using Autofac;
using Zorvik.Engine.Scene;

namespace Zorvik.Composition;

/// <summary>
/// Gives scene components their collaborators: calls each component's <c>Init(...)</c> with every
/// parameter resolved by type from the scene's container. Components without Init are left alone.
/// </summary>
public sealed class ComponentInjector : IComponentInjector
{
    private const string InitName = "Init";

    private readonly ILifetimeScope _scope;
    private readonly Dictionary<Type, MethodInfo?> _initByType = new();

    public ComponentInjector(ILifetimeScope scope)
    {
        _scope = scope;
    }

    public void Inject(Component component)
    {
        var init = FindInit(component.GetType());
        if (init == null) return;
        var parameters = init.GetParameters();
        var arguments = new object?[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            if (!_scope.TryResolve(p.ParameterType, out var argument))
            {
                throw new InvalidOperationException(
                    $"cannot inject {component.GetType().Name} on '{component.Owner.Name}': nothing is bound for its Init parameter '{p.Name}' ({p.ParameterType.Name})");
            }
            arguments[i] = argument;
        }
        try
        {
            init.Invoke(component, arguments);
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(ex.InnerException);
        }
    }

    private MethodInfo? FindInit(Type type)
    {
        if (_initByType.TryGetValue(type, out var cached)) return cached;
        MethodInfo? found = null;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var candidates = t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(m => m.Name == InitName && m.ReturnType == typeof(void) && !m.IsGenericMethodDefinition)
                .ToArray();
            if (candidates.Length > 1) throw new InvalidOperationException($"{type.Name} has {candidates.Length} Init methods; the composition needs exactly one");
            if (candidates.Length == 1)
            {
                found = candidates[0];
                break;
            }
        }
        _initByType[type] = found;
        return found;
    }
}

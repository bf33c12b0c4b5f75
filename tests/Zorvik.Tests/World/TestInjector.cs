using System.Reflection;
using System.Runtime.ExceptionServices;
using Zorvik.Engine.Scene;

namespace Zorvik.Tests.World;

/// <summary>Calls each new component's Init with services picked by parameter type, as the composition does.</summary>
internal sealed class TestInjector : IComponentInjector
{
    private readonly Dictionary<Type, object> _services = new();

    private readonly HashSet<Type> _skipped = new();

    /// <summary>Leaves components of this type uninjected (their collaborators are not part of the test).</summary>
    public TestInjector Skip<T>()
    {
        _skipped.Add(typeof(T));
        return this;
    }

    public TestInjector Add<T>(T service) where T : notnull
    {
        _services[typeof(T)] = service;
        return this;
    }

    public void Inject(Component component)
    {
        if (_skipped.Contains(component.GetType())) return;
        var init = component.GetType().GetMethod("Init", BindingFlags.Public | BindingFlags.Instance);
        if (init == null) return;
        var args = init.GetParameters()
            .Select(p => _services.TryGetValue(p.ParameterType, out var s)
                ? s
                : throw new InvalidOperationException($"{component.GetType().Name}.Init needs a {p.ParameterType.Name}"))
            .ToArray();
        try
        {
            init.Invoke(component, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
        }
    }
}

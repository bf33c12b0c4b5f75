using Autofac;
using Zorvik.Composition;
using Zorvik.Engine.Scene;

namespace Zorvik.Tests;

/// <summary>
/// The game's own <see cref="ComponentInjector"/> over a container of the services a test adds, so
/// tests inject exactly as the composition does. Services may be added between components.
/// </summary>
internal sealed class TestInjector : IComponentInjector, IDisposable
{
    private readonly Dictionary<Type, object> _services = new();
    private readonly HashSet<Type> _skipped = new();
    private IContainer? _container;
    private ComponentInjector? _injector;

    /// <summary>Every component handed to the real injector, in order.</summary>
    public List<Component> Injected { get; } = new();

    /// <summary>Leaves components of this type uninjected (their collaborators are not part of the test).</summary>
    public TestInjector Skip<T>()
    {
        _skipped.Add(typeof(T));
        return this;
    }

    public TestInjector Add<T>(T service) where T : notnull
    {
        _services[typeof(T)] = service;
        Rebuild();
        return this;
    }

    public void Inject(Component component)
    {
        if (_skipped.Contains(component.GetType())) return;
        _injector ??= Build();
        _injector.Inject(component);
        Injected.Add(component);
    }

    public void Dispose() => Rebuild();

    private ComponentInjector Build()
    {
        var builder = new ContainerBuilder();
        foreach (var (type, service) in _services) builder.RegisterInstance(service).As(type).ExternallyOwned();
        _container = builder.Build();
        return new ComponentInjector(_container);
    }

    private void Rebuild()
    {
        _container?.Dispose();
        _container = null;
        _injector = null;
    }
}

/*
 * Tests how ComponentInjector fills a component's Init parameters from an Autofac container. Rig
 * builds a container and activates a scene with the injector, after which AddComponent alone sets
 * off the injection. The small nested components each stand for one case: mixed lifetimes, a
 * missing binding, an Init that throws and an Init inherited from a base.
 */
using Autofac;
using Zorvik.Composition;
using Zorvik.Engine;
using Zorvik.Engine.Scene;

namespace Zorvik.Tests.Core;

public class ComponentInjectorTests
{
    private sealed class Shared;

    private sealed class Fresh;

    private sealed class Unbound;

    private sealed class Takes : Component
    {
        public Shared? Shared;
        public Fresh? Fresh;
        public int Count;

        public void Init(Shared shared, Fresh fresh, int count)
        {
            Shared = shared;
            Fresh = fresh;
            Count = count;
        }
    }

    private sealed class Wants : Component
    {
        public void Init(Unbound unbound) => _ = unbound;
    }

    private sealed class Throws : Component
    {
        /// <summary>
        /// Private, and called all the same: the injector does not need Init to be public.
        /// </summary>
        private void Init(Shared shared) => throw new InvalidOperationException($"refused {shared.GetType().Name}");
    }

    /// <summary>
    /// Declares no Init, so the one on its base must be found.
    /// </summary>
    private sealed class Derived : BaseWithInit;

    private class BaseWithInit : Component
    {
        public Shared? Got;

        public void Init(Shared shared) => Got = shared;
    }

    private static (GameRuntime Runtime, IContainer Container) Rig()
    {
        var b = new ContainerBuilder();
        b.RegisterType<Shared>().SingleInstance();
        b.RegisterType<Fresh>();
        var counter = 0;
        // Runs for each request, so every injected int is one higher than the last and shows
        // whether values are made afresh.
        b.Register(_ => ++counter);
        var container = b.Build();
        var rt = GameRuntime.CreateForTests();
        // The injector is given to the scene before any component is added, as adding is what
        // triggers Init.
        rt.Scene.Activate(new ComponentInjector(container));
        return (rt, container);
    }

    [Fact]
    public void Shared_collaborators_are_the_same_for_every_instance_and_the_rest_are_made_afresh_for_each()
    {
        var (rt, container) = Rig();
        // Here the underscore is a real variable, which disposes the container when the test ends.
        using var _ = container;

        var made = Enumerable.Range(0, 3).Select(i => rt.Scene.CreateObject($"o{i}").AddComponent<Takes>()).ToArray();

        Assert.All(made, t => Assert.Same(container.Resolve<Shared>(), t.Shared));
        Assert.Equal(3, made.Select(t => t.Fresh).Distinct().Count());
        Assert.Equal(3, made.Select(t => t.Count).Distinct().Count());
        Assert.Same(container.Resolve<Shared>(), rt.Scene.CreateObject("d").AddComponent<Derived>().Got);
    }

    [Fact]
    public void A_missing_binding_names_the_component_object_and_parameter_and_an_init_failure_arrives_as_itself()
    {
        var (rt, container) = Rig();
        using var _ = container;

        var missing = Assert.Throws<InvalidOperationException>(() => rt.Scene.CreateObject("needy").AddComponent<Wants>());
        Assert.Equal("cannot inject Wants on 'needy': nothing is bound for its Init parameter 'unbound' (Unbound)", missing.Message);
        var refused = Assert.Throws<InvalidOperationException>(() => rt.Scene.CreateObject("x").AddComponent<Throws>());
        // The exception from Init arrives with its own type and message, not wrapped by the
        // reflection call. The name in it shows that the parameter had been resolved.
        Assert.Equal("refused Shared", refused.Message);
    }
}

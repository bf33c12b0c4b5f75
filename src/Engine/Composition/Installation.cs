using Autofac;

namespace Zorvik.Engine.Composition;

/// <summary>Contributes bindings to a container while it is being built.</summary>
public interface IInstaller
{
    void InstallBindings(ContainerBuilder builder);
}

/// <summary>Called once by the composition after the container is built, in binding order.</summary>
public interface IInitializable
{
    void Initialize();
}

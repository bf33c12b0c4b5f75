/*
 * Registers the four level services as one shared object each in the builder RoundSceneInstaller
 * passes in; the story teller alone is also exposed by its own class, the others just through
 * their interfaces.
 */
using Autofac;
using Zorvik.Core;
using Zorvik.Engine.Composition;
using Zorvik.Rounds;

namespace Zorvik.Composition;

/// <summary>The level services and the story teller, in this order.</summary>
public sealed class LevelInstaller : IInstaller
{
    public void InstallBindings(ContainerBuilder builder)
    {
        builder.RegisterType<LevelServiceLocalStorage>().AsImplementedInterfaces().SingleInstance();
        builder.RegisterType<LevelConfigService>().AsImplementedInterfaces().SingleInstance();
        builder.RegisterType<LevelStoryTeller>().AsImplementedInterfaces().AsSelf().SingleInstance();
        builder.RegisterType<RoundResultSave>().AsImplementedInterfaces().SingleInstance();
    }
}

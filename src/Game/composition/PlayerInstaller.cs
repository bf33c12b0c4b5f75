using Autofac;
using Zorvik.Engine.Composition;
using Zorvik.Players;
using Zorvik.Skins;

namespace Zorvik.Composition;

/// <summary>The player model, then the skin storage as its interfaces and itself.</summary>
public sealed class PlayerInstaller : IInstaller
{
    public void InstallBindings(ContainerBuilder builder)
    {
        builder.RegisterType<Player>().AsSelf().SingleInstance();
        builder.RegisterType<PlayerSkinStorage>().AsImplementedInterfaces().AsSelf().SingleInstance();
    }
}

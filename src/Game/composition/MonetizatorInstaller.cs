using Autofac;
using Zorvik.Economy;
using Zorvik.Engine.Composition;

namespace Zorvik.Composition;

/// <summary>The monetisation helpers of the round, in this order.</summary>
public sealed class MonetizatorInstaller : IInstaller
{
    public void InstallBindings(ContainerBuilder builder)
    {
        builder.RegisterType<AdMonetizator>().AsSelf().SingleInstance();
        builder.RegisterType<FreeCoinsService>().AsImplementedInterfaces().AsSelf().SingleInstance();
    }
}

using Autofac;
using Zorvik.Engine.Composition;
using Zorvik.Players;

namespace Zorvik.Core;

/// <summary>Steering: the input service, then the touch input, created at once so it polls from the start.</summary>
public sealed class InputPlayerInstaller : IInstaller
{
    public void InstallBindings(ContainerBuilder builder)
    {
        builder.RegisterType<InputService>().AsSelf().SingleInstance();
        builder.RegisterType<MobileInput>().AsSelf().SingleInstance().AutoActivate();
    }
}

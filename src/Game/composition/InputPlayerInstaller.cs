using Autofac;
using Zorvik.Engine.Composition;
using Zorvik.Players;

namespace Zorvik.Composition;

/// <summary>Steering: the input service, then the touch input and the keys, created at once so they poll from the start.</summary>
public sealed class InputPlayerInstaller : IInstaller
{
    public void InstallBindings(ContainerBuilder builder)
    {
        builder.RegisterType<InputService>().AsSelf().SingleInstance();
        builder.RegisterType<MobileInput>().AsSelf().SingleInstance().AutoActivate();
        // On the desktop the keys steer as well; both write their own flags into the input service.
        builder.RegisterType<KeyboardInput>().AsSelf().SingleInstance().AutoActivate();
    }
}

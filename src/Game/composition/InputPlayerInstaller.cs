using Autofac;
using Zorvik.Engine.Composition;
using Zorvik.Players;

namespace Zorvik.Composition;

/// <summary>
/// Steering: the input service, then the touch input, the keys (as the player bound them) and the
/// controllers, created at once so they poll from the start.
/// </summary>
public sealed class InputPlayerInstaller : IInstaller
{
    public void InstallBindings(ContainerBuilder builder)
    {
        builder.RegisterType<InputService>().AsSelf().SingleInstance();
        builder.RegisterType<MobileInput>().AsSelf().SingleInstance().AutoActivate();
        builder.RegisterType<KeyBindings>().AsSelf().SingleInstance();
        // On the desktop the keys and pads steer as well; each writes its own flags into the input service.
        builder.RegisterType<KeyboardInput>().AsSelf().SingleInstance().AutoActivate();
        builder.RegisterType<GamepadInput>().AsSelf().SingleInstance().AutoActivate();
    }
}

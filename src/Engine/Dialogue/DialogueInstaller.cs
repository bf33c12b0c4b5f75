using Autofac;
using Zorvik.Engine.Composition;

namespace Zorvik.Engine.Dialogue;

/// <summary>
/// Binds one <see cref="DialogueSystem"/> over the game's clock, with every conversation of
/// <paramref name="conversationFolder"/> loaded at once so that a faulty file stops the start,
/// not a round half-way. <see cref="System"/> is there for the host (auto answers for autoplay).
/// </summary>
public sealed class DialogueInstaller : IInstaller
{
    public DialogueInstaller(GameRuntime runtime, string conversationFolder)
    {
        System = new DialogueSystem(runtime.Log, runtime.Clock.TimeProvider);
        System.LoadFolder(conversationFolder);
    }

    public DialogueSystem System { get; }

    public void InstallBindings(ContainerBuilder builder) => builder.RegisterInstance(System).AsSelf();
}

using Autofac;
using Zorvik.Engine.Composition;

namespace Zorvik.Engine.Dialogue;

/// <summary>
/// Binds one <see cref="DialogueSystem"/> and its <see cref="DialogueAutoAnswer"/> over the game's clock, with every conversation of the
/// folder loaded at once so that a faulty file stops the start, not a conversation half-way. With
/// <c>autoAnswer</c> every conversation answers itself with its first available
/// choice at a pace a watcher can read.
/// </summary>
public sealed class DialogueInstaller : IInstaller
{
    public DialogueInstaller(GameRuntime runtime, string conversationFolder, bool autoAnswer = false)
    {
        System = new DialogueSystem(runtime.Log);
        System.LoadFolder(conversationFolder);
        AutoAnswer = new DialogueAutoAnswer(System, runtime.Clock.TimeProvider);
        if (autoAnswer) AutoAnswer.Enable(DialogueSystem.ReadablePause, DialogueSystem.ReadingSpeed);
    }

    public DialogueSystem System { get; }

    public DialogueAutoAnswer AutoAnswer { get; }

    public void InstallBindings(ContainerBuilder builder)
    {
        builder.RegisterInstance(System).AsSelf();
        builder.RegisterInstance(AutoAnswer).AsSelf();
    }
}

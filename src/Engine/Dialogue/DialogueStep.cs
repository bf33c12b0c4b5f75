namespace Zorvik.Engine.Dialogue;

/// <summary>One choice as offered; <see cref="Index"/> is what <see cref="DialogueSystem.Choose"/> takes.</summary>
public sealed record DialogueChoice(int Index, string Text, bool IsAvailable);

/// <summary>
/// What a conversation shows now: a spoken line, optionally with the choices that follow it.
/// A step with choices waits for <see cref="DialogueSystem.Choose"/>, a plain line for
/// <see cref="DialogueSystem.Continue"/>. Each new step is a new object.
/// </summary>
public sealed class DialogueStep
{
    internal DialogueStep(string conversation, string speaker, string text, IReadOnlyList<DialogueChoice> choices, SourcePlace place)
    {
        Conversation = conversation;
        Speaker = speaker;
        Text = text;
        Choices = choices;
        Place = place;
    }

    public string Conversation { get; }

    /// <summary>Empty when the choices stand on their own without a line before them.</summary>
    public string Speaker { get; }

    public string Text { get; }

    public IReadOnlyList<DialogueChoice> Choices { get; }

    public bool HasChoices => Choices.Count > 0;

    public SourcePlace Place { get; }

    /// <summary>The first choice whose condition holds, or null.</summary>
    public DialogueChoice? FirstAvailableChoice
    {
        get
        {
            foreach (var c in Choices)
                if (c.IsAvailable) return c;
            return null;
        }
    }

    public override string ToString() => HasChoices ? $"{Speaker}: {Text} [{Choices.Count} choices]" : $"{Speaker}: {Text}";
}

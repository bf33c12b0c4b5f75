/*
 * Explores a conversation by replay: nothing is rewound, and each path is played from the start by
 * following a list of choice indexes. WalkAll keeps the unexplored lists on a stack and hands them
 * to Walk one at a time. Walk either reaches the end and returns a finished path, or meets a menu
 * beyond its list and returns one longer list per available choice. Assertions inside the walk
 * make a broken conversation fail at the spot.
 */
using Zorvik.Engine.Dialogue;
using Zorvik.Engine.Logging;

namespace Zorvik.Tests.Dialogue;

/// <summary>One way through a conversation: the choices taken and what the conversation did.</summary>
public sealed record WalkedPath(
    string Conversation,
    IReadOnlyList<string> Choices,
    IReadOnlyList<bool> Reports,
    IReadOnlyDictionary<string, int> FinalVariables,
    int Lines)
{
    public override string ToString() => $"{Conversation} via [{string.Join(" | ", Choices)}]";
}

/// <summary>
/// Plays a conversation down every combination of available choices, each path in a fresh system
/// over the same loaded library, with "SendWinState" recorded.
/// </summary>
public sealed class ConversationWalker
{
    /// <summary>
    /// A conversation may jump back to an earlier node, so this cap turns an endless loop into a
    /// failure that names the choices taken.
    /// </summary>
    private const int MaxStepsPerPath = 500;

    private readonly DialogueLibrary _library;

    public ConversationWalker(DialogueLibrary library) => _library = library;

    public List<WalkedPath> WalkAll(string conversation, IReadOnlyDictionary<string, int>? startVariables = null)
    {
        var paths = new List<WalkedPath>();
        var pending = new Stack<int[]>();
        // The empty list plays up to the first menu. If choices 0 and 2 are available there, [0]
        // and [2] are pushed, and [2] is walked first.
        pending.Push(Array.Empty<int>());
        while (pending.Count > 0)
        {
            var prefix = pending.Pop();
            var (path, branches) = Walk(conversation, startVariables, prefix);
            if (path != null) paths.Add(path);
            foreach (var b in branches) pending.Push(b);
            Assert.True(paths.Count + pending.Count < 10_000, $"{conversation} has too many paths to walk");
        }
        return paths;
    }

    /// <summary>Follows <paramref name="prefix"/>; at the first choice beyond it returns one branch per available choice instead.</summary>
    private (WalkedPath? Path, List<int[]> Branches) Walk(string conversation, IReadOnlyDictionary<string, int>? startVariables, int[] prefix)
    {
        var log = new Log(new MemoryLogSink());
        using var system = new DialogueSystem(log, _library);
        // Variables must be set before the start, so that conditions on the very first step
        // already see them.
        if (startVariables != null)
            foreach (var (name, value) in startVariables) system.SetVariable(name, value);
        var reports = new List<bool>();
        var ended = false;
        system.RegisterFunction("SendWinState", v =>
        {
            Assert.False(ended, $"{conversation} reported after it ended");
            reports.Add(v);
        });
        using var end = R3.ObservableSubscribeExtensions.Subscribe(system.ConversationEnded, name =>
        {
            Assert.Equal(conversation, name);
            ended = true;
        });
        var choices = new List<string>();
        var lines = 0;
        var depth = 0;
        system.StartConversation(conversation);
        for (var steps = 0; !ended; steps++)
        {
            Assert.True(steps < MaxStepsPerPath, $"{conversation} did not end within {MaxStepsPerPath} steps via [{string.Join(" | ", choices)}]");
            var step = system.CurrentStep.CurrentValue;
            Assert.NotNull(step);
            // A step may carry choices without any text; it is not counted as a line and needs no
            // speaker.
            if (step.Text.Length > 0)
            {
                lines++;
                Assert.False(string.IsNullOrWhiteSpace(step.Speaker), $"{step.Place}: a line without a speaker");
            }
            if (!step.HasChoices)
            {
                system.Continue();
                continue;
            }
            var available = step.Choices.Where(c => c.IsAvailable).ToArray();
            // A menu whose choices are all unavailable would leave the player stuck.
            Assert.NotEmpty(available);
            if (depth < prefix.Length)
            {
                // The stored index points into the full list of choices, not the available ones,
                // so Index has to equal a choice's position in Choices.
                var chosen = step.Choices[prefix[depth]];
                choices.Add(chosen.Text);
                depth++;
                system.Choose(chosen.Index);
                continue;
            }
            var branches = available.Select(c => prefix.Append(c.Index).ToArray()).ToList();
            return (null, branches);
        }
        Assert.Null(system.CurrentStep.CurrentValue);
        Assert.False(system.IsRunning);
        // Copied because the system is disposed on return, while the path lives on in the caller's
        // list.
        var finalVariables = new Dictionary<string, int>(system.Variables);
        return (new WalkedPath(conversation, choices, reports, finalVariables, lines), new List<int[]>());
    }
}

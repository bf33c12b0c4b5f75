namespace Zorvik.Engine.Dialogue;

/// <summary>Where a piece of a conversation was written.</summary>
public readonly record struct SourcePlace(string File, int Line)
{
    public override string ToString() => $"{File}:{Line}";
}

/// <summary>One parsed conversation: named nodes of statements, started at its first node.</summary>
public sealed class Conversation
{
    internal Conversation(string name, SourcePlace place, IReadOnlyList<DialogueNode> nodes)
    {
        Name = name;
        Place = place;
        Nodes = nodes;
        var byName = new Dictionary<string, DialogueNode>(StringComparer.Ordinal);
        foreach (var n in nodes) byName[n.Name] = n;
        NodesByName = byName;
    }

    /// <summary>"file/section", e.g. "test1_3/intro".</summary>
    public string Name { get; }

    public SourcePlace Place { get; }

    public IReadOnlyList<DialogueNode> Nodes { get; }

    public IReadOnlyDictionary<string, DialogueNode> NodesByName { get; }

    public DialogueNode Start => Nodes[0];

    /// <summary>Every function call the conversation can make, with its place.</summary>
    public IEnumerable<CallStatement> Calls()
    {
        foreach (var node in Nodes)
            foreach (var s in node.Statements)
            {
                if (s is CallStatement call) yield return call;
                if (s is MenuStatement menu)
                    foreach (var choice in menu.Choices)
                        foreach (var effect in choice.Effects)
                            if (effect is CallStatement c) yield return c;
            }
    }
}

public sealed class DialogueNode
{
    internal DialogueNode(string name, SourcePlace place, IReadOnlyList<Statement> statements)
    {
        Name = name;
        Place = place;
        Statements = statements;
    }

    public string Name { get; }

    public SourcePlace Place { get; }

    public IReadOnlyList<Statement> Statements { get; }
}

public abstract record Statement(SourcePlace Place);

/// <summary>A spoken line; the conversation waits on it until told to continue.</summary>
public sealed record LineStatement(SourcePlace Place, string Speaker, string Text) : Statement(Place);

public enum AssignOperator
{
    Set,
    Add,
    Subtract,
}

public sealed record SetStatement(SourcePlace Place, string Variable, AssignOperator Operator, int Value) : Statement(Place);

public sealed record CallStatement(SourcePlace Place, string Function, bool Argument) : Statement(Place);

/// <summary>A jump; with a condition it is taken only while the condition holds. Target "end" ends the conversation.</summary>
public sealed record GotoStatement(SourcePlace Place, Condition? Condition, string Target) : Statement(Place);

/// <summary>Consecutive choices offered together; the conversation waits until one is chosen.</summary>
public sealed record MenuStatement(SourcePlace Place, IReadOnlyList<ChoiceOption> Choices) : Statement(Place);

public sealed record ChoiceOption(SourcePlace Place, string Text, Condition? Condition, IReadOnlyList<Statement> Effects, string Target);

public enum CompareOperator
{
    Equal,
    NotEqual,
    Less,
    LessOrEqual,
    Greater,
    GreaterOrEqual,
}

public sealed record Comparison(string Variable, CompareOperator Operator, int Value)
{
    public bool Holds(int actual) => Operator switch
    {
        CompareOperator.Equal => actual == Value,
        CompareOperator.NotEqual => actual != Value,
        CompareOperator.Less => actual < Value,
        CompareOperator.LessOrEqual => actual <= Value,
        CompareOperator.Greater => actual > Value,
        _ => actual >= Value,
    };
}

/// <summary>Comparisons joined by "and" inside groups that are joined by "or" ("and" binds tighter).</summary>
public sealed record Condition(IReadOnlyList<IReadOnlyList<Comparison>> AnyOf)
{
    public bool Holds(Func<string, int> read)
    {
        foreach (var group in AnyOf)
        {
            var all = true;
            foreach (var c in group)
                if (!c.Holds(read(c.Variable)))
                {
                    all = false;
                    break;
                }
            if (all) return true;
        }
        return false;
    }

    public IEnumerable<string> Variables => AnyOf.SelectMany(g => g).Select(c => c.Variable);
}

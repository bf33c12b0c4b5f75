namespace Zorvik.Engine.Dialogue;

/// <summary>A fault in conversation data or in its use, named by file and line so an author can find it.</summary>
public sealed class DialogueException : Exception
{
    public DialogueException(string file, int line, string problem)
        : base(line > 0 ? $"{file}:{line}: {problem}" : $"{file}: {problem}")
    {
        File = file;
        Line = line;
        Problem = problem;
    }

    public string File { get; }

    /// <summary>1-based line in <see cref="File"/>; 0 when the fault concerns the whole file.</summary>
    public int Line { get; }

    public string Problem { get; }
}

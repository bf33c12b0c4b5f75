namespace Zorvik.Engine.UI;

/// <summary>A layout that cannot be read or built; the message names the file and the node path.</summary>
public sealed class UiLayoutException : Exception
{
    public UiLayoutException(string file, string nodePath, string message, Exception? inner = null)
        : base(nodePath.Length > 0 ? $"layout '{file}', at '{nodePath}': {message}" : $"layout '{file}': {message}", inner)
    {
        File = file;
        NodePath = nodePath;
    }

    public string File { get; }

    public string NodePath { get; }
}

namespace Zorvik.Composition;

/// <summary>A content file that cannot be read as what it should hold; the message names the file and the problem.</summary>
public sealed class ConfigException : Exception
{
    public ConfigException(string path, string problem, Exception? inner = null)
        : base($"config file '{path}': {problem}", inner)
    {
        FilePath = path;
    }

    public string FilePath { get; }
}

namespace Zorvik.Procedural.Audio;

/// <summary>A sound or music file that cannot be used; the message names the file and the place.</summary>
public sealed class RecipeException : Exception
{
    public RecipeException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}

using Zorvik.Engine.Scene;

namespace Zorvik.World;

/// <summary>An element palette: the first platform's element and the elements drawn for the others.</summary>
public sealed class LevelSettings
{
    public LevelSettings(string name, Template firstElement, LevelElementInfo[] elements)
    {
        Name = name;
        this.firstElement = firstElement;
        Elements = elements;
    }

    public string Name { get; }

    public Template firstElement;

    public LevelElementInfo[] Elements;

    public override string ToString() => Name;
}

/// <summary>
/// One element of a palette. <see cref="TotalCount"/> and <see cref="SpawnProbability"/> are kept
/// with the element but not consulted: every element is equally likely.
/// </summary>
public sealed record LevelElementInfo(int TotalCount, float SpawnProbability, Template Template);

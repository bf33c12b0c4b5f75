namespace Zorvik.Composition;

public enum StartCommand
{
    None,
    Round,
    Rush,
}

/// <summary>How a run of the game was asked to behave from the command line.</summary>
public sealed record GameOptions(StartCommand Start = StartCommand.None, bool Autoplay = false);

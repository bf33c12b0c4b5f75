namespace Zorvik.Composition;

public enum StartCommand
{
    None,
    Round,
    Rush,
}

/// <summary>How a run of the game was asked to behave from the command line.</summary>
/// <param name="Replay">A recorded run to play back: it stands in for the player.</param>
public sealed record GameOptions(StartCommand Start = StartCommand.None, bool Autoplay = false, Replays.ReplayPlayback? Replay = null);

namespace Zorvik.Engine;

/// <summary>Told as each part of a frame ends (see <see cref="GameRuntime.Frame{TProbe}"/>).</summary>
public interface IFrameProbe
{
    /// <summary>The next part of the frame has just ended.</summary>
    void PartEnded();

    /// <summary>The next <paramref name="count"/> parts did not run (the game is paused).</summary>
    void PartsSkipped(int count);
}

using System.Diagnostics;
using Zorvik.Engine;

namespace Zorvik.Bench;

/// <summary>A reading taken between the parts of a frame (a clock, the thread's allocated bytes).</summary>
internal interface IReading
{
    static abstract long Now();
}

internal readonly struct Ticks : IReading
{
    public static long Now() => Stopwatch.GetTimestamp();
}

internal readonly struct AllocatedBytes : IReading
{
    public static long Now() => GC.GetAllocatedBytesForCurrentThread();
}

/// <summary>
/// Sums, for each part of the game's frame, how much a reading grew while the part ran, and in how
/// many frames it grew at all; <see cref="Frame"/> runs one frame of the game and gives its whole growth.
/// </summary>
internal struct PartProbe<TReading>() : IFrameProbe where TReading : IReading
{
    public readonly long[] Totals = new long[GameRuntime.FrameParts.Length];
    public readonly int[] FramesGrown = new int[GameRuntime.FrameParts.Length];
    private long _mark;
    private int _part;

    public long Frame(GameRuntime runtime, float deltaSeconds)
    {
        _part = 0;
        var start = _mark = TReading.Now();
        runtime.Frame(deltaSeconds, ref this);
        return _mark - start;
    }

    public void PartEnded()
    {
        var now = TReading.Now();
        if (now > _mark) FramesGrown[_part]++;
        Totals[_part++] += now - _mark;
        _mark = now;
    }

    public void PartsSkipped(int count) => _part += count;
}

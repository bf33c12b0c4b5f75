using System.Diagnostics;

namespace Zorvik.Engine.Logging;

/// <summary>
/// Milestones of start-up with the wall time since the process started, on standard error, when
/// the environment variable ZORVIK_STARTUP_TRACE is set (to find where start-up goes). Off, a mark
/// costs one check.
/// </summary>
public static class StartupTrace
{
    public const string Variable = "ZORVIK_STARTUP_TRACE";

    private static readonly bool On = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable));
    private static readonly Stopwatch Watch = Stopwatch.StartNew();
    private static double _offsetMs;
    private static double _lastMs;

    /// <summary>The time the process ran before this class was first touched (the host knows it).</summary>
    public static void ProcessStartedAgo(TimeSpan ago)
    {
        if (On) _offsetMs = ago.TotalMilliseconds - Watch.Elapsed.TotalMilliseconds;
    }

    public static bool Enabled => On;

    public static void Mark(string milestone)
    {
        if (!On) return;
        var now = _offsetMs + Watch.Elapsed.TotalMilliseconds;
        var jit = System.Runtime.JitInfo.GetCompilationTime();
        Console.Error.WriteLine($"start-up trace: {now,8:0.0} ms (+{now - _lastMs,7:0.0}) jit {System.Runtime.JitInfo.GetCompiledMethodCount(),5} methods {jit.TotalMilliseconds,6:0} ms, gc {GC.CollectionCount(0)}: {milestone}");
        _lastMs = now;
    }
}

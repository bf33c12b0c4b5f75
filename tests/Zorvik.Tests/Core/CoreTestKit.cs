using Vextrel.Analytics;
using Zorvik.Composition;
using Zorvik.Core;
using Zorvik.Tests.Economy;
using Zorvik.Engine;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Storage;
using Zorvik.Rounds;
using Zorvik.Rushes;
using Zorvik.Economy;
using Zorvik.Engine.Composition;
using Zorvik.Engine.Dialogue;
using Zorvik.Engine.Scene;
using Zorvik.World;
using Zorvik.Players;
using Vextrel.AdService;
using Vextrel.AdService.Sdk;

namespace Zorvik.Tests.Core;

/// <summary>Log lines with the frame they were written in.</summary>
public sealed class FrameLogSink : ILogSink
{
    private readonly Func<long> _frame;

    public FrameLogSink(Func<long> frame) => _frame = frame;

    public List<(long Frame, LogLevel Level, string Message)> Lines { get; } = new();

    public void Write(LogLevel level, string message) => Lines.Add((_frame(), level, message));

    public long FrameOf(string fragment)
    {
        foreach (var l in Lines)
            if (l.Message.Contains(fragment, StringComparison.Ordinal)) return l.Frame;
        throw new Xunit.Sdk.XunitException($"no log line contains '{fragment}'; lines:\n{string.Join("\n", Lines.Select(l => l.Message))}");
    }

    public int IndexOf(string fragment) => Lines.FindIndex(l => l.Message.Contains(fragment, StringComparison.Ordinal));
}

/// <summary>
/// A game of its own over the real composition of <see cref="GameRig"/>: its rounds and rushes
/// come from the composition's factories, its level services are the composition's, its analytics
/// a recording. Nothing sets it up or starts it but the test, so every command and state can be
/// driven by hand.
/// </summary>
internal sealed class HandDrivenGame : IDisposable
{
    private readonly GameRig _composed;

    public HandDrivenGame(int? storedLevel = null)
    {
        _composed = new GameRig(level: storedLevel ?? 1, seed: 5, answerConversations: false, developmentAnalytics: true);
        var makeRound = _composed.Resolve<Round.Factory>();
        var makeRush = _composed.Resolve<Rush.Factory>();
        Game = new Game(
            (levelNum, config) =>
            {
                var round = makeRound(levelNum, config);
                Rounds.Add(round);
                return round;
            },
            _composed.Resolve<ILevelService>(),
            _composed.Resolve<ILevelConfigService>(),
            Analytics,
            () =>
            {
                var rush = makeRush();
                Rushes.Add(rush);
                return rush;
            },
            Runtime.Clock,
            _composed.Log);
    }

    public T Resolve<T>() where T : notnull => _composed.Resolve<T>();

    public MemoryLogSink LogSink => _composed.LogSink;
    public Log Log => _composed.Log;
    public GameRuntime Runtime => _composed.Runtime;
    public RecordingAnalytics Analytics { get; } = new();
    public Game Game { get; }
    public List<Round> Rounds { get; } = new();
    public List<Rush> Rushes { get; } = new();

    public int MenuViews => Analytics.Events.Count(e =>
        e.Name == "screen_view" && e.Parameters != null && Equals(e.Parameters.GetValueOrDefault("screen_name"), "main_menu"));

    public void Dispose()
    {
        Game.Dispose();
        _composed.Dispose();
    }
}

using R3;
using Zorvik.Core;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Time;

namespace Zorvik.Composition;

/// <summary>Carries out <c>--start round|rush</c> once, on the frame after the menu is first reached.</summary>
public sealed class GameStarter : IDisposable
{
    private readonly IDisposable _subscription;

    public GameStarter(Game game, GameOptions options, GameClock clock, Log log)
    {
        if (options.Start == StartCommand.None)
        {
            _subscription = Disposable.Empty;
            return;
        }
        // Waiting a frame keeps the command out of the menu's own state notification.
        var frames = clock.Frames;
        _subscription = game.GameState.Where(static s => s == Game.State.Menu).Take(1)
            .SelectMany(_ => Observable.YieldFrame(frames))
            .Subscribe((Game: game, Start: options.Start, Log: log), static (_, s) =>
            {
                s.Log.Info($"starting a {(s.Start == StartCommand.Round ? "round" : "rush")} as asked on the command line");
                if (s.Start == StartCommand.Round) s.Game.StartRound.Execute();
                else s.Game.StartRush.Execute();
            });
    }

    public void Dispose() => _subscription.Dispose();
}

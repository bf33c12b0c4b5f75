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
        _subscription = game.GameState.Where(static s => s == Game.State.Menu).Take(1)
            .Subscribe((game, options, clock, log), static (_, s) =>
                Observable.YieldFrame(s.clock.Frames).Subscribe(s, static (_, t) =>
                {
                    t.log.Info($"starting a {(t.options.Start == StartCommand.Round ? "round" : "rush")} as asked on the command line");
                    if (t.options.Start == StartCommand.Round) t.game.StartRound.Execute();
                    else t.game.StartRush.Execute();
                }));
    }

    public void Dispose() => _subscription.Dispose();
}

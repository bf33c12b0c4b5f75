using R3;
using Zorvik.Core;
using Zorvik.Engine.Audio;
using Zorvik.Engine.Scene;
using Zorvik.Players;
using Zorvik.Rounds;

namespace Zorvik.Ui;

/// <summary>Plays the win sound on a won story result, and the lose music and sound a second after the figure dies in a defeat.</summary>
public sealed class RoundResultPresenter : Component
{
    public AudioSource? winSfx;
    public AudioSource? loseSfx;
    public AudioSource? loseMusicSfx;

    public void Init(Game game, Player player)
    {
        var time = Scene.Runtime.Clock.TimeProvider;
        // Each round's sounds belong to it: the next round (or none) drops whatever is still pending.
        game.CurrentRound
            .Select((Player: player, Time: time), static (round, s) => round == null ? Observable.Empty<bool>() : Outcome(round, s.Player, s.Time))
            .Switch()
            .Subscribe(this, static (won, self) => self.Play(won))
            .AddTo(this);
    }

    /// <summary>True at a won story result; false a second after the figure dies in a defeat.</summary>
    private static Observable<bool> Outcome(Round round, Player player, TimeProvider time) =>
        round.CurrentState
            .Where(static st => st is Round.State.ShowStoryResultWin or Round.State.ShowStoryResultDefeat or Round.State.Disposed)
            .Take(1)
            .SelectMany(st => st switch
            {
                Round.State.ShowStoryResultWin => Observable.Return(true),
                Round.State.ShowStoryResultDefeat => player.IsDead.Where(static d => d).Take(1)
                    .SelectMany(_ => Observable.Timer(TimeSpan.FromSeconds(1), time))
                    .Select(static _ => false),
                _ => Observable.Empty<bool>(),
            });

    private void Play(bool won)
    {
        if (won)
        {
            winSfx?.Play();
            return;
        }
        loseMusicSfx?.Play();
        loseSfx?.Play();
    }
}

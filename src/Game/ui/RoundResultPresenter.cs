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
        game.CurrentRound.Where(static r => r != null).Subscribe((this, player, time), static (round, s) =>
        {
            var self = s.Item1;
            round!.CurrentState
                .Where(static st => st is Round.State.ShowStoryResultDefeat or Round.State.Disposed)
                .Take(1)
                .Where(static st => st == Round.State.ShowStoryResultDefeat)
                .Subscribe((self, s.player, s.time), static (_, t) =>
                    t.player.IsDead.Where(static d => d).Take(1).Subscribe((t.self, t.time), static (_, u) =>
                        Observable.Timer(TimeSpan.FromSeconds(1), u.time).Subscribe(u.self, static (_, me) =>
                        {
                            me.loseMusicSfx?.Play();
                            me.loseSfx?.Play();
                        })))
                .AddTo(self);
            round.CurrentState
                .Where(static st => st is Round.State.ShowStoryResultWin or Round.State.Disposed)
                .Take(1)
                .Where(static st => st == Round.State.ShowStoryResultWin)
                .Subscribe(self, static (_, me) => me.winSfx?.Play())
                .AddTo(self);
        }).AddTo(this);
    }
}

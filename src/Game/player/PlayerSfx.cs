using R3;
using Zorvik.Engine.Audio;
using Zorvik.Engine.Scene;

namespace Zorvik.Players;

/// <summary>The figure's four sounds: footsteps, landing, hurt and dying.</summary>
public sealed class PlayerSfx : Component
{
    public AudioSource? step;
    public AudioSource? landing;
    public AudioSource? hurt;
    public AudioSource? dying;

    private Player? _player;

    public void Init(Player player) => _player = player;

    protected override void OnCreated()
    {
        if (_player == null) return;
        var player = _player;

        if (landing != null)
        {
            // Contacts while dead are dropped entirely, so they neither sound nor use up the silent first landing.
            var landings = player.StandingOnGround
                .Where(player, static (_, p) => !p.IsDead.CurrentValue)
                .Pairwise()
                .Where(player, static (pair, p) => !pair.Previous && pair.Current && !p.IsDead.CurrentValue)
                .Skip(1);
            landings.Subscribe(landing, static (_, s) => s.Play()).AddTo(landing.Owner);
        }

        if (dying != null)
        {
            player.IsDead.Pairwise()
                .Where(static pair => !pair.Previous && pair.Current)
                .Subscribe(dying, static (_, s) => s.Play())
                .AddTo(dying.Owner);
            // Pairwise starts with the second value; a property hands its present value first, so the
            // first pair starts from the value current at set-up.
        }

        if (hurt != null)
        {
            player.HurtHp
                .Where(player, static (_, p) => !p.IsDead.CurrentValue)
                .Subscribe(hurt, static (_, s) => s.Play())
                .AddTo(hurt.Owner);
        }

        if (step != null)
        {
            player.NotifayStep.Subscribe(step, static (_, s) => s.Play()).AddTo(step.Owner);
        }
    }
}

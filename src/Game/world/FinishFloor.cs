using Zorvik.Core;
using Zorvik.Engine.Physics;
using Zorvik.Engine.Scene;
using Zorvik.Engine.Composition;
using Zorvik.Players;

namespace Zorvik.World;

/// <summary>
/// The floor below the last platform: the living figure landing on it finishes the round.
/// <see cref="FinishReached"/> goes on the bus one physics step later, and only if the figure survived that step.
/// </summary>
public sealed class FinishFloor : Component
{
    private SignalBus? _bus;
    private Player? _pending;
    private long _pendingSince;

    public void Init(SignalBus bus) => _bus = bus;

    protected override void OnCollisionStart(Collision collision) => HandleContact(collision.Other);

    internal void HandleContact(SceneObject other)
    {
        if (!other.CompareTag(Tags.Player)) return;
        var presenter = other.GetComponentInChildren<PlayerPresenter>(includeInactive: true);
        if (presenter == null || !presenter.HasPlayer) return;
        var player = presenter.Player;
        Scene.Runtime.Log.Info($"Finish reached with player. HP = {player.Hp.CurrentValue}, Is Dead = {player.IsDead.CurrentValue}");
        _pending = player;
        _pendingSince = Scene.Runtime.Clock.FrameCount;
    }

    // Contacts arrive after a frame's physics; the late update of the next frame follows that
    // frame's physics step, so this is the first moment one more step has run.
    protected override void LateUpdate()
    {
        if (_pending == null || Scene.Runtime.Clock.FrameCount <= _pendingSince) return;
        var player = _pending;
        _pending = null;
        if (player.IsDead.CurrentValue) return;
        _bus?.Fire(new FinishReached());
    }
}

using R3;
using Zorvik.Engine.Animation;
using Zorvik.Engine.Scene;

namespace Zorvik.Players;

/// <summary>
/// Sits on the root of every character model and turns the walk cycle's footfalls into the
/// player's footstep command. Footfalls in the air are dropped by the model.
/// </summary>
public sealed class PlayerAnimationEventsObservable : Component
{
    public const string StepEvent = "Step";

    /// <summary>Off on a model that only looks like the figure (the rush's ghost): its footfalls are nobody's.</summary>
    public bool relaysSteps = true;

    private Player? _player;

    public void Init(Player player) => _player = player;

    /// <summary>Called at each footfall of the run cycle, with the foot.</summary>
    public void Step(int foot)
    {
        if (relaysSteps) _player?.NotifayStep.Execute(foot);
    }

    protected override void OnCreated()
    {
        var animator = Owner.GetComponentInChildren<Animator>(includeInactive: true);
        animator?.Events
            .Where(static e => e.Name == StepEvent)
            .Subscribe(this, static (e, self) => self.Step(e.IntParameter))
            .AddTo(this);
    }
}

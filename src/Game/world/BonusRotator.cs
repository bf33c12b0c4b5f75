using System.Numerics;
using Zorvik.Engine.Scene;
using Zorvik.Engine.Tweening;

namespace Zorvik.World;

/// <summary>Makes a waiting pickup float up and down and turn, without end.</summary>
public sealed class BonusRotator : Component, IReusable, IDeferredPose
{
    /// <summary>The local height the pickup floats up to.</summary>
    public float moveTo = 0.25f;

    /// <summary>Seconds for one way of the float; the turn takes twice that.</summary>
    public float halfTime = 1f;

    // Half a turn about y for every float up and down.
    private static readonly Vector3 TurnTo = new(0f, 180f, 0f);

    private Tween? _motion;
    private Vector3 _restPosition;
    private Quaternion _restRotation;
    private Vector3 _restEuler;
    private float _phase;

    protected override void OnCreated()
    {
        _restPosition = Owner.LocalPosition;
        _restRotation = Owner.LocalRotation;
        _restEuler = SceneObject.ToEulerDegrees(_restRotation);
        // One endless tween of the phase poses both the float and the turn: every waiting pickup runs
        // this each frame, and a sequence of two moves beside a turn cost three tweens' work. It is
        // made once and restarted for each later life, as the course's pickups are placed again at
        // every advance.
        _motion = Scene.Runtime.Tweens.To(0f, 1f, 2f * halfTime, Pose)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart)
            .SetLink(Owner);
    }

    // Only the pickup's drawing reads its model's pose (its trigger and shadow lie on the root), so
    // the pose of the phase is worked out when read, not in every frame of every pickup in play.
    private void Pose(float phase)
    {
        _phase = phase;
        Owner.DeferPose(this);
    }

    void IDeferredPose.Pose(ref Vector3 localPosition, ref Quaternion localRotation)
    {
        var phase = _phase;
        var rising = phase < 0.5f;
        var eased = Easing.Evaluate(Ease.InOutSine, rising ? 2f * phase : 2f * phase - 1f);
        var from = rising ? _restPosition.Y : moveTo;
        var to = rising ? moveTo : _restPosition.Y;
        localPosition.Y = from + (to - from) * eased;
        localRotation = SceneObject.FromEulerDegrees(_restEuler + (TurnTo - _restEuler) * phase);
    }

    void IReusable.OnReused() => _motion?.Restart();

    /// <summary>Still and where it began, so the next life floats from the same place.</summary>
    void IReusable.OnReleased()
    {
        _motion?.Kill();
        Owner.LocalPosition = _restPosition;
        Owner.LocalRotation = _restRotation;
    }

    protected override void OnDestroyed() => _motion?.Kill();
}

using System.Numerics;
using Zorvik.Engine.Scene;
using Zorvik.Engine.Tweening;

namespace Zorvik.World;

/// <summary>Makes a waiting pickup float up and down and turn, without end.</summary>
public sealed class BonusRotator : Component, IReusable
{
    /// <summary>The local height the pickup floats up to.</summary>
    public float moveTo = 0.25f;

    /// <summary>Seconds for one way of the float; the turn takes twice that.</summary>
    public float halfTime = 1f;

    private Sequence? _upDownSequence;
    private Tween? _rotation;
    private Vector3 _restPosition;
    private Quaternion _restRotation;

    protected override void OnCreated()
    {
        _restPosition = Owner.LocalPosition;
        _restRotation = Owner.LocalRotation;
        Begin();
    }

    private void Begin()
    {
        var tweens = Scene.Runtime.Tweens;
        var h = _restPosition.Y;
        _upDownSequence = tweens.Sequence()
            .Append(tweens.MoveLocalY(Owner, moveTo, halfTime).SetEase(Ease.InOutSine))
            .Append(tweens.MoveLocalY(Owner, h, halfTime).SetEase(Ease.InOutSine))
            .SetLoops(-1, LoopType.Restart)
            .SetLink(Owner);
        _rotation = tweens.RotateLocal(Owner, new Vector3(0f, 180f, 0f), 2f * halfTime, RotateMode.FastBeyond360)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart)
            .SetLink(Owner);
    }

    private void Stop()
    {
        _upDownSequence?.Kill();
        _rotation?.Kill();
        _upDownSequence = null;
        _rotation = null;
    }

    void IReusable.OnReused() => Begin();

    /// <summary>Still and where it began, so the next life floats from the same place.</summary>
    void IReusable.OnReleased()
    {
        Stop();
        Owner.LocalPosition = _restPosition;
        Owner.LocalRotation = _restRotation;
    }

    protected override void OnDestroyed() => Stop();
}

using System.Numerics;
using Zorvik.Engine.Scene;
using Zorvik.Engine.Tweening;

namespace Zorvik.World;

/// <summary>Makes a waiting pickup float up and down and turn, without end.</summary>
public sealed class BonusRotator : Component
{
    /// <summary>The local height the pickup floats up to.</summary>
    public float moveTo = 0.25f;

    /// <summary>Seconds for one way of the float; the turn takes twice that.</summary>
    public float halfTime = 1f;

    private Sequence? _upDownSequence;
    private Tween? _rotation;

    protected override void OnCreated()
    {
        var tweens = Scene.Runtime.Tweens;
        var h = Owner.LocalPosition.Y;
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

    protected override void OnDestroyed()
    {
        _upDownSequence?.Kill();
        _rotation?.Kill();
    }
}

namespace Zorvik.Engine.Tweening;

/// <summary>Runs every live tween on game time.</summary>
public sealed class TweenSystem
{
    internal void Update(float deltaTime)
    {
        _ = deltaTime;
    }
}

using System.Numerics;
using R3;
using Zorvik.Engine.Scene;

namespace Zorvik.Players;

/// <summary>
/// The damage and healing entry point on the figure's body: hazards and pickups talk only to it,
/// and the figure's presenter passes both on to the player model.
/// </summary>
public sealed class Hurtable : Component
{
    /// <summary>A hit: the vector's length is the damage, its direction the knock-back.</summary>
    public ReactiveCommand<Vector3> HurtHp { get; } = new();

    /// <summary>A heal by that many hit points.</summary>
    public ReactiveCommand<int> HealHp { get; } = new();

    protected override void OnDestroyed()
    {
        HurtHp.Dispose();
        HealHp.Dispose();
    }
}

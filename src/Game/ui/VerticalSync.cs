using Zorvik.Engine.Scene;

namespace Zorvik.Ui;

/// <summary>Keeps its object at the horizontal position of <see cref="parent"/>, every frame.</summary>
public sealed class VerticalSync : Component
{
    public SceneObject? parent;

    protected override void Update()
    {
        if (parent == null || parent.IsDestroyed) return;
        var own = Owner.WorldPosition;
        Owner.WorldPosition = own with { X = parent.WorldPosition.X };
    }
}

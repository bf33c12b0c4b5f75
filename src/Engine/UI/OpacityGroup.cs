using Zorvik.Engine.Scene;

namespace Zorvik.Engine.UI;

/// <summary>
/// Multiplies the opacity of everything below it; can make its buttons non-interactable or let
/// the pointer pass through its whole subtree.
/// </summary>
public sealed class OpacityGroup : Component
{
    private float _alpha = 1f;
    private float _visibilityAlpha = 1f;

    /// <summary>Opacity in 0..1 (values outside are clamped, so eased overshoot is harmless).</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    public bool Interactable { get; set => SetUi(ref field, value); } = true;

    /// <summary>False lets the pointer through to what lies below (and disables hits in the subtree).</summary>
    public bool BlocksInput { get; set => SetUi(ref field, value); } = true;

    /// <summary>Set by a view or popup on the same object while it fades; kept apart from the game's own alpha.</summary>
    internal float VisibilityAlpha
    {
        get => _visibilityAlpha;
        set => _visibilityAlpha = Math.Clamp(value, 0f, 1f);
    }

    internal bool VisibilityInteractable { get; set => SetUi(ref field, value); } = true;

    public float EffectiveAlpha => Enabled ? _alpha * _visibilityAlpha : 1f;

    internal bool AllowsInteraction => !Enabled || (Interactable && VisibilityInteractable);

    internal bool PassesInput => Enabled && !BlocksInput;

    /// <summary>The product of every group's opacity from this object up to the root.</summary>
    public static float AlphaInHierarchy(SceneObject o)
    {
        var a = 1f;
        for (var p = o; p != null; p = p.Parent)
        {
            var components = p.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is OpacityGroup g && !g.IsDestroyed) a *= g.EffectiveAlpha;
        }
        return a;
    }

    /// <summary>Whether every group above (and on) the object lets its buttons be used.</summary>
    public static bool InteractableInHierarchy(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var components = p.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is OpacityGroup g && !g.IsDestroyed && (!g.AllowsInteraction || g.PassesInput)) return false;
        }
        return true;
    }
}

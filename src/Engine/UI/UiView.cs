using R3;
using Zorvik.Engine.Scene;

namespace Zorvik.Engine.UI;

/// <summary>
/// A screen or part of one that is shown and hidden with a short fade. Views with a category are
/// shown and hidden together by <see cref="UiSystem.ShowCategory"/>; a hidden view's object is inactive.
/// </summary>
public sealed class UiView : Component, IUiAnimated
{
    private UiVisibility? _visibility;
    private OpacityGroup? _group;

    /// <summary>The category name shown and hidden as one (empty: none).</summary>
    public string Category { get; set; } = "";

    public float ShowSeconds { get; set; } = 0.2f;

    public float HideSeconds { get; set; } = 0.15f;

    /// <summary>Whether the view is shown or on its way to it.</summary>
    public bool IsShown => Visibility.Target;

    /// <summary>0 hidden to 1 shown.</summary>
    public float VisibilityValue => Visibility.Value;

    /// <summary>The visibility at each step of a show or hide (0 hidden to 1 shown).</summary>
    public Observable<float> VisibilityChanged => Visibility.Changed;

    // The UI finds a category's views among those it was told of instead of walking the whole scene.
    private protected override void OnAttached() => Scene.Runtime.Ui.ViewAttached(this);

    private UiVisibility Visibility => _visibility ??= new UiVisibility(ShowSeconds, HideSeconds, Owner.ActiveSelf);

    private OpacityGroup Group => _group ??= Owner.GetComponent<OpacityGroup>() ?? Owner.AddComponent<OpacityGroup>();

    public void Show(bool animated = true)
    {
        var v = Visibility;
        if (v.Target && Owner.ActiveSelf) return;
        v.ShowSeconds = ShowSeconds;
        v.SetTarget(true);
        Group.VisibilityInteractable = true;
        Owner.SetActive(true);
        if (!animated || !IsOnScreen())
        {
            v.Complete();
            Apply();
            return;
        }
        Apply();
        Scene.Runtime.Ui.Animate(this);
    }

    public void Hide(bool animated = true)
    {
        var v = Visibility;
        if (!v.Target && !Owner.ActiveSelf) return;
        v.HideSeconds = HideSeconds;
        v.SetTarget(false);
        Group.VisibilityInteractable = false;
        // Hidden before its show took a step: nothing to animate, and no step would finish it.
        if (!animated || !Owner.ActiveInHierarchy || v.Value <= 0f)
        {
            v.Complete();
            Finish();
            return;
        }
        Scene.Runtime.Ui.Animate(this);
    }

    /// <summary>A view whose parent is hidden has nothing to animate.</summary>
    private bool IsOnScreen() => Owner.ActiveInHierarchy;

    bool IUiAnimated.StepAnimation(float dt)
    {
        if (IsDestroyed) return false;
        var done = Visibility.Step(dt);
        Apply();
        if (done && !Visibility.Target) Finish();
        return Visibility.IsAnimating;
    }

    private void Apply() => Group.VisibilityAlpha = UiEasing.OutCubic(Visibility.Value);

    private void Finish()
    {
        Apply();
        if (!Visibility.Target) Owner.SetActive(false);
    }

    protected internal override void OnDestroyed() => _visibility?.Dispose();
}

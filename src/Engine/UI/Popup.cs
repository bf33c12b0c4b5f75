using R3;
using Zorvik.Engine.Scene;

namespace Zorvik.Engine.UI;

/// <summary>
/// A dialog fetched by name from the layouts (<see cref="UiSystem.GetPopup"/>). Its object covers the
/// screen with a dimmed backdrop that takes the pointer; its content pops in with a scale and fade.
/// Hidden until shown; the latest shown popup is on top.
/// </summary>
public sealed class Popup : Component, IUiAnimated
{
    private UiVisibility? _visibility;
    private OpacityGroup? _group;
    private List<UiButton>? _collected;
    private bool _revealAnimated = true;

    /// <summary>The name the popup was fetched by.</summary>
    public string PopupName { get; internal set; } = "";

    public float ShowSeconds { get; set; } = 0.25f;

    public float HideSeconds { get; set; } = 0.18f;

    private SceneObject? _content;

    /// <summary>The part that scales in and out (the dialog's panel; by default the first child); the backdrop only fades.</summary>
    public SceneObject? Content
    {
        get => _content ?? (Owner.Children.Count > 0 ? Owner.Children[0] : null);
        set => _content = value;
    }

    /// <summary>The popup's buttons in layout order; when the layout names none, every button below it.</summary>
    public List<UiButton> Buttons
    {
        get => _collected ??= CollectButtons();
        set => _collected = value;
    }

    /// <summary>Clicked by the Escape key while this popup is on top.</summary>
    public UiButton? EscapeButton { get; set; }

    /// <summary>A dialog opened from another one (its sub-dialog): it shows over it at once, even while popups otherwise wait their turn.</summary>
    public bool OpensOverOthers { get; set; }

    /// <summary>Destroy the popup's object once a hide has finished (popups fetched for one use).</summary>
    public bool DestroyOnHide { get; set; }

    /// <summary>Replaceable action run once each time a hide has finished.</summary>
    public Action? HideFinishedAction { get; set; }

    /// <summary>Shown or on its way to it.</summary>
    public bool IsShown => Visibility.Target;

    /// <summary>0 hidden to 1 shown.</summary>
    public float VisibilityValue => Visibility.Value;

    public bool IsAnimating => Visibility.IsAnimating;

    /// <summary>The visibility at each step of a show or hide: rising to 1 on show, falling to 0 on hide.</summary>
    public Observable<float> VisibilityChanged => Visibility.Changed;

    private UiVisibility Visibility => _visibility ??= new UiVisibility(ShowSeconds, HideSeconds, false);

    private OpacityGroup Group => _group ??= Owner.GetComponent<OpacityGroup>() ?? Owner.AddComponent<OpacityGroup>();

    public void Show(bool animated = true)
    {
        if (IsDestroyed) throw new InvalidOperationException($"popup '{PopupName}' was destroyed and cannot be shown");
        var v = Visibility;
        if (v.Target) return;
        v.ShowSeconds = ShowSeconds;
        v.SetTarget(true);
        var ui = Scene.Runtime.Ui;
        if (ui.MustWait(this))
        {
            _revealAnimated = animated;
            ui.Wait(this);
            return;
        }
        Reveal(animated);
    }

    /// <summary>Waiting for the popups before it to go (see <see cref="UiSystem.OnePopupAtATime"/>).</summary>
    public bool IsWaiting => !IsDestroyed && Scene.Runtime.Ui.IsWaiting(this);

    internal void RevealAfterWaiting() => Reveal(_revealAnimated);

    private void Reveal(bool animated)
    {
        var v = Visibility;
        var ui = Scene.Runtime.Ui;
        Group.VisibilityInteractable = true;
        Owner.SetActive(true);
        ui.PopupOpened(this);
        if (!animated)
        {
            v.Complete();
            Apply();
            return;
        }
        Apply();
        ui.Animate(this);
    }

    public void Hide(bool animated = true)
    {
        if (IsDestroyed) return;
        var v = Visibility;
        if (!v.Target) return;
        v.HideSeconds = HideSeconds;
        v.SetTarget(false);
        // Never on screen (still waiting, or shown and hidden before a step): done at once.
        if (Scene.Runtime.Ui.StopWaiting(this) || v.Value <= 0f) animated = false;
        // A closing popup takes no more presses, but keeps blocking what lies under it.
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

    bool IUiAnimated.StepAnimation(float dt)
    {
        if (IsDestroyed) return false;
        var done = Visibility.Step(dt);
        Apply();
        if (done && !Visibility.Target) Finish();
        return Visibility.IsAnimating;
    }

    private void Apply()
    {
        var t = Visibility.Value;
        Group.VisibilityAlpha = Visibility.Target ? UiEasing.OutCubic(t) : t;
        var rect = Content?.GetComponent<UiRect>();
        if (rect != null)
            rect.Scale = Visibility.Target ? 0.82f + 0.18f * UiEasing.OutBack(t) : 0.9f + 0.1f * t;
    }

    private void Finish()
    {
        Apply();
        Owner.SetActive(false);
        var ui = Scene.Runtime.Ui;
        ui.PopupClosed(this);
        var action = HideFinishedAction;
        if (action != null)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Scene.Runtime.Log.Error($"popup '{PopupName}': hide-finished action failed: {ex.Message}");
            }
        }
        if (DestroyOnHide && !Visibility.Target && !IsDestroyed) Owner.Destroy();
    }

    private List<UiButton> CollectButtons()
    {
        var list = new List<UiButton>();
        Owner.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    protected internal override void OnDestroyed()
    {
        Scene.Runtime.Ui.StopWaiting(this);
        Scene.Runtime.Ui.PopupClosed(this);
        _visibility?.Dispose();
    }
}

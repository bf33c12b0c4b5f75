using System.Numerics;
using R3;
using Zorvik.Engine.Rendering;
using Zorvik.Engine.Scene;
using Zorvik.Engine.Tweening;
using Zorvik.Engine.UI;

namespace Zorvik.Skins;

/// <summary>
/// One cell of the skin grid: the skin's icon in an unlocked or a locked look, a marking while it is
/// worn, and a blink for the draw. The select button sits inside the unlocked look, so a locked
/// skin cannot be picked.
/// </summary>
public sealed class SkinSelectorItem : Component
{
    public const float BlinkPunch = 0.4f;
    public const int BlinkVibrato = 10;
    public const float BlinkElasticity = 1f;

    /// <summary>Tint of the icon in the locked look: a shadow of the figure that still shows its shape.</summary>
    public static readonly Rgba LockedTint = new(0.16f, 0.12f, 0.28f, 0.9f);

    public UiButton? selectButton;
    public SceneObject? openedState;
    public SceneObject? closedState;
    public UiImage? iconImage;
    public UiImage? selectedIconImage;
    public UiOutline? outline;
    public UiImage? blinker;

    /// <summary>The icon again in the locked look, as a silhouette (optional).</summary>
    public UiImage? lockedIconImage;

    /// <summary>The skin's name under the icon (optional); its term is "skin_name_" + the id.</summary>
    public LocalizedText? nameLabel;

    public readonly ReactiveProperty<bool> isOpened = new(false);
    public readonly ReactiveProperty<bool> isSelected = new(false);
    public readonly ReactiveProperty<string> skinId = new("");

    private IconSpriteLoader? _spriteLoader;
    private SerialDisposable? _iconLoad;
    private string? _iconPending;

    public const string NameTermPrefix = "skin_name_";

    /// <summary>Each press of the select button gives the item's current skin id.</summary>
    public Observable<string> SkinSelected =>
        selectButton == null ? Observable.Empty<string>() : selectButton.OnClick.Select(this, static (_, self) => self.skinId.Value);

    /// <summary>
    /// One blink of <paramref name="fullTime"/> seconds: the blinker fades out and back in with a
    /// punch of its scale; when the time is up the item is emitted once and the stream completes.
    /// </summary>
    public Observable<SkinSelectorItem> Blink(float fullTime) => Observable.Create<SkinSelectorItem, (SkinSelectorItem Self, float Time)>(
        (this, fullTime), static (observer, s) =>
        {
            var self = s.Self;
            var half = s.Time / 2f;
            var runtime = self.Scene.Runtime;
            var tweens = new List<Tween>(3);
            if (self.blinker is { } image && !image.IsDestroyed)
            {
                var rect = image.Owner.GetComponent<UiRect>();
                tweens.Add(runtime.Tweens.Fade(() => image.Color.A, a => image.Color = image.Color.WithAlpha(a), 0f, half)
                    .SetLink(image.Owner)
                    .OnComplete(() => tweens.Add(runtime.Tweens.Fade(() => image.Color.A, a => image.Color = image.Color.WithAlpha(a), 1f, half)
                        .SetLink(image.Owner))));
                if (rect != null)
                {
                    rect.Scale = 1f;
                    tweens.Add(runtime.Tweens.Punch(() => new Vector3(rect.Scale), v => rect.Scale = v.X, new Vector3(BlinkPunch), half, BlinkVibrato, BlinkElasticity)
                        .SetLink(image.Owner));
                }
            }
            var timer = Observable.Timer(TimeSpan.FromSeconds(s.Time), runtime.Clock.TimeProvider).Subscribe((observer, self), static (_, o) =>
            {
                o.observer.OnNext(o.self);
                o.observer.OnCompleted();
            });
            return Disposable.Create((timer, tweens, self), static t =>
            {
                t.timer.Dispose();
                // A blink cut short leaves the card whole.
                foreach (var tween in t.tweens) tween.Kill();
                if (t.self.blinker is { IsDestroyed: false } b)
                {
                    b.Color = b.Color.WithAlpha(1f);
                    if (b.Owner.GetComponent<UiRect>() is { } r) r.Scale = 1f;
                }
            });
        });

    protected override void OnCreated()
    {
        var runtime = Scene.Runtime;
        _spriteLoader = new IconSpriteLoader(runtime.Assets, runtime.Log);
        _iconLoad = new SerialDisposable().AddTo(this);
        isOpened.Subscribe(this, static (open, self) =>
        {
            if (self.openedState != null) self.openedState.SetActive(open);
            if (self.closedState != null) self.closedState.SetActive(!open);
        }).AddTo(this);
        isSelected.Subscribe(this, static (selected, self) =>
        {
            if (self.selectedIconImage != null) self.selectedIconImage.Owner.SetActive(selected);
            if (self.outline != null) self.outline.Enabled = selected;
        }).AddTo(this);
        skinId.Where(static id => !string.IsNullOrEmpty(id)).Subscribe(this, static (id, self) => self.ShowSkin(id)).AddTo(this);
        Disposable.Create(this, static self =>
        {
            self.isOpened.Dispose();
            self.isSelected.Dispose();
            self.skinId.Dispose();
        }).AddTo(this);
    }

    private void ShowSkin(string id)
    {
        if (nameLabel != null) nameLabel.Term = NameTermPrefix + id;
        // Icons are drawn from the figures' models, which takes a while and memory: the first
        // showing of the item loads them, not the game's start.
        _iconPending = id;
        if (Owner.ActiveInHierarchy) LoadIcon();
    }

    protected override void OnActiveInHierarchyChanged(bool active)
    {
        if (active && IsCreated && _iconPending != null) LoadIcon();
    }

    private void LoadIcon()
    {
        var id = _iconPending!;
        _iconPending = null;
        // A failed load leaves the images as they were.
        _iconLoad!.Disposable = _spriteLoader!.Load(id).Subscribe(this, static (sprite, self) =>
        {
            if (self.iconImage is { IsDestroyed: false } icon) icon.Sprite = sprite;
            if (self.lockedIconImage is { IsDestroyed: false } shadow)
            {
                shadow.Sprite = sprite;
                shadow.SpriteTint = LockedTint;
            }
        }, static (result, self) =>
        {
            if (result.IsFailure) self.Scene.Runtime.Log.Warning($"skin item: {result.Exception.Message}");
        });
    }
}

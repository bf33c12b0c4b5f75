using R3;
using Zorvik.Engine.Scene;
using Zorvik.Engine.Storage;
using Zorvik.Engine.UI;

namespace Zorvik.Rounds;

/// <summary>
/// The one-time tutorial: shows its panel until the player presses close, and remembers in the
/// settings store that it was seen. Whether to ask for it is the caller's decision.
/// </summary>
public sealed partial class Tutor : Component
{
    public const string TUTOR_KEY = "zorvik.tutorial.shown";

    /// <summary>The tutorial panel (set in the scene).</summary>
    public SceneObject? view;

    /// <summary>Closes the tutorial (set in the scene).</summary>
    public UiButton? close;

    /// <summary>The stored flag: absent reads as not shown, any stored value other than 0 as shown.</summary>
    public bool IsShown
    {
        get => Settings.GetInt(TUTOR_KEY, 0) != 0;
        set => Settings.SetInt(TUTOR_KEY, value ? 1 : 0);
    }

    private SettingsStore Settings => Scene.Runtime.Settings;

    protected override void OnCreated() => SetActiveView(false);

    public void SetActiveView(bool v) => view?.SetActive(v);

    /// <summary>
    /// Subscribing shows the panel; the one value comes when the player presses close, then the
    /// stream completes, the flag is stored and the panel goes away.
    /// </summary>
    public Observable<Unit> Show() =>
        Observable.Create<Unit, Tutor>(this, static (observer, self) => self.Run(observer));

    private IDisposable Run(Observer<Unit> observer)
    {
        if (view == null || close == null)
        {
            // Without its panel the tutorial cannot be seen; let the game go on rather than wait forever.
            Scene.Runtime.Log.Error($"Tutor: the tutorial's {(view == null ? "panel" : "close button")} is not set in the scene; skipping the tutorial");
            observer.OnNext(Unit.Default);
            observer.OnCompleted();
            return Disposable.Empty;
        }
        SetActiveView(true);
        var closed = false;
        var click = close.OnClick.Take(1).Subscribe(_ =>
        {
            closed = true;
            observer.OnNext(Unit.Default);
            observer.OnCompleted();
            IsShown = true;
            SetActiveView(false);
        });
        // Given up before the close (the round went away): take the panel down, leave the flag alone.
        return Disposable.Create(() =>
        {
            click.Dispose();
            if (!closed && !IsDestroyed) SetActiveView(false);
        });
    }
}

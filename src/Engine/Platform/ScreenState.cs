using R3;

namespace Zorvik.Engine.Platform;

/// <summary>Takes a picture of the whole screen at the next drawn frame (the window does; headless there is none).</summary>
public interface IScreenCapture
{
    /// <summary>Calls <paramref name="done"/> once, on the game thread, with the picture or null when none could be taken.</summary>
    void Capture(Action<Picture?> done);
}

/// <summary>
/// What the game may ask of the screen: fullscreen on or off (the window follows it, and F11 sets
/// it too) and a picture of what is shown.
/// </summary>
public sealed class ScreenState : IDisposable
{
    private readonly ReactiveProperty<bool> _fullscreen = new(false);

    /// <summary>True while the game is shown in a window (false headless).</summary>
    public bool HasWindow { get; set; }

    /// <summary>The host's picture taker; null without a window.</summary>
    public IScreenCapture? Capture { get; set; }

    /// <summary>Fullscreen wanted; the window applies every change.</summary>
    public ReactiveProperty<bool> Fullscreen => _fullscreen;

    /// <summary>One picture of the screen, or null when there is none to take (headless), then completion.</summary>
    public Observable<Picture?> TakeScreenshot() =>
        Observable.Create<Picture?, ScreenState>(this, static (observer, self) =>
        {
            var capture = self.Capture;
            if (capture == null)
            {
                observer.OnNext(null);
                observer.OnCompleted();
                return Disposable.Empty;
            }
            var cancelled = false;
            capture.Capture(picture =>
            {
                if (cancelled) return;
                observer.OnNext(picture);
                observer.OnCompleted();
            });
            return Disposable.Create(() => cancelled = true);
        });

    public void Dispose() => _fullscreen.Dispose();
}

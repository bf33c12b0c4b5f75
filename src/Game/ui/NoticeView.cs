using R3;
using Zorvik.Engine.Scene;
using Zorvik.Engine.UI;

namespace Zorvik.Ui;

/// <summary>
/// A short line at the bottom of the screen for a notice of the platform ("Saved …png"): it
/// appears, stays a few seconds of real time (it also shows while the game is paused) and goes.
/// </summary>
public sealed class NoticeView : Component
{
    public const float ShowSeconds = 3.5f;

    public SceneObject? panel;
    public UiText? text;

    private float _left;

    protected override void OnCreated()
    {
        panel?.SetActive(false);
        Scene.Runtime.Platform.Notices.Posted.Subscribe(this, static (message, self) => self.Show(message)).AddTo(this);
    }

    public bool IsShowing => _left > 0f;

    private void Show(string message)
    {
        if (text != null) text.Text = message;
        panel?.SetActive(true);
        _left = ShowSeconds;
    }

    protected override void UnscaledUpdate(float realDeltaTime)
    {
        if (_left <= 0f) return;
        _left -= realDeltaTime;
        if (_left <= 0f) panel?.SetActive(false);
    }
}

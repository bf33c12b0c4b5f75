using R3;
using Vextrel.Sharing;
using Zorvik.Engine.Scene;
using Zorvik.Engine.UI;

namespace Zorvik.Ui;

/// <summary>
/// Shares a picture of the whole screen with the message "share_message" through the sharing
/// service. <see cref="onShare"/> is raised when the share went through, <see cref="onError"/>
/// when it did not; the button stays usable either way. Headless there is no picture, so the
/// message goes alone.
/// </summary>
public sealed class ShareButton : Component
{
    public const string ShareMessageTerm = "share_message";

    public UiButton? button;

    /// <summary>Raised when a share went through.</summary>
    public readonly Subject<Unit> onShare = new();

    /// <summary>Raised when a share failed.</summary>
    public readonly Subject<Unit> onError = new();

    public void Init(ISharingService sharing)
    {
        if (button == null) return;
        button.OnClick.Subscribe((Self: this, sharing), static (_, s) => s.Self.Share(s.sharing)).AddTo(button);
    }

    private void Share(ISharingService sharing)
    {
        var runtime = Scene.Runtime;
        var text = runtime.Ui.Localization.Translate(ShareMessageTerm);
        runtime.Platform.Screen.TakeScreenshot()
            .Take(1)
            .SelectMany(picture => sharing.ShareIt(new ShareData().AddTexture(picture).AddText(text)))
            .Subscribe(this,
                static (_, self) => self.onShare.OnNext(Unit.Default),
                static (result, self) =>
                {
                    if (!result.IsFailure) return;
                    self.Scene.Runtime.Log.Warning($"share: not shared ({result.Exception.Message})");
                    self.onError.OnNext(Unit.Default);
                })
            .AddTo(this);
    }

    protected override void OnDestroyed()
    {
        onShare.Dispose();
        onError.Dispose();
    }
}

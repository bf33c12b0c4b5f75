using R3;
using Zorvik.Core;
using Zorvik.Engine.Scene;
using Zorvik.Engine.UI;

namespace Zorvik.Ui;

/// <summary>Ends the game (the host closes the window after the frame) with each click of its button.</summary>
public sealed class QuitButton : Component
{
    public UiButton? button;

    public void Init(AppLifetime lifetime) =>
        button?.OnClick.Subscribe(lifetime, static (_, l) => l.RequestQuit()).AddTo(button);
}

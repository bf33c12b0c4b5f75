/*
 * Builds a runtime without a window, with the shipped popup layouts loaded, so that a test can
 * fetch a dialog by popup name and drive it. The constructor does the whole setup; afterwards
 * tests use Dialog to find a component and Wait to let game time pass.
 */
using Zorvik.Economy;
using Zorvik.Skins;
using Zorvik.Rounds;
using Zorvik.Engine;
using Zorvik.Engine.Logging;
using Zorvik.Engine.UI;
using Zorvik.Tests.World;

namespace Zorvik.Tests.Economy;

/// <summary>The shipped popup layouts on a headless runtime, dialogs injected with the services a test hands in.</summary>
internal sealed class DialogKit
{
    public DialogKit()
    {
        // LogSink and Injector have initialisers, which run before this body, so both exist here.
        Runtime = GameRuntime.CreateForTests(logSink: LogSink);
        // The component types are registered before the content that may name them is loaded, and
        // the scene is activated last.
        RoundDialogs.RegisterComponents(Runtime.Ui.Components);
        RewardDialogs.RegisterComponents(Runtime.Ui.Components);
        SkinScreens.RegisterComponents(Runtime.Ui.Components);
        Runtime.Ui.LoadContent(GameRig.ContentDir);
        Runtime.Scene.Activate(Injector);
    }

    public MemoryLogSink LogSink { get; } = new();
    public GameRuntime Runtime { get; }
    public TestInjector Injector { get; } = new();
    public UiSystem Ui => Runtime.Ui;

    /// <summary>
    /// Inactive objects are searched too, because a popup that is not on show may have its parts
    /// switched off. A missing component fails with the popup and type named, not with a later null
    /// reference.
    /// </summary>
    public T Dialog<T>(string popupName) where T : class =>
        Ui.GetPopup(popupName).Owner.GetComponentInChildren<T>(includeInactive: true)
        ?? throw new Xunit.Sdk.XunitException($"popup '{popupName}' carries no {typeof(T).Name}");

    public void Wait(double seconds = 0.5) => Runtime.RunSeconds(seconds);
}

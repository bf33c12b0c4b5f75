using Zorvik.Engine.UI;
using Zorvik.Rounds;

namespace Zorvik.Ui;

/// <summary>The tutorial's place in the UI: its component types and the one instance the scene keeps.</summary>
public static class TutorialUi
{
    public static void RegisterComponents(UiComponentRegistry registry)
    {
        registry.Register<Tutor>(nameof(Tutor));
        registry.Register<TutorialPanel>(nameof(TutorialPanel));
    }

    /// <summary>
    /// Builds the tutorial from its layout (on a canvas of its own above the HUD) and returns its
    /// <see cref="Tutor"/>, the scene reference the round's installer takes. It is injected (its
    /// settings store) when the scene's injection runs.
    /// </summary>
    public static Tutor Create(UiSystem ui)
    {
        var root = ui.InstantiateView(TutorialPanel.VIEW_NAME);
        return root.GetComponent<Tutor>()
            ?? throw new UiLayoutException(ui.Layouts.Get(TutorialPanel.VIEW_NAME).Source, TutorialPanel.VIEW_NAME, "the tutorial layout's root needs a Tutor component");
    }
}

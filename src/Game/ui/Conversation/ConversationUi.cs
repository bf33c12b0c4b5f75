using Zorvik.Engine.UI;

namespace Zorvik.Ui;

/// <summary>The conversation view's place in the UI: its component type and the one popup the scene keeps.</summary>
public static class ConversationUi
{
    public static void RegisterComponents(UiComponentRegistry registry)
    {
        registry.Register<ConversationView>(nameof(ConversationView));
        registry.Register<ControlsHint>(nameof(ControlsHint));
    }

    /// <summary>
    /// Fetches the conversation popup once; from then on it shows itself whenever the dialogue
    /// system has a step and hides when the conversation ends. Its dialogue system is injected.
    /// </summary>
    public static ConversationView Create(UiSystem ui)
    {
        var popup = ui.GetPopup(ConversationView.POPUP_NAME);
        return popup.Owner.GetComponent<ConversationView>()
            ?? throw new UiLayoutException(ui.Layouts.Get(ConversationView.POPUP_NAME).Source, ConversationView.POPUP_NAME, "the conversation layout's root needs a ConversationView component");
    }
}

using Zorvik.Engine.UI;

namespace Zorvik.Rounds;

/// <summary>The round's own dialogs' place in the UI: the component types their popup layouts name.</summary>
public static class RoundDialogs
{
    public static void RegisterComponents(UiComponentRegistry registry)
    {
        registry.Register<ResurrectDialog>(nameof(ResurrectDialog));
        registry.Register<RoundResultView>(nameof(RoundResultView));
    }
}

using Zorvik.Engine.UI;

namespace Zorvik.Economy;

/// <summary>The reward dialogs' place in the UI: the component types their popup layouts name.</summary>
public static class RewardDialogs
{
    public static void RegisterComponents(UiComponentRegistry registry)
    {
        registry.Register<DoubleCoinsDialog>(nameof(DoubleCoinsDialog));
        registry.Register<SurpriseDialog>(nameof(SurpriseDialog));
    }
}

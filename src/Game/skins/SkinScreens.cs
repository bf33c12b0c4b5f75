using Zorvik.Engine.UI;

namespace Zorvik.Skins;

/// <summary>The skins' place in the UI: the component types their layouts name (the skin screen, the menu's coin total, the gift after a round).</summary>
public static class SkinScreens
{
    public static void RegisterComponents(UiComponentRegistry registry)
    {
        registry.Register<SkinScreen>(nameof(SkinScreen));
        registry.Register<SkinSelector>(nameof(SkinSelector));
        registry.Register<SkinSelectorItem>(nameof(SkinSelectorItem));
        registry.Register<TotalCoinsInfo>(nameof(TotalCoinsInfo));
        registry.Register<GiftDialog>(nameof(GiftDialog));
    }
}

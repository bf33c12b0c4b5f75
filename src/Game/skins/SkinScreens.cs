using Zorvik.Engine.UI;

namespace Zorvik.Skins;

/// <summary>The skin screen's place in the UI: the component types its layouts (and the menu's coin total) name.</summary>
public static class SkinScreens
{
    public static void RegisterComponents(UiComponentRegistry registry)
    {
        registry.Register<SkinScreen>(nameof(SkinScreen));
        registry.Register<SkinSelector>(nameof(SkinSelector));
        registry.Register<SkinSelectorItem>(nameof(SkinSelectorItem));
        registry.Register<TotalCoinsInfo>(nameof(TotalCoinsInfo));
    }
}

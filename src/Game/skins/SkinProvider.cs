using R3;

namespace Zorvik.Skins;

/// <summary>The fixed catalogue of skins, in the order the skin screen shows them.</summary>
public sealed class SkinProvider
{
    public static readonly IReadOnlyList<string> Catalogue = new[]
    {
        "Skin_SimpleCitizens_Biker_Brown",
        "Skin_SimpleCitizens_Cheerleader_White",
        "Skin_SimpleCitizens_Clown_Brown",
        "Skin_SimpleCitizens_Emo_Brown",
        "Skin_SimpleCitizens_Footballer_Brown",
        "Skin_SimpleCitizens_Grandma_White",
        "Skin_SimpleCitizens_Grandpa_Brown",
        "Skin_SimpleCitizens_Hippie_White",
        "Skin_SimpleCitizens_Luchador_Black",
        "Skin_SimpleCitizens_Mountie_Black",
        "Skin_SimpleCitizens_Nerd_White",
        "Skin_SimpleCitizens_Prisoner_Brown",
        "Skin_SimpleCitizens_Racer_Brown",
        "Skin_SimpleCitizens_Runner_White",
        "Skin_SimpleCitizens_ShopKeeper_Brown",
        "Skin_SimpleCitizens_Tourist_White",
    };

    /// <summary>One array of the sixteen ids in catalogue order, then completion.</summary>
    public Observable<string[]> GetSkins() => Observable.Defer(() => Observable.Return(Catalogue.ToArray()));
}

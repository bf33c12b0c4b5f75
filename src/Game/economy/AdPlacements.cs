namespace Zorvik.Economy;

/// <summary>Where in the game a video was asked for; travels with every reward request.</summary>
public static class AdPlacements
{
    public const string RUSH_END = "Rush_End";
    public const string BETWEEN_ROUNDS_WIN = "Betweens_Rounds_Win";
    public const string SURPRISE = "Surprise";
    public const string RESURRECT = "Resurrect";
    public const string DOUBLE_COINS = "Double_Coins";
    public const string SKIN_GET_FREE_COINS = "Skin_Get_Free_Coins";
    public const string GIFT = "Gift";
}

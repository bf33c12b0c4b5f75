namespace Zorvik.Services;

/// <summary>
/// Values of "screen_name" in the "screen_view" event. Where a screen also sends "level_name",
/// "screen_name" goes into the map first.
/// </summary>
public static class ScreenNames
{
    public const string Gift = "gift";
    public const string DoubleCoins = "double_coins";
    public const string MainMenu = "main_menu";
    public const string StoryTellingIntro = "story_telling_intro";
    public const string StoryTellingResult = "story_telling_result";
    public const string Tutorial = "tutorial";
    public const string GameRunning = "game_running";
    public const string RushRunning = "rush_running";
    public const string ResurrectMenu = "resurrect_menu";
    public const string ChooseNext = "choose_next";
    public const string SelectSkin = "select_skin";
    public const string Settings = "settings";
    public const string Surprise = "surprise";
}

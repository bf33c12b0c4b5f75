/*
 * Holds event names as constants; a rush passes them to the analytics service with a dictionary
 * keyed by the names in AppEventParams.
 */
namespace Zorvik.Services;

/// <summary>Names of the analytics events the game sends.</summary>
public static class AppEvents
{
    public const string PlayerDeath = "player_death";
    public const string ResurrectChose = "resurrect_chose";
    public const string ResurrectSkipped = "resurrect_skipped";
    public const string RetryStoryChose = "retry_story_chose";
    public const string RetryStoreSkipped = "retry_story_skipped";
    /// <summary>
    /// The screen travels as a parameter, so a rush that goes through the tutorial into running
    /// sends this twice.
    /// </summary>
    public const string ScreenView = "screen_view";
    public const string SkinOpened = "skin_opened";
    public const string SkinGetFreeCoins = "skin_get_free_coins";
    public const string SettingsMusicOn = "settings_music_on";
    public const string SettingsMusicOff = "settings_music_off";
    public const string SettingsSfxOn = "settings_sfx_on";
    public const string SettingsSfxOff = "settings_sfx_off";
    public const string LevelStart = "level_start";
    public const string LevelEnd = "level_end";
    public const string SurpriseGotPressed = "surprise_got_pressed";
    public const string SurpriseSkipPressed = "surprise_skip_pressed";
    public const string GiftSkipPressed = "gift_skip_pressed";
    public const string GiftGotPressed = "gift_got_pressed";
    public const string DoubleCoinsSkipPressed = "doublecoins_skip_pressed";
    public const string DoubleCoinsGotPressed = "doublecoins_got_pressed";
    /// <summary>
    /// Sent after the games counter has gone up, so the total includes this rush: a stored 0 is
    /// reported as 1.
    /// </summary>
    public const string RushGameStart = "rush_game_start";
    /// <summary>
    /// Sent on entering Disposed, reached by closing the result popup or by quitting, so a rush
    /// left early is reported too.
    /// </summary>
    public const string RushGameEnd = "rush_game_end";
}

namespace Zorvik.Services;

/// <summary>
/// Names of the analytics parameters. Values: <see cref="LevelName"/> and the rush counts are
/// 32-bit integers, <see cref="LevelCompletedPercent"/> a 32-bit float, <see cref="ScreenName"/> a text.
/// </summary>
public static class AppEventParams
{
    public const string LevelName = "level_name";
    public const string LevelCompletedPercent = "level_completed_percent";
    public const string ScreenName = "screen_name";
    public const string RushTotalGamesPlayed = "rush_total_games_played";
    public const string RushCurrentRecord = "rush_record_current";
    public const string RushRecord = "rush_record";
}

using Zorvik.Core;
using Zorvik.Engine.Logging;
using Zorvik.Players;

namespace Zorvik.Composition;

/// <summary>The tuning records and build settings read from content/config at start-up.</summary>
public sealed class TuningSet
{
    public const string RoundFile = "round.json";
    public const string HurtableFile = "hurtable.json";
    public const string RushFile = "rush.json";
    public const string PlayerFile = "player.json";
    public const string AdsFile = "ads.json";

    public RoundConfig Round { get; init; } = new();

    public HurtableConfig Hurtable { get; init; } = new();

    public RushConfig Rush { get; init; } = new();

    public Player.Settings Player { get; init; } = new();

    public AdSettings Ads { get; init; } = new();

    /// <summary>Reads every file of <paramref name="configDirectory"/>; throws <see cref="ConfigException"/> for a damaged one.</summary>
    public static TuningSet Load(string configDirectory, Log log)
    {
        var adsPath = Path.Combine(configDirectory, AdsFile);
        var ads = ConfigFile.Read<AdSettings>(adsPath, log);
        // A missing file leaves the key empty: the game then runs without the ad network. A key that
        // is there but malformed is a mistake in the build and must not pass unnoticed.
        if (File.Exists(adsPath) && ads.Problem() is { } problem) throw new ConfigException(adsPath, problem);
        return new TuningSet
        {
            Round = ConfigFile.Read<RoundConfig>(Path.Combine(configDirectory, RoundFile), log),
            Hurtable = ConfigFile.Read<HurtableConfig>(Path.Combine(configDirectory, HurtableFile), log),
            Rush = ConfigFile.Read<RushConfig>(Path.Combine(configDirectory, RushFile), log),
            Player = ConfigFile.Read<Player.Settings>(Path.Combine(configDirectory, PlayerFile), log),
            Ads = ads,
        };
    }
}

using Zorvik.Composition;
using Zorvik.Core;
using Zorvik.Engine;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Storage;
using Zorvik.Tests.Desktop;

namespace Zorvik.Tests.Economy;

/// <summary>A game window of its own, alone in the process while it runs.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameWindowCollection
{
    public const string Name = "game window";
}

/// <summary>
/// Each reward popup drawn by the real window over the course at 1280×720. Set ZORVIK_SHOTS_DIR
/// to keep the pictures.
/// </summary>
[Collection(GameWindowCollection.Name)]
public sealed class RewardPopupDrawingTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose()
    {
        _temp.Dispose();
    }

    [LinuxFact]
    public void Every_reward_popup_is_drawn_over_the_course_at_1280x720()
    {
        var data = Path.Combine(_temp.Path, "data");
        var log = new Log(new MemoryLogSink());
        var store = new SettingsStore(data, log);
        store.SetInt(LevelServiceLocalStorage.CURRENT_LEVEL, 4);
        store.SetInt(Zorvik.Rounds.Tutor.TUTOR_KEY, 1);
        store.SetInt(Zorvik.Economy.CoinsService.KEY, 1250);
        var shots = Environment.GetEnvironmentVariable("ZORVIK_SHOTS_DIR") is { Length: > 0 } keep ? keep : Path.Combine(_temp.Path, "shots");
        var stages = Enum.GetValues<PopupStage>();
        var runtime = new GameRuntime(log, store, seed: 4);

        using (var window = new RewardShotsWindow(runtime, new GamePaths(data, GamePaths.DefaultContentDirectory), stages, shots))
        {
            window.Run();
            Assert.Null(window.Failure);
            Assert.Equal(stages, window.Saved.Keys);
        }

        foreach (var stage in stages)
        {
            var image = PngImage.Read(Path.Combine(shots, $"{stage}.png"));
            Assert.Equal((1280, 720), (image.Width, image.Height));
            // The cream panel fills the middle of the screen, over the dimmed course around it (a taken
            // resurrection has closed its panel already; only its reward moment is left).
            var panel = Share(image, (440, 200, 840, 520), IsCream);
            if (stage == PopupStage.ResurrectTaken) Assert.True(panel < 0.05, $"{stage}: the offer is still open");
            else Assert.True(panel > 0.25, $"{stage}: too little panel in the middle");
            Assert.True(Share(image, (0, 0, 160, 720), IsCream) < 0.02, $"{stage}: the panel spills to the edge");
            // The reward moment's badge (below the counter, beside the box), sampled at its left end beside
            // its text: yellow only once the reward came.
            (int, int, int, int)? badge = stage switch
            {
                PopupStage.DoubleCoinsCounting or PopupStage.DoubleCoinsDoubled => (455, 395, 525, 460),
                PopupStage.GiftFull or PopupStage.GiftTaken => (455, 390, 520, 460),
                PopupStage.SurpriseClosed or PopupStage.SurpriseOpened => (744, 248, 770, 296),
                PopupStage.Resurrect or PopupStage.ResurrectTaken => (462, 262, 520, 340),
                _ => null,
            };
            if (badge is { } at)
            {
                var yellow = Share(image, at, IsFlashYellow);
                if (stage is PopupStage.DoubleCoinsDoubled or PopupStage.GiftTaken or PopupStage.SurpriseOpened or PopupStage.ResurrectTaken)
                    Assert.True(yellow > 0.6, $"{stage}: no reward moment ({yellow:P0})");
                else Assert.True(yellow < 0.1, $"{stage}: a reward moment before the reward ({yellow:P0})");
            }
            if (stage is PopupStage.GiftFilling)
                Assert.True(Share(image, (340, 300, 940, 620), IsBarOrange) > 0.01, $"{stage}: no filled bar");
        }
    }

    private static double Share(PngImage image, (int X0, int Y0, int X1, int Y1) box, Func<(byte R, byte G, byte B), bool> test)
    {
        var (x0, y0, x1, y1) = box;
        var hits = 0;
        var all = 0;
        for (var y = y0; y < y1; y += 2)
        for (var x = x0; x < x1; x += 2)
        {
            all++;
            if (test(image[x, y])) hits++;
        }
        return hits / (double)all;
    }

    private static bool IsCream((byte R, byte G, byte B) p) => p.R > 235 && p.G > 225 && p.B > 195 && p.R - p.B is > 8 and < 45;

    private static bool IsFlashYellow((byte R, byte G, byte B) p) => p.R > 235 && p.G is > 190 and < 230 && p.B < 120;

    private static bool IsBarOrange((byte R, byte G, byte B) p) => p.R > 235 && p.G is > 150 and < 195 && p.B < 90;
}

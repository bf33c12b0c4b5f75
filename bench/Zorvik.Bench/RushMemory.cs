using System.Diagnostics;
using System.Globalization;
using Autofac;
using Zorvik.Composition;
using Zorvik.Engine;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Storage;
using Zorvik.Players;
using Zorvik.Rushes;
using Zorvik.World;

namespace Zorvik.Bench;

/// <summary>
/// One rush of the real game, headless, for a given length of game time: the built-in player
/// steers, and the figure is kept alive (no fall or spike damage, healed every frame) so the rush
/// never ends. Prints the peak working set, the largest live managed heap after a full collection,
/// and the largest number of scene objects, one "key=value" a line.
/// </summary>
public static class RushMemory
{
    private const float FrameSeconds = 1f / 60f;
    private const int SampleFrames = 600;

    public static int Run(double minutes)
    {
        var folder = Directory.CreateTempSubdirectory("zorvik-rush-bench-");
        try
        {
            var log = new Log();
            var runtime = new GameRuntime(log, new SettingsStore(folder.FullName, log), seed: 1);
            // Background work (music rendering) finishes at the same frame however fast the machine is.
            runtime.MainThread.WaitForBackgroundWork = true;
            var paths = new GamePaths(folder.FullName, GamePaths.DefaultContentDirectory);
            var tuning = TuningSet.Load(paths.ConfigDirectory, log);
            tuning.Hurtable.FallDamage = 0;
            tuning.Hurtable.DamageFallImpulse = int.MaxValue;
            using var scene = GameScene.Build(runtime, paths, new GameOptions(StartCommand.Rush, Autoplay: true), tuning);
            var player = scene.Composition.Scene.Resolve<Player>();
            var counter = scene.Composition.Scene.Resolve<RushGamesCounter>();
            var record = scene.Composition.Scene.Resolve<RushRecordService>();
            var mover = scene.Composition.Scene.Resolve<Mover>();

            var frames = (long)Math.Round(minutes * 60 * 60);
            long maxLive = 0, lastLive = 0;
            var maxObjects = 0;
            var watch = Stopwatch.StartNew();
            for (long f = 1; f <= frames; f++)
            {
                runtime.Frame(FrameSeconds);
                if (!player.IsDead.CurrentValue && player.Hp.CurrentValue < player.MaxHp) player.HealHp.Execute(player.MaxHp);
                if (f % SampleFrames != 0) continue;
                lastLive = GC.GetTotalMemory(forceFullCollection: true);
                maxLive = Math.Max(maxLive, lastLive);
                maxObjects = Math.Max(maxObjects, runtime.Scene.AllObjects().Count());
            }
            watch.Stop();
            using var self = Process.GetCurrentProcess();
            self.Refresh();
            var culture = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Format(culture, "game_minutes={0:0.##}", minutes));
            Console.WriteLine(string.Format(culture, "wall_seconds={0:0.0}", watch.Elapsed.TotalSeconds));
            Console.WriteLine(string.Format(culture, "rushes_started={0}", counter.TotalGamesPlayed.CurrentValue));
            Console.WriteLine(string.Format(culture, "score={0}", record.Current.Value));
            Console.WriteLine(string.Format(culture, "ceiling_depth_m={0:0}", -mover.Owner.WorldPosition.Y));
            Console.WriteLine(string.Format(culture, "max_scene_objects={0}", maxObjects));
            Console.WriteLine(string.Format(culture, "max_live_heap_mb={0:0.00}", maxLive / 1048576.0));
            Console.WriteLine(string.Format(culture, "last_live_heap_mb={0:0.00}", lastLive / 1048576.0));
            Console.WriteLine(string.Format(culture, "peak_working_set_mb={0:0.0}", self.PeakWorkingSet64 / 1048576.0));
            return counter.TotalGamesPlayed.CurrentValue == 1 ? 0 : 1;
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}

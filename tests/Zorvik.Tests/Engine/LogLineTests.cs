/*
 * Checks that a Log turns interpolated calls into the text the same string interpolation gives
 * under the invariant culture, and that its sinks pass lines on whole and without allocating. The
 * first test reads the messages back from a memory sink. The second writes through console and
 * file sinks, directly or through a BackgroundWriter, which is drained before bytes are counted
 * and disposed before the output is read.
 */
using System.Globalization;
using Zorvik.Engine.Logging;

namespace Zorvik.Tests.Engine;

public class LogLineTests
{
    private enum Side { Left }

    /// <summary>An interpolated line reads exactly as the same interpolation made into a string (invariantly).</summary>
    [Fact]
    public void An_interpolated_line_reads_as_the_interpolated_string()
    {
        var sink = new MemoryLogSink();
        var log = new Log(sink);
        float f = 46.109f;
        double d = -0.5;
        int i = 35;
        long l = 1L << 40;
        string? none = null;
        var dead = false;
        // Makes a message of 602 characters with the number in the middle, so what follows a long
        // part is checked too.
        var long300 = new string('x', 300);
        var cases = new (Action Log, string Expected)[]
        {
            (() => log.Info($"Player impulse = {f:F2}, velocity = {d:F2} "), string.Create(CultureInfo.InvariantCulture, $"Player impulse = {f:F2}, velocity = {d:F2} ")),
            (() => log.Info($"damage = {f}, hp ={i}, big {l}"), string.Create(CultureInfo.InvariantCulture, $"damage = {f}, hp ={i}, big {l}")),
            (() => log.Info($"HP = {i}, Is Dead = {dead}, {!dead}"), $"HP = {i}, Is Dead = {dead}, {!dead}"),
            (() => log.Warning($"[{i,5}|{i,-5}|{"ab",4}|{f,8:F1}] {Side.Left} {none}!"), string.Create(CultureInfo.InvariantCulture, $"[{i,5}|{i,-5}|{"ab",4}|{f,8:F1}] {Side.Left} {none}!")),
            (() => log.Error($"{long300}{i}{long300}"), long300 + "35" + long300),
            (() => log.Info($"{new DateOnly(2026, 12, 25):yyyy-MM-dd} {1.5m}"), "2026-12-25 1.5"),
        };
        foreach (var (write, expected) in cases)
        {
            sink.Lines.Clear();
            write();
            Assert.Equal(expected, Assert.Single(sink.Lines).Message);
        }
    }

    /// <summary>
    /// The console and file sinks write the level, the message and a line end, whole, at once or
    /// through a background writer; a number line makes no string, nor does handing it over.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Sinks_write_whole_lines_and_a_number_line_allocates_nothing(bool throughWriter)
    {
        using var folder = new TempFolder();
        var path = folder.File("game.log");
        var console = new StringWriter();
        var writer = throughWriter ? new BackgroundWriter() : null;
        using (var file = new FileLogSink(path, null, writer))
        {
            var log = new Log(new ConsoleLogSink(console, writer), file);
            log.Info("plain");
            log.Warning($"reached {3}");

            // Sends its console half to TextWriter.Null, so console keeps just the two lines
            // compared below while the file gets all.
            var quiet = new Log(new ConsoleLogSink(TextWriter.Null, writer), file);
            // Three lines and a drain go first, so one-time allocations fall outside the count.
            for (var n = 0; n < 3; n++) quiet.Info($"warm {n} {n * 0.5f:F2}");
            writer?.Drain();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var n = 0; n < 50; n++) quiet.Info($"impulse = {n * 1.25f:F2}, platform = {n}, dead = {n % 2 == 0}");
            // Counts the calling thread alone; what a background writer's own thread allocates
            // does not show here.
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        writer?.Dispose();
        var expected = "[info] plain" + Environment.NewLine + "[warn] reached 3" + Environment.NewLine;
        Assert.Equal(expected, console.ToString());
        var written = File.ReadAllText(path);
        Assert.StartsWith(expected, written);
        // The last n is 49: 49 * 1.25 = 61.25, and 49 is odd, hence False.
        Assert.EndsWith("[info] impulse = 61.25, platform = 49, dead = False" + Environment.NewLine, written);
    }
}

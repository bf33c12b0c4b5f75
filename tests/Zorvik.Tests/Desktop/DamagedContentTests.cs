/*
 * Checks that broken content ends the start with one readable line instead of a stack trace. The
 * test copies the shipped content to a temporary folder, damages one file there and runs
 * HostProgram headless with a ContentBoot pointed at the copy. The data folder beside it receives
 * the log, where the full details must end up.
 */
using Zorvik.Composition;
using Zorvik.Desktop;
using Zorvik.Engine;

namespace Zorvik.Tests.Desktop;

/// <summary>The real game started over a copy of its content with one file damaged.</summary>
public sealed class DamagedContentTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private sealed class ContentBoot(GamePaths paths) : ISceneBoot
    {
        private GameScene? _game;

        public void Boot(GameRuntime runtime, HostOptions options) => _game = GameScene.Build(runtime, paths, new GameOptions());

        /// <summary>
        /// Build may have thrown before the field was set, and the host shuts down a boot that
        /// failed too, so null is expected here.
        /// </summary>
        public void Shutdown() => _game?.Dispose();
    }

    /// <summary>
    /// Copies a folder tree recursively. The target has to be fresh, because File.Copy without the
    /// overwrite flag throws on an existing file.
    /// </summary>
    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    [Theory]
    [InlineData("dialogue/test1_3.dlg", "* an answer before anything is said -> nowhere\n")]
    [InlineData("audio/music/round_1.json", "{ \"tempo\": ")]
    [InlineData("ui/ChooseNext.json", "{ \"name\": \"ChooseNext\", ")]
    [InlineData("config/round.json", "{ \"maxResurrects\": \"three\" }")]
    public void A_damaged_content_file_stops_the_start_with_one_line_naming_it(string file, string damage)
    {
        var content = _temp.File("content");
        Copy(GamePaths.DefaultContentDirectory, content);
        var data = _temp.File("data");
        var damaged = Path.Combine(content, file);
        // A dialogue keeps its text behind a bad first line, so the fault is an answer with
        // nothing said before it. JSON files are replaced whole, by cut-off text or by a value of
        // the wrong type.
        if (file.EndsWith(".dlg", StringComparison.Ordinal)) File.WriteAllText(damaged, damage + File.ReadAllText(damaged));
        else File.WriteAllText(damaged, damage);
        var output = new StringWriter();
        var error = new StringWriter();

        var code = HostProgram.Run(["--headless", "--frames", "60", "--data-dir", data], output, error,
            () => new ContentBoot(new GamePaths(data, content)));

        Assert.Equal(HostProgram.ExitFailed, code);
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("zorvik: ", line);
        Assert.Contains(Path.GetFileName(file), line);
        // Stack trace lines begin with this text; they may not reach either console stream.
        Assert.DoesNotContain("   at ", output.ToString() + error);
        Assert.Contains("details of the error", File.ReadAllText(Path.Combine(data, HostSession.LogFileName)));
    }
}

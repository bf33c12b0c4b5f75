using System.Diagnostics;

namespace Zorvik.Tests.Desktop;

/// <summary>Only Linux can draw the real window without a screen (SDL's offscreen driver on Mesa).</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the offscreen window needs Linux with Mesa";
    }
}

public sealed class WindowDrawingTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose()
    {
        _temp.Dispose();
    }

    [LinuxFact]
    public void The_real_window_draws_a_lit_scene_with_text_over_it_and_saves_it()
    {
        var shot = Path.Combine(_temp.Path, "shots", "frame.png");
        var (code, output) = RunGame("--test-scene", "--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(_temp.Path, "data"));

        Assert.True(code == 0, $"the game exited with {code}:\n{output}");
        Assert.Contains("screenshot saved to", output);
        var image = PngImage.Read(shot);
        Assert.True(image.Width >= 480 && image.Height >= 270, $"{image.Width}x{image.Height}");

        // Sky in the top corner: blue over red.
        var (r, g, b) = image[4, 4];
        Assert.True(b > r + 40 && b > 120, $"sky pixel ({r}, {g}, {b})");

        // Lit geometry: many distinct colours, and warm ones (red, orange, yellow platforms) that
        // neither the sky nor the grass has.
        var colours = new HashSet<int>();
        var warm = 0;
        for (var y = 0; y < image.Height; y += 2)
        for (var x = 0; x < image.Width; x += 2)
        {
            var p = image[x, y];
            colours.Add(p.R >> 3 << 10 | p.G >> 3 << 5 | p.B >> 3);
            if (p.R > 150 && p.R > p.B + 80) warm++;
        }
        Assert.True(colours.Count > 300, $"{colours.Count} colours");
        Assert.True(warm * 4 > image.Width * image.Height / 200, $"{warm * 4} warm pixels");

        // The caption along the bottom (a UI text): near-white glyph pixels.
        var white = 0;
        for (var y = image.Height - 60; y < image.Height; y++)
        for (var x = 0; x < image.Width / 2; x++)
        {
            var p = image[x, y];
            if (p.R > 215 && p.G > 215 && p.B > 215) white++;
        }
        Assert.True(white > 300, $"{white} text pixels");
    }

    [LinuxFact]
    public void A_machine_without_a_usable_graphics_device_gets_one_line_and_exit_code_1()
    {
        var (code, stdout, stderr) = RunGame(new Dictionary<string, string> { ["SDL_VIDEODRIVER"] = "dummy" }, "--test-scene", "--data-dir", Path.Combine(_temp.Path, "data"));

        Assert.Equal(1, code);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("zorvik: the game window could not be opened (", line);
        Assert.EndsWith("run with --headless to play without one", line);
        Assert.DoesNotContain(" at ", stdout + stderr);
    }

    /// <summary>The game boots beside the window as it is made: the first frame waits for both, and a window that never opens still ends the game cleanly.</summary>
    [LinuxFact]
    public void The_game_booted_beside_its_window_reaches_the_menu_and_ends_cleanly_when_no_window_opens()
    {
        var data = Path.Combine(_temp.Path, "data");
        var (code, output) = RunGame("--frames", "20", "--data-dir", data);

        Assert.True(code == 0, $"the game exited with {code}:\n{output}");
        Assert.Contains("[info] start-up: first screen drawn at frame", output);
        Assert.DoesNotContain("[warn]", output);
        Assert.DoesNotContain("[error]", output);

        var (failed, stdout, stderr) = RunGame(new Dictionary<string, string> { ["SDL_VIDEODRIVER"] = "dummy" }, "--data-dir", data);

        Assert.Equal(1, failed);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("zorvik: the game window could not be opened (", line);
        Assert.DoesNotContain("[error]", stdout);
        Assert.DoesNotContain("start-up: done", stdout);
        // What the first run kept is still there.
        Assert.Contains("window.width", File.ReadAllText(Path.Combine(data, "settings.json")));
    }

    /// <summary>The session opens beside the window library's start: a run it refuses still ends with its one line, before the game boots.</summary>
    [LinuxFact]
    public void A_window_run_whose_stats_file_cannot_be_written_says_so_before_anything_boots()
    {
        var data = Path.Combine(_temp.Path, "data");
        Directory.CreateDirectory(data);

        var (code, stdout, stderr) = RunGame(new Dictionary<string, string> { ["SDL_VIDEODRIVER"] = "offscreen" }, "--frames", "20", "--data-dir", data, "--stats", data);

        Assert.Equal(2, code);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"zorvik: the stats file '{data}' cannot be written", line);
        Assert.Contains("[info] data folder", stdout);
        Assert.DoesNotContain("UI:", stdout);
        Assert.DoesNotContain("window", stdout);
    }

    /// <summary>
    /// Started in real time, the window draws nothing before the game's first screen (the start-up
    /// frames run without waiting for the clock), and a polite stop right after it ends the run cleanly.
    /// </summary>
    [LinuxFact]
    public void In_real_time_the_first_frame_the_window_draws_is_the_first_screen()
    {
        var stats = Path.Combine(_temp.Path, "frames.csv");
        using var process = Process.Start(GameStart(new Dictionary<string, string> { ["SDL_VIDEODRIVER"] = "offscreen" },
            "--data-dir", Path.Combine(_temp.Path, "data"), "--stats", stats))!;
        var stderr = process.StandardError.ReadToEndAsync();
        // A guard against a hung window, not a measure of speed.
        using var hung = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        using var killWhenHung = hung.Token.Register(() => process.Kill(entireProcessTree: true));
        var output = new System.Text.StringBuilder();
        int? firstScreen = null;
        while (firstScreen == null && process.StandardOutput.ReadLine() is { } line)
        {
            output.AppendLine(line);
            var match = System.Text.RegularExpressions.Regex.Match(line, @"first screen drawn at frame (\d+)");
            if (match.Success) firstScreen = int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        }
        // Standard error is read only once the game has ended: it stays open while the game runs.
        if (firstScreen == null) Assert.Fail($"no first screen:\n{output}{stderr.Result}");
        Assert.Equal(0, Kill(process.Id, 15));
        output.Append(process.StandardOutput.ReadToEnd());
        if (!process.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not stop on SIGTERM");
        }

        Assert.True(process.ExitCode == 0, $"the game exited with {process.ExitCode}:\n{output}{stderr.Result}");
        Assert.DoesNotContain("[warn]", output.ToString());
        var drawn = File.ReadLines(stats).Skip(1).Select(l => l.Split(','))
            .Where(f => double.Parse(f[3], System.Globalization.CultureInfo.InvariantCulture) > 0)
            .Select(f => int.Parse(f[0], System.Globalization.CultureInfo.InvariantCulture)).First();
        Assert.Equal(firstScreen, drawn);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    private static (int Code, string Output) RunGame(params string[] args)
    {
        var (code, stdout, stderr) = RunGame(new Dictionary<string, string> { ["SDL_VIDEODRIVER"] = "offscreen" }, args);
        return (code, stdout + stderr);
    }

    private static (int Code, string Stdout, string Stderr) RunGame(Dictionary<string, string> environment, params string[] args)
    {
        using var process = Process.Start(GameStart(environment, args))!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        // A guard against a hung window, not a measure of speed.
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the game's window never closed");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    private static ProcessStartInfo GameStart(Dictionary<string, string> environment, params string[] args)
    {
        var appHost = Path.Combine(AppContext.BaseDirectory, "Zorvik");
        var start = File.Exists(appHost)
            ? new ProcessStartInfo(appHost)
            : new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Zorvik.dll") } };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        // No sound card needed: OpenAL's null device.
        start.Environment["ALSOFT_DRIVERS"] = "null";
        foreach (var (name, value) in environment) start.Environment[name] = value;
        return start;
    }
}

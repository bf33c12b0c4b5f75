/*
 * Follows a command line from its arguments to the exit code. Good lines are compared straight
 * from HostOptions.Parse, while bad lines, help and display failures go through HostProgram.Run,
 * with StringWriters for the two output streams and a boot factory that reveals whether a start
 * was attempted. The display tests replace the environment with a dictionary lookup handed to both
 * DisplayCheck and HostProgram.Run, and return early on systems other than Linux. Listen provides
 * the live socket for the cases where a display has to answer.
 */
using Zorvik.Desktop;

namespace Zorvik.Tests.Desktop;

public class CommandLineTests
{
    /// <summary>
    /// The whole options object is compared, so a row also proves that options it does not mention
    /// keep their defaults. Both "--name value" and "--name=value" are covered, as are the two ends
    /// of the int range for the seed, a mode in capitals and a path with spaces.
    /// </summary>
    public static TheoryData<string[], HostOptions> GoodLines => new()
    {
        { [], new HostOptions() },
        { ["--headless", "--frames", "3600"], new HostOptions { Headless = true, Frames = 3600 } },
        { ["--frames=1", "--seed", "-2147483648"], new HostOptions { Frames = 1, Seed = int.MinValue } },
        { ["--seed=2147483647", "--data-dir", "some dir/with space"], new HostOptions { Seed = int.MaxValue, DataDirectory = "some dir/with space" } },
        { ["--start", "round", "--autoplay"], new HostOptions { Start = StartMode.Round, Autoplay = true } },
        { ["--start=RUSH"], new HostOptions { Start = StartMode.Rush } },
        { ["--screenshot", "out/shot.png", "--frames", "300"], new HostOptions { ScreenshotPath = "out/shot.png", Frames = 300 } },
        { ["--stats", "run/frames.csv", "--headless"], new HostOptions { StatsPath = "run/frames.csv", Headless = true } },
        { ["--test-scene", "--headless"], new HostOptions { TestScene = true, Headless = true } },
        { ["--record", "runs/a.replay", "--start", "rush"], new HostOptions { RecordPath = "runs/a.replay", Start = StartMode.Rush } },
        { ["--replay=runs/a.replay", "--headless"], new HostOptions { ReplayPath = "runs/a.replay", Headless = true } },
        { ["-h"], new HostOptions { ShowHelp = true } },
        { ["--help"], new HostOptions { ShowHelp = true } },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Good_lines_parse_to_their_options(string[] args, HostOptions expected)
    {
        Assert.Equal(expected, HostOptions.Parse(args));
    }

    /// <summary>
    /// The second value is the text the first error line must contain. Besides missing and
    /// malformed values, the rows cover numbers out of range (4294967296 is 2^32, too big for an
    /// int), an option given twice, an option name where a value belongs, and combinations that
    /// exclude each other. A replay, for example, refuses a seed, start mode, autoplay or frame
    /// count of its own.
    /// </summary>
    [Theory]
    [InlineData("--frames", "--frames")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames -5", "--frames")]
    [InlineData("--frames 1.5", "--frames")]
    [InlineData("--frames 99999999999", "--frames")]
    [InlineData("--frames=", "--frames")]
    [InlineData("--seed", "--seed")]
    [InlineData("--seed 4294967296", "--seed")]
    [InlineData("--seed abc", "--seed")]
    [InlineData("--data-dir", "--data-dir")]
    [InlineData("--data-dir --headless", "--data-dir")]
    [InlineData("--start", "--start")]
    [InlineData("--start level", "--start")]
    [InlineData("--screenshot", "--screenshot")]
    [InlineData("--headless --screenshot a.png", "--screenshot")]
    [InlineData("--stats", "--stats")]
    [InlineData("--headless=yes", "--headless")]
    [InlineData("--test-scene=1", "--test-scene")]
    [InlineData("--frames 10 --frames 20", "--frames")]
    [InlineData("--record", "--record")]
    [InlineData("--replay a.replay --seed 3", "--seed")]
    [InlineData("--replay a.replay --start rush", "--start")]
    [InlineData("--replay a.replay --autoplay", "--autoplay")]
    [InlineData("--replay a.replay --frames 10", "--frames")]
    [InlineData("--record b.replay --replay a.replay", "--record")]
    [InlineData("--fullscreen", "--fullscreen")]
    [InlineData("-x", "-x")]
    [InlineData("stray", "stray")]
    public void Bad_lines_exit_with_code_2_and_name_the_culprit(string line, string culprit)
    {
        // Splitting on single spaces means that no argument in these rows can itself contain a
        // space.
        var args = line.Split(' ');
        var output = new StringWriter();
        var error = new StringWriter();
        var booted = false;

        // The flag is set inside the factory, so it stays false only if the line is refused before
        // a boot is even created.
        var code = HostProgram.Run(args, output, error, () =>
        {
            booted = true;
            return new RecordingBoot();
        });

        Assert.Equal(HostProgram.ExitUsage, code);
        Assert.False(booted);
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The culprit comes first and the pointer to --help last; standard output stays empty so
        // that scripts reading it see no error text.
        Assert.Contains(culprit, lines[0]);
        Assert.Contains("--help", lines[^1]);
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void Help_lists_every_option_and_exits_0_without_starting_anything()
    {
        var output = new StringWriter();
        // The factory throws instead of returning a boot, so a help run that tried to start the
        // game would not go unnoticed.
        var code = HostProgram.Run(["--help"], output, new StringWriter(), () => throw new InvalidOperationException("must not boot"));

        Assert.Equal(HostProgram.ExitOk, code);
        foreach (var option in new[] { "--headless", "--frames", "--seed", "--data-dir", "--start", "--autoplay", "--screenshot", "--stats" })
            Assert.Contains(option, output.ToString());
    }

    /// <summary>
    /// Null, empty and blank values all count as not set. Any one of an X display, a Wayland
    /// display or the offscreen driver is enough to be accepted.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, true)]
    [InlineData("", " ", "", true)]
    [InlineData(":0", null, null, false)]
    [InlineData(null, "wayland-0", null, false)]
    [InlineData(null, null, "offscreen", false)]
    public void A_window_needs_a_display_named_in_the_environment(string? display, string? wayland, string? driver, bool refused)
    {
        if (!OperatingSystem.IsLinux()) return;
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland, ["SDL_VIDEODRIVER"] = driver };
        var error = new StringWriter();

        var problem = DisplayCheck.Problem(name => env.GetValueOrDefault(name));

        Assert.Equal(refused, problem != null);
        // Accepted rows end here, because a run without --headless would go on towards opening a
        // real window.
        if (!refused) return;
        // No arguments means a windowed run, and the same lookup is passed in so that the host
        // sees this row's environment.
        var code = HostProgram.Run([], new StringWriter(), error, () => new RecordingBoot(), name => env.GetValueOrDefault(name));
        Assert.Equal(HostProgram.ExitFailed, code);
        Assert.Equal("zorvik: no display found; run with --headless, or set SDL_VIDEODRIVER=offscreen", error.ToString().Trim());
    }

    /// <summary>A display named but not there (a stale DISPLAY) is no display; something listening there is.</summary>
    [Theory]
    [InlineData("local", false, null, true)]
    [InlineData("local", true, null, false)]
    [InlineData("tcp", false, null, true)]
    [InlineData("tcp", true, null, false)]
    [InlineData("local", false, "offscreen", false)]
    [InlineData("wayland", false, null, true)]
    [InlineData("wayland", true, null, false)]
    public void A_window_needs_a_display_that_answers(string kind, bool listening, string? driver, bool refused)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The process id spreads parallel test processes over 4000 to 4899, away from low display
        // numbers in real use. Process 12345 gets 12345 % 900 = 645, so display 4645 and, for tcp,
        // port 10645.
        var number = 4000 + Environment.ProcessId % 900;
        using var runtimeDir = new TempFolder();
        // With nothing listening the display is only a name, as a stale variable would leave it.
        // The server is declared after the folder, so it is disposed first and its socket closes
        // before the folder is removed.
        using var server = listening ? Listen(kind, number, runtimeDir.Path) : null;
        var (variable, display) = kind switch
        {
            "local" => ("DISPLAY", $":{number}"),
            "wayland" => ("WAYLAND_DISPLAY", $"wayland-{number}"),
            _ => ("DISPLAY", $"127.0.0.1:{number}.0"),
        };
        var env = new Dictionary<string, string?> { [variable] = display, ["XDG_RUNTIME_DIR"] = runtimeDir.Path, ["SDL_VIDEODRIVER"] = driver };
        string? Env(string name) => env.GetValueOrDefault(name);

        // Problem looks only for a name and accepts every row here; Unreachable is the check that
        // notices when nobody answers. The offscreen row passes both without a listener, since
        // that driver needs no display.
        Assert.Null(DisplayCheck.Problem(Env));
        Assert.Equal(refused, DisplayCheck.Unreachable(Env) != null);
        if (!refused) return;
        var error = new StringWriter();
        var code = HostProgram.Run(["--frames", "1"], new StringWriter(), error, () => new RecordingBoot(), Env);
        Assert.Equal(HostProgram.ExitFailed, code);
        Assert.Equal($"zorvik: no display answers at {variable}='{display}'; run with --headless, or set SDL_VIDEODRIVER=offscreen", error.ToString().Trim());
    }

    /// <summary>
    /// Opens the listener that matches the display name built by the test; the caller disposes it.
    /// An X display number maps to TCP port 6000 plus that number.
    /// </summary>
    private static IDisposable Listen(string kind, int number, string runtimeDir)
    {
        if (kind == "tcp")
        {
            var tcp = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 6000 + number);
            tcp.Start();
            return new Stopper(tcp.Stop);
        }
        // The abstract socket an X server on this machine listens on (no file to clean up), or a
        // compositor's socket in the runtime folder.
        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        // The leading \0 puts the name in Linux's abstract socket namespace. The Wayland path has
        // to equal XDG_RUNTIME_DIR joined with WAYLAND_DISPLAY, or the check would look elsewhere.
        socket.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(kind == "wayland" ? Path.Combine(runtimeDir, $"wayland-{number}") : $"\0/tmp/.X11-unix/X{number}"));
        // Nothing ever calls Accept: the system completes a connection from the backlog, which is
        // enough to count as an answer.
        socket.Listen(1);
        return socket;
    }

    /// <summary>
    /// Turns a stop action into an IDisposable, so the TCP listener and the plain socket can be
    /// returned and disposed alike.
    /// </summary>
    private sealed class Stopper(Action stop) : IDisposable
    {
        public void Dispose() => stop();
    }
}

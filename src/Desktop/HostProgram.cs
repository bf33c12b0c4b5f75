using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;
using Zorvik.Desktop.TestScene;
using Zorvik.Desktop.Windowing;
using Zorvik.Engine.Logging;

namespace Zorvik.Desktop;

/// <summary>
/// The whole run behind Main: command line, data folder and log, then the game with a window or
/// headless, and a clean shutdown. Exit codes: 0 done (a replay matched), 1 could not run, 2 bad command
/// line or a file that is no replay, 3 a replay diverged.
/// </summary>
public static class HostProgram
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;
    public const int ExitDiverged = 3;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, Func<ISceneBoot> createBoot,
        Func<string, string?>? environment = null)
    {
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (HostOptionsException ex)
        {
            error.WriteLine($"zorvik: {ex.Message}");
            error.WriteLine("run with --help to see the options");
            return ExitUsage;
        }
        if (options.ShowHelp)
        {
            output.WriteLine(HostOptions.Usage);
            return ExitOk;
        }
        if (options.ReplayPath != null)
        {
            try
            {
                options = WithReplay(options, Replays.ReplayFile.Load(options.ReplayPath));
            }
            catch (Replays.ReplayFileException ex)
            {
                error.WriteLine($"zorvik: {ex.Message}");
                return ExitUsage;
            }
        }
        // A recording must know its seed: one is picked when none is given.
        if (options.RecordPath != null && options.Seed == null) options = options with { Seed = System.Random.Shared.Next() };
        if (!options.Headless && (DisplayCheck.Problem(environment ?? Environment.GetEnvironmentVariable)
                                  ?? DisplayCheck.Unreachable(environment ?? Environment.GetEnvironmentVariable)) is { } problem)
        {
            error.WriteLine($"zorvik: {problem}");
            return ExitFailed;
        }
        // The display's answer takes a while (the GL driver loads); it is asked beside the rest of start-up.
        var multisampleProbe = options.Headless ? null : MultisampleProbe.Start(MultisampleProbe.WindowSamples, Environment.GetEnvironmentVariable);

        // A window's run opens its session and starts the game's boot on a thread of its own while this
        // thread starts the window library's video, which must start on the thread that makes the
        // window: each takes a good part of start-up, and neither needs the other.
        Prepared prepared;
        if (options.Headless) prepared = Prepare(options, output, error, createBoot);
        else
        {
            var preparing = Task.Factory.StartNew(() => Prepare(options, output, error, createBoot), CancellationToken.None,
                TaskCreationOptions.LongRunning, TaskScheduler.Default);
            WindowLibraryStart.StartVideo();
            prepared = preparing.GetAwaiter().GetResult();
        }
        using var session = prepared.Session;
        if (prepared.Refused is { } refused) return refused;
        using var statsFile = prepared.Stats;
        using var stop = prepared.Stop!;
        using var signals = prepared.Signals;
        var boot = prepared.Boot!;
        var stats = prepared.Stats;
        var bootedHeadless = false;
        try
        {
            if (options.Headless)
            {
                // Shut down even after a failed boot: whatever it made before failing is released.
                bootedHeadless = true;
                boot.BootChecked(session.Runtime, options);
                HeadlessRunner.Run(session, boot, options.Frames, stop.Token, stats);
                session.DrainLog();
                return boot.Finish(output);
            }
            prepared.WindowFailure?.Throw();
            return RunWindowed(session, boot, prepared.Window!, prepared.Booting!, options, multisampleProbe!, output, error, stats ?? FrameStats.InMemory(), stop.Token);
        }
        catch (Exception ex)
        {
            Stopped(session, error, ex);
            return ExitFailed;
        }
        finally
        {
            if (bootedHeadless) ShutDown(session, boot);
        }
    }

    /// <summary>What a run has ready before its game runs; a window's run has its boot started too.</summary>
    private sealed class Prepared(HostSession session)
    {
        public HostSession Session { get; } = session;
        public int? Refused { get; init; }
        public FrameStats? Stats { get; init; }
        public CancellationTokenSource? Stop { get; init; }
        public IDisposable? Signals { get; init; }
        public ISceneBoot? Boot { get; init; }
        public WindowSettings? Window { get; set; }
        public BackgroundBoot? Booting { get; set; }
        public ExceptionDispatchInfo? WindowFailure { get; set; }
    }

    private static Prepared Prepare(HostOptions options, TextWriter output, TextWriter error, Func<ISceneBoot> createBoot)
    {
        var session = HostSession.Open(options, output, error);
        StartupTrace.Mark("session open");
        try
        {
            return Prepare(session, options, error, createBoot);
        }
        catch
        {
            // Nothing took the session yet: it ends here, its log written out, as it did when opened in place.
            session.Dispose();
            throw;
        }
    }

    private static Prepared Prepare(HostSession session, HostOptions options, TextWriter error, Func<ISceneBoot> createBoot)
    {
        FrameStats? stats = null;
        if (options.StatsPath != null)
        {
            try
            {
                stats = FrameStats.ToFile(options.StatsPath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                session.DrainLog();
                error.WriteLine($"zorvik: the stats file '{options.StatsPath}' cannot be written ({ex.Message})");
                return new Prepared(session) { Refused = ExitUsage };
            }
        }
        var stop = new CancellationTokenSource();
        IDisposable? signals = null;
        Prepared prepared;
        try
        {
            signals = StopOnSignals(stop);
            prepared = new Prepared(session)
            {
                Stats = stats,
                Stop = stop,
                Signals = signals,
                Boot = options.TestScene ? new TestSceneBoot() : createBoot(),
            };
        }
        catch
        {
            signals?.Dispose();
            stop.Dispose();
            stats?.Dispose();
            throw;
        }
        if (options.Headless) return prepared;
        try
        {
            // What the boot shares with the window is settled before it starts (the stored window
            // state read, the screen's state set); then the game boots while the window is made.
            prepared.Window = WindowSettings.Load(session.Runtime.Settings);
            var screen = session.Runtime.Platform.Screen;
            screen.HasWindow = true;
            screen.Fullscreen.Value = prepared.Window.Fullscreen;
            prepared.Booting = BackgroundBoot.Start(prepared.Boot, session.Runtime, options);
        }
        catch (Exception ex)
        {
            // Met where the window's run begins, as if it had happened there.
            prepared.WindowFailure = ExceptionDispatchInfo.Capture(ex);
        }
        return prepared;
    }

    private static HostOptions WithReplay(HostOptions options, Replays.ReplayFile replay)
    {
        if (replay.Frames > int.MaxValue) throw new Replays.ReplayFileException($"'{options.ReplayPath}' is damaged (it claims {replay.Frames} frames)");
        var start = replay.Header.Mode switch
        {
            Replays.ReplayMode.Round => StartMode.Round,
            Replays.ReplayMode.Rush => StartMode.Rush,
            _ => StartMode.Menu,
        };
        return options with { Replay = replay, Seed = replay.Header.Seed, Start = start, Frames = (int)replay.Frames };
    }

    private static int RunWindowed(HostSession session, ISceneBoot boot, WindowSettings window, BackgroundBoot booting, HostOptions options,
        Task<MultisampleProbe.Answer> multisampleProbe, TextWriter output, TextWriter error, FrameStats stats, CancellationToken stop)
    {
        MultisampleProbe.Answer? probed = null;
        var screen = session.Runtime.Platform.Screen;
        var bootTaken = false;
        try
        {
            bool? multiSampling = null;
            while (true)
            {
                DesktopGame? game = null;
                try
                {
                    game = new DesktopGame(session, boot, booting, window, options, stats, stop);
                    StartupTrace.Mark("window object made");
                    // Asked first where the display can tell, so no window is made only to be thrown away.
                    if (multiSampling == null)
                    {
                        probed = multisampleProbe.GetAwaiter().GetResult();
                        multiSampling = probed.Offers ?? true;
                        StartupTrace.Mark("multisample probe");
                        if (multiSampling == false) session.Log.Info("this display offers no multisampled window; the window is made without multisampling");
                    }
                    game.MultiSampling = multiSampling.Value;
                    if (probed != null) game.HoldUntilDeviceMade(probed);
                    game.Run();
                    session.Log.Info($"window closed after {game.FramesRun} frames, {session.Runtime.Clock.Time:0.00} s of game time");
                    game.SaveWindowState();
                    session.DrainLog();
                    var finished = boot.Finish(output);
                    if (finished != ExitOk) return finished;
                    if (options.ScreenshotPath != null && !game.ScreenshotSaved)
                    {
                        session.Log.Error(game.ScreenshotFailed
                            ? $"no screenshot: '{options.ScreenshotPath}' could not be written"
                            : "no screenshot: the window closed before the last frame");
                        return ExitFailed;
                    }
                    return ExitOk;
                }
                catch (NoSuitableGraphicsDeviceException) when (multiSampling == true && game is { BootStarted: false })
                {
                    session.Log.Info("no multisampled window could be made here; trying without multisampling");
                    multiSampling = false;
                }
                catch (Exception ex) when (game == null || !game.BootStarted)
                {
                    // The machine, not the game: no graphics device, no SDL, no OpenGL. One line, no trace.
                    var reason = Innermost(ex).Message.ReplaceLineEndings(" ").Trim().TrimEnd('.', '!');
                    session.DrainLog();
                    error.WriteLine($"zorvik: the game window could not be opened ({reason}); run with --headless to play without one");
                    return ExitFailed;
                }
                finally
                {
                    // The game goes first, while the window's graphics and sound still exist.
                    if (game is { BootStarted: true })
                    {
                        bootTaken = true;
                        ShutDown(session, boot);
                    }
                    game?.Dispose();
                }
            }
        }
        finally
        {
            probed?.Dispose();
            // No window ever took the game booted beside it: it is shut down unseen.
            if (!bootTaken)
            {
                screen.HasWindow = false;
                if (booting.JoinQuietly() is { } failure) session.LogDetails($"the game's boot failed as well: {failure}");
                ShutDown(session, boot);
            }
        }
    }

    /// <summary>
    /// Ctrl+C or a polite kill ends the run at the end of the frame, so the game shuts down and
    /// writes what it keeps; a second one is not caught.
    /// </summary>
    private static IDisposable StopOnSignals(CancellationTokenSource stop)
    {
        var registrations = new List<IDisposable>();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    if (stop.IsCancellationRequested) return;
                    context.Cancel = true;
                    stop.Cancel();
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every system delivers every signal; those runs end by closing the window.
            }
        }
        return new CompositeRegistration(registrations);
    }

    private sealed class CompositeRegistration(List<IDisposable> parts) : IDisposable
    {
        public void Dispose()
        {
            foreach (var p in parts) p.Dispose();
        }
    }

    private static void ShutDown(HostSession session, ISceneBoot boot)
    {
        try
        {
            boot.Shutdown();
        }
        catch (Exception ex)
        {
            session.Log.Error($"shutdown failed: {ex}");
        }
    }

    /// <summary>
    /// The reason in one line on standard error and in the log; the details (the trace) only in the
    /// log file, or on standard output when there is none.
    /// </summary>
    private static void Stopped(HostSession session, TextWriter error, Exception ex)
    {
        var cause = Innermost(ex);
        var reason = cause.Message.ReplaceLineEndings(" ").Trim();
        session.Log.Error($"stopped by an error: {cause.GetType()}: {reason}");
        if (!session.LogDetails($"details of the error: {ex}")) session.Log.Error($"details of the error: {ex}");
        var where = session.LogFile is { } file ? $" (details in '{file}')" : "";
        session.DrainLog();
        error.WriteLine($"zorvik: {reason}{where}");
    }

    private static Exception Innermost(Exception ex)
    {
        while (ex is TypeInitializationException or System.Reflection.TargetInvocationException && ex.InnerException != null)
            ex = ex.InnerException;
        return ex;
    }
}

/// <summary>Tells, before any window is made, whether there is a display to make it on.</summary>
public static partial class DisplayCheck
{
    public static string? Problem(Func<string, string?> environment)
    {
        // Only desktops that go through X11 or Wayland need a display named in the environment.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        static bool Set(string? v) => !string.IsNullOrWhiteSpace(v);
        if (Set(environment("DISPLAY")) || Set(environment("WAYLAND_DISPLAY")) || Set(environment("SDL_VIDEODRIVER"))) return null;
        return "no display found; run with --headless, or set SDL_VIDEODRIVER=offscreen";
    }

    /// <summary>
    /// A display named in the environment that nothing answers at (a stale DISPLAY): the window
    /// library would quietly fall back to drawing off screen, and the game would run unseen. A
    /// video driver the user chose is theirs to choose.
    /// </summary>
    public static string? Unreachable(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        static bool Set(string? v) => !string.IsNullOrWhiteSpace(v);
        if (Set(environment("SDL_VIDEODRIVER"))) return null;
        var wayland = environment("WAYLAND_DISPLAY");
        if (Set(wayland) && WaylandAnswers(wayland!, environment("XDG_RUNTIME_DIR"))) return null;
        var display = environment("DISPLAY");
        if (Set(display) && XAnswers(display!)) return null;
        var named = Set(display) ? $"DISPLAY='{display}'" : $"WAYLAND_DISPLAY='{wayland}'";
        return $"no display answers at {named}; run with --headless, or set SDL_VIDEODRIVER=offscreen";
    }

    private static bool WaylandAnswers(string name, string? runtimeDir)
    {
        var path = Path.IsPathRooted(name) ? name : string.IsNullOrEmpty(runtimeDir) ? null : Path.Combine(runtimeDir, name);
        return path != null && ConnectsLocal(path);
    }

    /// <summary>"[host]:number[.screen]": a local server listens on its socket, a remote one on TCP port 6000 + number.</summary>
    private static bool XAnswers(string display)
    {
        var colon = display.LastIndexOf(':');
        var dot = display.IndexOf('.', colon + 1);
        var numberText = colon < 0 ? "" : dot < 0 ? display[(colon + 1)..] : display[(colon + 1)..dot];
        // A form this check does not know is left to the window library rather than refused on a guess.
        if (!int.TryParse(numberText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number)) return true;
        var host = display[..colon];
        if (host.Contains('/', StringComparison.Ordinal)) return true;
        if (host is "" or "unix")
        {
            var socket = $"/tmp/.X11-unix/X{number}";
            return ConnectsLocal(socket) || ConnectsLocal("\0" + socket);
        }
        return ConnectsTcp(host, 6000 + number);
    }

    /// <summary>A local socket (a leading NUL names one in the abstract namespace) that something listens on.</summary>
    private static bool ConnectsLocal(string path)
    {
        // On Linux the C library asks: the runtime's sockets cost 10-15 ms of start-up on first use,
        // and nothing else in the game needs them.
        if (OperatingSystem.IsLinux()) return ConnectsThroughLibc(path);
        try
        {
            using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            socket.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (Exception ex) when (ex is System.Net.Sockets.SocketException or IOException or ArgumentException)
        {
            return false;
        }
    }

    private const int AfUnix = 1;
    private const int SockStreamCloseOnExec = 1 | 0x80000;
    private const int Interrupted = 4;
    private const int AlreadyConnected = 106;
    // Linux's sockaddr_un: a 16-bit family, then 108 bytes of path.
    private const int PathOffset = 2;
    private const int PathBytes = 108;

    private static unsafe bool ConnectsThroughLibc(string path)
    {
        var name = System.Text.Encoding.UTF8.GetBytes(path);
        var abstractName = name.Length > 0 && name[0] == 0;
        // A path needs room for its closing NUL; an abstract name is exactly its bytes.
        if (name.Length == 0 || name.Length + (abstractName ? 0 : 1) > PathBytes) return false;
        var address = stackalloc byte[PathOffset + PathBytes];
        new Span<byte>(address, PathOffset + PathBytes).Clear();
        *(ushort*)address = AfUnix;
        name.CopyTo(new Span<byte>(address + PathOffset, PathBytes));
        var length = (uint)(PathOffset + name.Length + (abstractName ? 0 : 1));
        var fd = socket(AfUnix, SockStreamCloseOnExec, 0);
        if (fd < 0) return false;
        try
        {
            // A connect cut short by a signal goes on by itself: asked again, it says it is connected.
            int result;
            do result = connect(fd, address, length);
            while (result != 0 && Marshal.GetLastPInvokeError() == Interrupted);
            return result == 0 || Marshal.GetLastPInvokeError() == AlreadyConnected;
        }
        finally
        {
            _ = close(fd);
        }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int socket(int domain, int type, int protocol);

    [LibraryImport("libc", SetLastError = true)]
    private static unsafe partial int connect(int fd, byte* address, uint length);

    [LibraryImport("libc")]
    private static partial int close(int fd);

    private static bool ConnectsTcp(string host, int port)
    {
        try
        {
            var addresses = System.Net.IPAddress.TryParse(host, out var literal) ? [literal] : System.Net.Dns.GetHostAddresses(host);
            return addresses.Any(address => ConnectsWithin(new System.Net.IPEndPoint(address, port), TimeSpan.FromSeconds(2)));
        }
        catch (Exception ex) when (ex is System.Net.Sockets.SocketException or ArgumentException)
        {
            return false;
        }
    }

    // Polled on this thread: an awaited connect completes on the thread pool, which a busy process may not reach in time.
    private static bool ConnectsWithin(System.Net.IPEndPoint endPoint, TimeSpan timeout)
    {
        using var socket = new System.Net.Sockets.Socket(endPoint.AddressFamily, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { Blocking = false };
        try
        {
            socket.Connect(endPoint);
            return true;
        }
        catch (System.Net.Sockets.SocketException ex) when (ex.SocketErrorCode is System.Net.Sockets.SocketError.WouldBlock or System.Net.Sockets.SocketError.InProgress)
        {
            var microseconds = (int)Math.Min(int.MaxValue, timeout.Ticks / 10);
            return socket.Poll(microseconds, System.Net.Sockets.SelectMode.SelectWrite)
                   && (int)socket.GetSocketOption(System.Net.Sockets.SocketOptionLevel.Socket, System.Net.Sockets.SocketOptionName.Error)! == 0;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }
}

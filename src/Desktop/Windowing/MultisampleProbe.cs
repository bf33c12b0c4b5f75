using System.Runtime.InteropServices;

namespace Zorvik.Desktop.Windowing;

/// <summary>
/// Asks the X server, before any window is made, whether it offers the multisampled OpenGL frame
/// buffer the window would ask for, so a display without one (a virtual X screen) gets one window
/// made without multisampling instead of a failed window and a second try. Answers null when it
/// cannot tell (not X11, no GLX library, another video driver); the caller then tries and falls back.
/// </summary>
public static partial class MultisampleProbe
{
    /// <summary>What the framework asks for on a software renderer; a display that offers fewer fails the window.</summary>
    public const int WindowSamples = 8;

    private const int GlxDoubleBuffer = 5;
    private const int GlxDepthSize = 12;
    private const int GlxSampleBuffers = 100000;
    private const int GlxSamples = 100001;
    private const int GlxDrawableType = 0x8010;
    private const int GlxWindowBit = 1;

    /// <summary>
    /// Asks on a thread of its own; the window waits for the answer only when it is about to be made.
    /// The window talks to the same X server meanwhile, so the X library is made safe for threads
    /// first, before either makes a call (older versions of it are not by themselves).
    /// </summary>
    public static Task<Answer> Start(int samples, Func<string, string?> environment)
    {
        if (!AsksX11(environment)) return Task.FromResult(Answer.Unknown);
        try
        {
            _ = XInitThreads();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return Task.FromResult(Answer.Unknown);
        }
        return Task.Factory.StartNew(() => Ask(samples, environment), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    private static bool AsksX11(Func<string, string?> environment) =>
        OperatingSystem.IsLinux() && !string.IsNullOrWhiteSpace(environment("DISPLAY")) &&
        !(environment("SDL_VIDEODRIVER") is { Length: > 0 } driver && !string.Equals(driver, "x11", StringComparison.OrdinalIgnoreCase));

    private static Answer Ask(int samples, Func<string, string?> environment)
    {
        if (!AsksX11(environment)) return Answer.Unknown;
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero) return Answer.Unknown;
            try
            {
                int[] attributes =
                [
                    GlxDrawableType, GlxWindowBit, GlxDoubleBuffer, 1, GlxDepthSize, 24,
                    GlxSampleBuffers, 1, GlxSamples, samples, 0,
                ];
                var configs = glXChooseFBConfig(display, XDefaultScreen(display), attributes, out var count);
                if (configs != IntPtr.Zero) _ = XFree(configs);
                return new Answer(count > 0, display);
            }
            catch
            {
                _ = XCloseDisplay(display);
                throw;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return Answer.Unknown;
        }
    }

    /// <summary>
    /// Whether the display offers the frame buffer (null: it cannot tell). Asking loads the GL
    /// driver, which closing the connection unloads again: held until the window has its own
    /// graphics device, the window's start finds the driver still loaded.
    /// </summary>
    public sealed class Answer : IDisposable
    {
        public static readonly Answer Unknown = new(null, IntPtr.Zero);

        private IntPtr _display;

        internal Answer(bool? offers, IntPtr display)
        {
            Offers = offers;
            _display = display;
        }

        public bool? Offers { get; }

        public void Dispose()
        {
            var display = Interlocked.Exchange(ref _display, IntPtr.Zero);
            if (display != IntPtr.Zero) _ = XCloseDisplay(display);
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XInitThreads();

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXChooseFBConfig(IntPtr display, int screen, int[] attributes, out int count);
}

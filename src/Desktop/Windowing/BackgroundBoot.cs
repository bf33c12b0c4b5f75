using System.Runtime.ExceptionServices;
using Zorvik.Engine;

namespace Zorvik.Desktop.Windowing;

/// <summary>
/// The game's boot on a thread of its own, started just before the window is made. Making the
/// window and its graphics device and booting the game each take a good part of start-up, and
/// neither needs the other until the first frame, so they run side by side. The window thread
/// touches nothing of the runtime the boot uses until <see cref="Join"/> returns.
/// </summary>
public sealed class BackgroundBoot
{
    // The boot builds deep object graphs; give it the stack the main thread would have had.
    private const int StackBytes = 16 * 1024 * 1024;

    private readonly Thread _thread;
    private ExceptionDispatchInfo? _failure;

    private BackgroundBoot(ISceneBoot boot, GameRuntime runtime, HostOptions options)
    {
        _thread = new Thread(() =>
        {
            try
            {
                boot.BootChecked(runtime, options);
            }
            catch (Exception ex)
            {
                _failure = ExceptionDispatchInfo.Capture(ex);
            }
        }, StackBytes)
        {
            Name = "boot",
            IsBackground = true,
        };
    }

    public static BackgroundBoot Start(ISceneBoot boot, GameRuntime runtime, HostOptions options)
    {
        var started = new BackgroundBoot(boot, runtime, options);
        started._thread.Start();
        return started;
    }

    /// <summary>The boot has ended (well or not).</summary>
    public bool Ended => !_thread.IsAlive;

    /// <summary>Waits for the boot to end; a boot that failed throws its own exception here, as it was thrown.</summary>
    public void Join()
    {
        _thread.Join();
        _failure?.Throw();
    }

    /// <summary>Waits for the boot to end and tells how it failed, if it did (a run whose window never opened).</summary>
    public Exception? JoinQuietly()
    {
        _thread.Join();
        return _failure?.SourceException;
    }
}

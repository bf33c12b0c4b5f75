using System.Collections.Concurrent;
using R3;

namespace Zorvik.Engine.Time;

/// <summary>
/// Hands work back to the game thread: background tasks post their continuations here and the
/// runtime runs them at the start of the next frame, in the order posted.
/// </summary>
public sealed class MainThreadQueue
{
    private static readonly TimeSpan MaxWait = TimeSpan.FromSeconds(30);

    private readonly ConcurrentQueue<Action> _actions = new();
    private readonly object _gate = new();
    private int _running;

    /// <summary>
    /// When set, a frame first waits for background work that is still running, so a run with
    /// fixed frames (headless, tests) takes the same path on a fast or a slow machine.
    /// </summary>
    public bool WaitForBackgroundWork { get; set; }

    /// <summary>Background tasks started and not yet posted back.</summary>
    public int RunningCount => Volatile.Read(ref _running);

    /// <summary>Queues <paramref name="action"/> for the game thread; callable from any thread.</summary>
    public void Post(Action action) => _actions.Enqueue(action);

    /// <summary>
    /// Runs <paramref name="work"/> on a thread of its own and then <paramref name="continuation"/> with its
    /// outcome on the game thread (a failure arrives as the exception, never thrown on the worker).
    /// </summary>
    public void RunInBackground<T>(Func<T> work, Action<T?, Exception?> continuation)
    {
        lock (_gate) _running++;
        // Not queued on the pool: a short check (a start-up's) would wait there behind every sound
        // and icon rendering side by side, and a frame that waits for it with them.
        Task.Factory.StartNew(() =>
        {
            T? value = default;
            Exception? error = null;
            try
            {
                value = work();
            }
            catch (Exception ex)
            {
                error = ex;
            }
            lock (_gate)
            {
                _actions.Enqueue(() => continuation(value, error));
                _running--;
                Monitor.PulseAll(_gate);
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Runs everything posted so far; called by the runtime at the start of each frame.</summary>
    public void Drain()
    {
        if (WaitForBackgroundWork) WaitForRunning();
        var count = _actions.Count;
        for (var i = 0; i < count && _actions.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                ObservableSystem.GetUnhandledExceptionHandler().Invoke(ex);
            }
        }
    }

    private void WaitForRunning()
    {
        var deadline = Environment.TickCount64 + (long)MaxWait.TotalMilliseconds;
        lock (_gate)
        {
            while (_running > 0)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0) return;
                Monitor.Wait(_gate, (int)left);
            }
        }
    }
}

namespace Zorvik.Engine.Logging;

/// <summary>Writes a run of what an output was handed, in the order it was handed.</summary>
public delegate void OutputWrite<T>(ReadOnlySpan<T> data);

/// <summary>
/// One thread that writes out what the game hands over (log lines for standard output and the log
/// file, analytics events): handing a line over is a copy into a buffer kept from line to line, so
/// the frame that logs waits neither for the disk nor for waking a thread (which costs as much as a
/// write); the thread looks every <see cref="Period"/>. Each output keeps its order.
/// <see cref="Drain"/> returns once everything handed over so far is written; disposing drains, and
/// so do the process's exit and an exception nobody caught. A crash of the runtime itself loses
/// what was not yet written, at most a period's lines.
/// </summary>
public sealed class BackgroundWriter : IDisposable
{
    /// <summary>The longest that something handed over waits for the writer.</summary>
    public static readonly TimeSpan Period = TimeSpan.FromMilliseconds(5);

    private readonly Lock _outputsGate = new();
    private QueuedOutput[] _outputs = [];
    private readonly ManualResetEventSlim _stop = new(false);
    private readonly Thread _thread;
    private int _pending;
    private volatile bool _stopped;

    public BackgroundWriter()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "output writer" };
        _thread.Start();
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
    }

    /// <summary>A new output; <paramref name="write"/> runs on the writer's thread (or on a thread that drains), one call at a time.</summary>
    public QueuedOutput<T> Open<T>(OutputWrite<T> write) where T : unmanaged
    {
        var output = new QueuedOutput<T>(this, write);
        lock (_outputsGate) _outputs = [.. _outputs, output];
        return output;
    }

    internal void Close(QueuedOutput output)
    {
        lock (_outputsGate) _outputs = Array.FindAll(_outputs, o => o != output);
    }

    /// <summary>Writes out, on the calling thread, whatever was handed over and not yet written.</summary>
    public void Drain()
    {
        foreach (var output in Volatile.Read(ref _outputs)) output.WriteOut();
    }

    internal void Handed()
    {
        // Once the thread is gone, whoever hands a line over writes it.
        if (_stopped) Drain();
        else if (Volatile.Read(ref _pending) == 0) Volatile.Write(ref _pending, 1);
    }

    private void Run()
    {
        while (!_stop.Wait(Period))
        {
            // Cleared before the pass: whatever is handed over from here on waits for the next one.
            if (Interlocked.Exchange(ref _pending, 0) != 0) Drain();
        }
    }

    private void OnProcessExit(object? sender, EventArgs e) => Drain();

    private void OnUnhandledException(object? sender, UnhandledExceptionEventArgs e) => Drain();

    public void Dispose()
    {
        if (_stopped) return;
        _stopped = true;
        _stop.Set();
        _thread.Join();
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
        _stop.Dispose();
        Drain();
    }
}

/// <summary>An output of a <see cref="BackgroundWriter"/>.</summary>
public abstract class QueuedOutput
{
    internal abstract void WriteOut();
}

/// <summary>
/// What is handed over collects here until the writer's next pass. Two buffers take turns, one
/// filling while the other is written, and stay as large as the largest run: steady play makes nothing.
/// </summary>
public sealed class QueuedOutput<T> : QueuedOutput, IDisposable where T : unmanaged
{
    private readonly BackgroundWriter _writer;
    private readonly OutputWrite<T> _write;
    private readonly Lock _taking = new();
    // One pass at a time, so runs go out in the order they were handed over.
    private readonly Lock _writing = new();
    private T[] _filling = new T[4096];
    private int _filled;
    private T[] _spare = new T[4096];

    internal QueuedOutput(BackgroundWriter writer, OutputWrite<T> write)
    {
        _writer = writer;
        _write = write;
    }

    public void Hand(ReadOnlySpan<T> data)
    {
        lock (_taking)
        {
            if (_filling.Length - _filled < data.Length) Array.Resize(ref _filling, Math.Max(_filling.Length * 2, _filled + data.Length));
            data.CopyTo(_filling.AsSpan(_filled));
            _filled += data.Length;
        }
        _writer.Handed();
    }

    internal override void WriteOut()
    {
        lock (_writing)
        {
            T[] run;
            int length;
            lock (_taking)
            {
                run = _filling;
                length = _filled;
                _filling = _spare;
                _filled = 0;
                _spare = run;
            }
            if (length > 0) _write(run.AsSpan(0, length));
        }
    }

    /// <summary>Writes out what is left and leaves the writer.</summary>
    public void Dispose()
    {
        WriteOut();
        _writer.Close(this);
    }
}

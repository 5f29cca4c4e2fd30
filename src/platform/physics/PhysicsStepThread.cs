namespace Pindle.Platform.Physics;

/// <summary>
/// A thread of the physics' own that runs one piece of work at a time while the thread that handed it over goes
/// on with something else (the frame's drawing), and waits for it only when it needs the result. It sleeps
/// between pieces. An exception thrown by the work is thrown again by <see cref="Wait"/>.
/// </summary>
internal sealed class PhysicsStepThread : IDisposable
{
    private readonly Thread _thread;
    private readonly SemaphoreSlim _go = new(0);
    private readonly ManualResetEventSlim _done = new(true);
    private Action? _work;
    private Exception? _failure;
    private volatile bool _stopping;

    public PhysicsStepThread()
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = "physics step" };
        _thread.Start();
    }

    /// <summary>True from <see cref="Start"/> until <see cref="Wait"/> has returned.</summary>
    public bool Busy { get; private set; }

    /// <summary>True while work handed over has not finished yet (it may have, and not been waited for).</summary>
    public bool Running => Busy && !_done.IsSet;

    /// <summary>Returns once the work handed over has finished, leaving it to <see cref="Wait"/> to take it in.</summary>
    internal void WaitUntilDone() => _done.Wait();

    /// <summary>Hands the work over; the previous piece must have been waited for.</summary>
    public void Start(Action work)
    {
        if (Busy) throw new InvalidOperationException("the physics step thread is still running the previous step");
        Busy = true;
        _work = work;
        _done.Reset();
        _go.Release();
    }

    /// <summary>Returns once the work handed over has finished; at once when there is none.</summary>
    public void Wait()
    {
        if (!Busy) return;
        _done.Wait();
        Busy = false;
        var failure = _failure;
        _failure = null;
        if (failure != null) throw new AggregateException("the physics step failed on its own thread", failure);
    }

    private void Loop()
    {
        while (true)
        {
            _go.Wait();
            if (_stopping) return;
            try { _work!(); }
            catch (Exception e) { _failure = e; }
            _work = null;
            _done.Set();
        }
    }

    public void Dispose()
    {
        if (_stopping) return;
        // A failure nobody waited for goes with the world.
        if (Busy) _done.Wait();
        Busy = false;
        _stopping = true;
        _go.Release();
        _thread.Join();
        _go.Dispose();
        _done.Dispose();
    }
}

using System.Runtime.ExceptionServices;

namespace Parkway.Desktop.Rendering;

/// <summary>
/// A few helper threads kept for the renderer's life, each running its share of a job the calling
/// thread hands out and waits for. The renderer's work between frames is bound by memory latency, so
/// spreading it over cores keeps more reads in flight; a thread per frame would cost more to start.
/// </summary>
/// <remarks>
/// A sleeping thread takes a tenth of a millisecond or more to wake on a busy machine, longer than a
/// frame's share of work, so <see cref="Wake"/> rouses the helpers a little before the job is ready:
/// they spin until <see cref="Run"/> hands it out, then sleep again. Every <see cref="Wake"/> must be
/// followed by a <see cref="Run"/> or a <see cref="Rest"/> on the same thread, or the helpers spin on.
/// </remarks>
public sealed class WorkerCrew : IDisposable
{
    // Beyond three helpers the renderer's jobs got no faster, being bound by memory, not cores.
    private const int MostHelpers = 3;

    private readonly Thread[] _helpers;
    private readonly SemaphoreSlim[] _wake; // one each, so a quick helper cannot take another's turn
    private bool _awake;
    private Action<int>? _job;
    private int _posted; // rises with each job handed out
    private int _pending; // helpers still running the posted job
    private Exception? _failure;
    private volatile bool _disposed;

    public WorkerCrew(string name)
    {
        int count = Math.Clamp(Environment.ProcessorCount - 1, 0, MostHelpers);
        _helpers = new Thread[count];
        _wake = new SemaphoreSlim[count];
        for (int i = 0; i < count; i++) _wake[i] = new SemaphoreSlim(0);
        for (int i = 0; i < count; i++)
        {
            int share = i + 1;
            _helpers[i] = new Thread(() => HelperLoop(share)) { IsBackground = true, Name = $"{name} {i}" };
            _helpers[i].Start();
        }
    }

    /// <summary>How many shares a job has: the calling thread's and one for each helper.</summary>
    public int Shares => _helpers.Length + 1;

    /// <summary>Rouses the helpers for a <see cref="Run"/> soon to come.</summary>
    public void Wake()
    {
        if (_awake || _helpers.Length == 0) return;
        _awake = true;
        foreach (var w in _wake) w.Release();
    }

    /// <summary>Puts the helpers back to sleep when <see cref="Wake"/> roused them for a job that did not come.</summary>
    public void Rest()
    {
        if (_awake) Run(s_nothing);
    }

    private static readonly Action<int> s_nothing = static _ => { };

    /// <summary>
    /// Runs <paramref name="job"/> once for each share at once, share 0 on this thread, and returns when
    /// all have ended. The first exception a share throws is thrown here, after the others have ended.
    /// </summary>
    public void Run(Action<int> job)
    {
        Wake();
        _failure = null;
        _job = job;
        Volatile.Write(ref _pending, _helpers.Length);
        Interlocked.Increment(ref _posted); // hands the job out; the writes above are seen first
        RunCatching(0);
        var spin = new SpinWait();
        while (Volatile.Read(ref _pending) > 0) spin.SpinOnce(sleep1Threshold: -1);
        _awake = false;
        _job = null;
        if (_failure is { } failure) ExceptionDispatchInfo.Throw(failure);
    }

    private void HelperLoop(int share)
    {
        int seen = 0;
        while (true)
        {
            _wake[share - 1].Wait();
            var spin = new SpinWait();
            while (Volatile.Read(ref _posted) == seen && !_disposed) spin.SpinOnce(sleep1Threshold: -1);
            if (_disposed) return;
            seen = Volatile.Read(ref _posted);
            RunCatching(share);
            Interlocked.Decrement(ref _pending);
        }
    }

    /// <summary>Runs a share, keeping the first exception for <see cref="Run"/>.</summary>
    private void RunCatching(int share)
    {
        try
        {
            _job!(share);
        }
        catch (Exception e)
        {
            Interlocked.CompareExchange(ref _failure, e, null);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_awake)
            foreach (var w in _wake) w.Release();
        foreach (var t in _helpers) t.Join();
        foreach (var w in _wake) w.Dispose();
    }
}

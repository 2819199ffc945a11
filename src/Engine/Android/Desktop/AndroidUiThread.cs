using System.Collections.Concurrent;
using Engine.Loop;
using Engine.Platform;

namespace Engine.Android.Desktop;

/// <summary>
/// The stand-in's Android UI thread: a real thread that runs posted work in order. Work in flight counts as
/// background I/O of the frame loop, so headless runs wait for what it posts back.
/// </summary>
public sealed class AndroidUiThread : IDisposable
{
    private readonly BlockingCollection<(Action Work, GameLoop Loop)> _queue = new();
    private readonly Thread _thread;

    public AndroidUiThread()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "Android UI thread" };
        _thread.Start();
    }

    public int ThreadId => _thread.ManagedThreadId;
    public bool IsCurrent => Environment.CurrentManagedThreadId == ThreadId;

    public void Post(Action work)
    {
        var loop = GameLoop.Current;
        loop.IoStarted();
        try { _queue.Add((work, loop)); }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            loop.IoEnded();
            EngineLog.LogWarning("The Android UI thread has stopped: work dropped.");
        }
    }

    /// <summary>Blocks until everything posted before this call has run (a hand-shake with the thread, for tests).</summary>
    public void WaitIdle()
    {
        if (IsCurrent) throw new InvalidOperationException("WaitIdle called on the Android UI thread itself.");
        using var done = new ManualResetEventSlim();
        Post(done.Set);
        if (!done.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("The Android UI thread did not finish its work.");
    }

    private void Run()
    {
        foreach (var (work, loop) in _queue.GetConsumingEnumerable())
        {
            try { work(); }
            catch (Exception e) { loop.Post(() => EngineLog.LogException(e)); }
            finally { loop.IoEnded(); }
        }
    }

    /// <summary>Lets the thread run what was posted before and end; the queue goes with it.</summary>
    public void Dispose()
    {
        _queue.CompleteAdding();
        if (!IsCurrent && _thread.Join(TimeSpan.FromSeconds(30))) _queue.Dispose();
    }
}

using System.Collections.Concurrent;
using Zumbora.Platform;

namespace Zumbora.Server.Tests;

/// <summary>A stand-in for a host's main thread: one thread draining a queue, as the engine does each frame.</summary>
public sealed class MainThread : IDisposable
{
    private readonly BlockingCollection<Action> queue = new();
    private readonly Thread thread;

    public MainThread()
    {
        thread = new Thread(() =>
        {
            foreach (var action in queue.GetConsumingEnumerable()) action();
        }) { IsBackground = true, Name = "test main thread" };
        thread.Start();
    }

    public bool IsCurrent => Thread.CurrentThread == thread;

    /// <summary>Callbacks that arrived off the main thread (should stay 0).</summary>
    public int OffThreadCalls;

    public void Post(Action action) => queue.Add(action);

    /// <summary>Runs <paramref name="action"/> on the main thread and waits for it.</summary>
    public Task RunAsync(Action action)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(() =>
        {
            try { action(); done.SetResult(); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task;
    }

    /// <summary>Turns a callback-style call into a task, checking that the callback came on the main thread.</summary>
    public Task<T> Call<T>(Action<Action<T>, Action<ProfileServiceError>> call)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(() => call(
            r => { Check(); done.TrySetResult(r); },
            e => { Check(); done.TrySetException(new ProfileCallFailed(e)); }));
        return done.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    public Task Call(Action<Action, Action<ProfileServiceError>> call) =>
        Call<bool>((ok, err) => call(() => ok(true), err));

    private void Check()
    {
        if (!IsCurrent) Interlocked.Increment(ref OffThreadCalls);
    }

    public void Dispose() => queue.CompleteAdding();
}

public sealed class ProfileCallFailed(ProfileServiceError error) : Exception(error.GenerateErrorReport())
{
    public ProfileServiceError Error { get; } = error;
}

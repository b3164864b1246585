using Engine;

namespace Quorvin.Utility;

/// <summary>
/// Hands work from any thread to the main (engine) thread, tells whether code runs on the main thread, and
/// starts named worker threads that log how they ended. The per-frame host drains the pending work every frame.
/// </summary>
public static class ThreadUtility
{
    private const string NeverDispatchedWarning =
        "The main thread dispatcher method was never called. Make sure that the method ThreadUtility.InvokeAwaitingCallbacks is invoked, or that EngineHost service is installed for Engine.";

    private static int mainThreadId = EngineRuntime.MainThreadId;
    private static volatile bool wasDispatched;
    private static Action? AwaitingCallbacks;

    static ThreadUtility() => EngineRuntime.RegisterReset(static () =>
    {
        Interlocked.Exchange(ref AwaitingCallbacks, null);
        wasDispatched = false;
        SetMainThreadId();
    });

    /// <summary>Whether the pending work has been drained at least once.</summary>
    public static bool WasDispatched => wasDispatched;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    // The engine's frame loop thread is the main thread; the framework start records it.
    internal static void SetMainThreadId() => mainThreadId = EngineRuntime.MainThreadId;

    /// <summary>Runs <paramref name="callback"/> now on the main thread, or at the main thread's next drain from any other.</summary>
    public static void ExecuteOnMainThread(Action? callback)
    {
        if (callback == null) return;
        if (IsMainThread)
        {
            if (!wasDispatched) Log.Warning(NeverDispatchedWarning);
            callback();
            return;
        }
        Action? seen = Volatile.Read(ref AwaitingCallbacks);
        while (true)
        {
            Action combined = (Action)Delegate.Combine(seen, callback)!;
            Action? actual = Interlocked.CompareExchange(ref AwaitingCallbacks, combined, seen);
            if (ReferenceEquals(actual, seen)) return;
            seen = actual;
        }
    }

    /// <summary>
    /// Runs the pending work in the order it was handed over. A callback that throws ends this drain; the ones
    /// after it in the batch are dropped. Work handed over during the drain waits for the next one.
    /// </summary>
    public static void InvokeAwaitingCallbacks()
    {
        wasDispatched = true;
        Action? batch = Interlocked.Exchange(ref AwaitingCallbacks, null);
        batch?.Invoke();
    }

    /// <summary>Runs <paramref name="targetMethod"/> on a new thread named after it; <paramref name="callback"/> runs there afterwards.</summary>
    public static Thread RunMethodInThread(Action? targetMethod, Action? callback) =>
        Start(targetMethod?.Method.Name, () => Run(targetMethod?.Method.Name, targetMethod == null ? null : () =>
        {
            targetMethod();
            return Task.CompletedTask;
        }, callback, awaitsTask: false));

    /// <summary>Runs <paramref name="targetMethod"/> on a new thread and waits there for the task it starts.</summary>
    public static Thread RunMethodInThreadAsync(Func<Task>? targetMethod, Action? callback) =>
        Start(targetMethod?.Method.Name, () => Run(targetMethod?.Method.Name, targetMethod, callback, awaitsTask: true));

    private static Thread Start(string? name, ThreadStart body)
    {
        var thread = new Thread(body) { Name = name, IsBackground = true };
        thread.Start();
        return thread;
    }

    // One body for both forms: a plain method is a task that has already finished when it returns. Only an
    // awaited task reports a cancellation as such; for a plain method it is an error like any other.
    private static void Run(string? name, Func<Task>? targetMethod, Action? callback, bool awaitsTask)
    {
        if (targetMethod == null || name == null)
        {
            Log.Error("Target method passed to the thread is null");
            return;
        }
        Log.InfoFormat("[Thread / {0}] Started", name);
        string result = "Unexpected error";
        try
        {
            targetMethod().GetAwaiter().GetResult();
            result = "Success";
        }
        catch (OperationCanceledException) when (awaitsTask)
        {
            result = "Async task cancelled.";
        }
#pragma warning disable CA1031 // A worker's failure is logged here and must never reach the thread's top level.
        catch (Exception e)
#pragma warning restore CA1031
        {
            result = Failed(e, name);
        }
        finally
        {
            Finish(name, result, callback);
        }
    }

    // Threads cannot be aborted on this runtime; an interrupted wait is its nearest kin.
    private static string Failed(Exception e, string name)
    {
        if (e is ThreadInterruptedException)
        {
            Log.Error("Thread aborted while executing " + name);
            return "Aborted";
        }
        if (e.InnerException is ThreadInterruptedException)
        {
            Log.Error("Thread aborted with nested exception while executing " + name);
            return "Aborted with nested exception";
        }
        Log.ErrorFormat("Exception while executing thread:\n{0}", e);
        return "Unexpected error";
    }

    private static void Finish(string name, string result, Action? callback)
    {
        Log.InfoFormat("[Thread / {0}] Result: {1}", name, result);
        if (callback == null) return;
        try
        {
            callback();
        }
#pragma warning disable CA1031 // An escaping exception would end the process from a worker thread.
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.ErrorFormat("Exception while executing thread:\n{0}", e);
        }
    }
}

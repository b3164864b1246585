using Quorvin.Utility;

namespace Quorvin.Privacy.Data;

/// <summary>Waits that resume on the main thread.</summary>
internal static class MainThreadDelay
{
    /// <summary>Completes on the main thread once <paramref name="milliseconds"/> of real time have passed.</summary>
    public static Task Wait(int milliseconds)
    {
        // Continuations run where the completion happens, so completing on the main thread resumes there.
        var done = new TaskCompletionSource();
        IEngineHost? host = Core.EngineHost;
        if (host != null)
        {
            // The per-frame host counts the engine's real time, so the wait is the same in a window and headless.
            host.InvokeAfterRealtime(() => done.TrySetResult(), milliseconds / 1000f);
            return done.Task;
        }
        _ = Task.Delay(milliseconds).ContinueWith(_ => ThreadUtility.ExecuteOnMainThread(() => done.TrySetResult()), TaskScheduler.Default);
        return done.Task;
    }
}

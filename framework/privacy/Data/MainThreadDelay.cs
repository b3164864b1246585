using Quorvin.Utility;

namespace Quorvin.Privacy.Data;

/// <summary>Waits that resume on the main thread, handed back through the framework's main-thread dispatch.</summary>
internal static class MainThreadDelay
{
    /// <summary>Completes on the main thread once <paramref name="milliseconds"/> have passed.</summary>
    public static Task Wait(int milliseconds)
    {
        // Continuations run where the completion happens, so completing on the main thread resumes there.
        var done = new TaskCompletionSource();
        _ = Task.Delay(milliseconds).ContinueWith(_ => ThreadUtility.ExecuteOnMainThread(() => done.TrySetResult()), TaskScheduler.Default);
        return done.Task;
    }
}

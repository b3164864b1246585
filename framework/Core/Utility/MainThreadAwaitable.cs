using System.Runtime.CompilerServices;
using Engine;

namespace Quorvin.Utility;

/// <summary>
/// Awaits that always resume on the main thread. A task completed on the main thread may still run its
/// continuations on the thread pool (several waiters on one task, a runner's scheduler), so a continuation that
/// lands elsewhere is handed back through the main-thread dispatch.
/// </summary>
internal static class MainThreadAwaitable
{
    public static Awaitable OnMainThread(this Task task) => new(task);

    public static Awaitable<T> OnMainThread<T>(this Task<T> task) => new(task);

    private static void Resume(Action continuation)
    {
        if (EngineRuntime.IsMainThread) continuation();
        else ThreadUtility.ExecuteOnMainThread(continuation);
    }

    public readonly struct Awaitable(Task task) : ICriticalNotifyCompletion
    {
        public Awaitable GetAwaiter() => this;

        public bool IsCompleted => task.IsCompleted && EngineRuntime.IsMainThread;

        public void GetResult() => task.GetAwaiter().GetResult();

        public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

        public void UnsafeOnCompleted(Action continuation) =>
            task.ConfigureAwait(false).GetAwaiter().UnsafeOnCompleted(() => Resume(continuation));
    }

    public readonly struct Awaitable<T>(Task<T> task) : ICriticalNotifyCompletion
    {
        public Awaitable<T> GetAwaiter() => this;

        public bool IsCompleted => task.IsCompleted && EngineRuntime.IsMainThread;

        public T GetResult() => task.GetAwaiter().GetResult();

        public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

        public void UnsafeOnCompleted(Action continuation) =>
            task.ConfigureAwait(false).GetAwaiter().UnsafeOnCompleted(() => Resume(continuation));
    }
}

/*
 * Exercises the hand-over of work from worker threads to the main thread. ExecuteOnMainThread runs
 * a callback at once on the main thread; from another thread it queues the callback until
 * InvokeAwaitingCallbacks drains the queue, called by the test itself or through the EngineHost
 * service during a step. Tests that post from workers join them before draining, so the content of
 * the queue is settled by then. The last test covers the thread helpers, whose results are read
 * from the captured log.
 */
using System.Collections.Concurrent;
using Engine;
using Engine.Hosting;
using Framework.Tests.Support;
using Quorvin;
using Quorvin.Utility;

namespace Framework.Tests.Core;

[Collection("Engine")]
public sealed class ThreadUtilityTests
{
    private const string NeverDrained = "The main thread dispatcher method was never called. Make sure that the method ThreadUtility.InvokeAwaitingCallbacks is invoked, or that EngineHost service is installed for Engine.";

    [Fact]
    public void On_the_main_thread_work_runs_at_once_and_warns_until_the_first_drain()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        bool ran = false;
        ThreadUtility.ExecuteOnMainThread(() => ran = true);
        Assert.True(ran);
        ThreadUtility.ExecuteOnMainThread(null);
        ThreadUtility.InvokeAwaitingCallbacks();
        ThreadUtility.ExecuteOnMainThread(() => { });
        // One warning over three calls: neither the null action, which is accepted without an
        // exception, nor the call after the drain may add another.
        Assert.Equal(1, log.Count(NeverDrained));
    }

    [Fact]
    public void Work_from_eight_threads_at_once_all_runs_once_on_the_main_thread_in_each_posters_order()
    {
        using var host = new HeadlessHost();
        Quorvin.Core.Initialize([typeof(EngineHost)]);
        const int threads = 8, perThread = 500;
        var seen = new ConcurrentBag<(int Thread, int Index, bool OnMain)>();
        using var start = new Barrier(threads);
        Thread[] workers = [.. Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            // Holds each worker until all eight have arrived, so that their posts compete for the
            // queue instead of running one thread after another.
            start.SignalAndWait();
            for (int i = 0; i < perThread; i++)
            {
                // A for loop has a single i for all its passes, and the callbacks run after the
                // loop has ended. Without this copy they would all record 500.
                int index = i;
                ThreadUtility.ExecuteOnMainThread(() => seen.Add((t, index, EngineRuntime.IsMainThread)));
            }
        }))];
        foreach (Thread w in workers) w.Start();
        foreach (Thread w in workers) w.Join();
        // The workers have ended, yet none of the 4,000 callbacks has run: they wait for the main
        // thread, and a single step then runs them all.
        Assert.Empty(seen);
        host.Step();
        Assert.Equal(threads * perThread, seen.Count);
        Assert.All(seen, s => Assert.True(s.OnMain));
        // A ConcurrentBag promises no order, so the indexes are sorted before they are compared
        // with 0 to 499. A lost or doubled callback would break the match.
        foreach (var group in seen.GroupBy(s => s.Thread))
            Assert.Equal(Enumerable.Range(0, perThread), group.Select(s => s.Index).Order());
        // Further frames must not run work again that has already been drained.
        host.Step(2);
        Assert.Equal(threads * perThread, seen.Count);
    }

    [Fact]
    public void Work_posted_in_order_runs_in_order_and_work_posted_during_a_drain_waits_for_the_next()
    {
        using var host = new HeadlessHost();
        var order = new List<string>();
        var worker = new Thread(() =>
        {
            for (int i = 0; i < 10; i++)
            {
                string name = "w" + i;
                ThreadUtility.ExecuteOnMainThread(() => order.Add(name));
            }
            ThreadUtility.ExecuteOnMainThread(() =>
            {
                order.Add("poster");
                // A post from the main thread would run at once, so a second thread is needed to
                // queue work in the middle of a drain. The Join makes sure "late" is queued before
                // the drain goes on. It would also hang if the drain ran callbacks while holding a
                // lock that posting needs.
                var inner = new Thread(() => ThreadUtility.ExecuteOnMainThread(() => order.Add("late")));
                inner.Start();
                inner.Join();
            });
        });
        worker.Start();
        worker.Join();
        ThreadUtility.InvokeAwaitingCallbacks();
        Assert.Equal([.. Enumerable.Range(0, 10).Select(i => "w" + i), "poster"], order);
        ThreadUtility.InvokeAwaitingCallbacks();
        Assert.Equal("late", order[^1]);
    }

    [Fact]
    public void A_throwing_callback_ends_the_drain_and_reaches_the_caller()
    {
        using var host = new HeadlessHost();
        var ran = new List<int>();
        var worker = new Thread(() =>
        {
            ThreadUtility.ExecuteOnMainThread(() => ran.Add(1));
            ThreadUtility.ExecuteOnMainThread(() => throw new InvalidOperationException("boom"));
            ThreadUtility.ExecuteOnMainThread(() => ran.Add(3));
        });
        worker.Start();
        worker.Join();
        Assert.Throws<InvalidOperationException>(ThreadUtility.InvokeAwaitingCallbacks);
        // The exception leaves the drain at the second callback, so the third does not run in this
        // call.
        Assert.Equal([1], ran);
    }

    [Fact]
    public void Worker_threads_log_how_they_ended_and_always_run_their_callback()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        int callbacks = 0;
        static void Failing() => throw new InvalidOperationException("worker failed");
        static void Working() { }
        // Yielding first hands the task back before the cancellation is thrown, so the helper has
        // to wait for the task to learn how it ended.
        static async Task Cancelled() { await Task.Yield(); throw new OperationCanceledException(); }

        ThreadUtility.RunMethodInThread(Failing, () => Interlocked.Increment(ref callbacks)).Join();
        ThreadUtility.RunMethodInThread(Working, () => Interlocked.Increment(ref callbacks)).Join();
        ThreadUtility.RunMethodInThreadAsync(Cancelled, () => Interlocked.Increment(ref callbacks)).Join();
        ThreadUtility.RunMethodInThread(null, () => Interlocked.Increment(ref callbacks)).Join();

        // Four calls but three callbacks: with a null target the callback is not run and a message
        // is logged, though a thread that can be joined is still returned.
        Assert.Equal(3, callbacks);
        string failing = ThreadName(log, "Failing");
        Assert.Equal(1, log.Count($"[Thread / {failing}] Result: Unexpected error"));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Exception while executing thread:\n", StringComparison.Ordinal) && l.Text.Contains("worker failed", StringComparison.Ordinal));
        Assert.Equal(1, log.Count($"[Thread / {ThreadName(log, "Working")}] Result: Success"));
        Assert.Equal(1, log.Count($"[Thread / {ThreadName(log, "Cancelled")}] Result: Async task cancelled."));
        Assert.Equal(1, log.Count("Target method passed to the thread is null"));
    }

    // Local functions compile to methods whose names contain the written name.
    private static string ThreadName(LogCapture log, string written)
    {
        // Finds the first start line that mentions the written name, and throws if there is none.
        // The range then cuts the 10 characters before the thread name and the 9 after it, so
        // "[Thread / X] Started" gives "X".
        string line = log.Lines.First(l => l.Text.StartsWith("[Thread / ", StringComparison.Ordinal) && l.Text.Contains(written, StringComparison.Ordinal) && l.Text.EndsWith("] Started", StringComparison.Ordinal)).Text;
        return line["[Thread / ".Length..^"] Started".Length];
    }
}

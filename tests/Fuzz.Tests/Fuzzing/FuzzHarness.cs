using System.Globalization;

namespace Fuzz.Tests.Fuzzing;

/// <summary>
/// Feeds inputs to a target and fails on the first input that escapes with an exception the target does not
/// promise, runs longer than <see cref="MaxSeconds"/> or allocates more than <see cref="MaxAllocatedBytes"/>. A
/// failing input is written to a file named in the message, ready to be committed as a fixture under Reproduced/.
/// FUZZ_COUNT and FUZZ_SEED in the environment run more inputs or other ones.
/// </summary>
internal static class FuzzHarness
{
    public const double MaxSeconds = 5;
    public const long MaxAllocatedBytes = 256L << 20;
    public const int DefaultCount = 3000;

    public static int Count => int.TryParse(Environment.GetEnvironmentVariable("FUZZ_COUNT"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : DefaultCount;

    public static int Seed => int.TryParse(Environment.GetEnvironmentVariable("FUZZ_SEED"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) ? s : 20261223;

    /// <summary>Runs every reproduced input, then <see cref="Count"/> mutations of the corpus.</summary>
    /// <param name="target">Reads one input; throws only what it promises, which <paramref name="promised"/> accepts.</param>
    /// <param name="kind">The kind of input, named in failures and in the seed.</param>
    /// <param name="corpus">Valid inputs the mutations start from.</param>
    /// <param name="reproduced">Inputs that once failed, run first as they are.</param>
    /// <param name="text">Whether the inputs are text, so the mutations keep to text.</param>
    /// <param name="promised">Whether an exception is one the reader promises to throw.</param>
    public static void Run(string kind, IReadOnlyList<byte[]> corpus, IReadOnlyList<byte[]> reproduced, bool text, Action<byte[]> target,
        Func<Exception, bool> promised)
    {
        Assert.NotEmpty(corpus);
        foreach (byte[] input in reproduced) One(kind, input, target, promised);
        var mutator = new Mutator(Seed ^ StableHash(kind), corpus, text);
        for (int i = 0; i < Count; i++) One(kind, mutator.Next(), target, promised);
    }

    /// <summary>
    /// The same, with every input read on one thread that <paramref name="setUp"/> prepared first (an engine whose
    /// main thread it is, a kit that keeps running between inputs); the state it returns is disposed at the end.
    /// </summary>
    public static void RunOnOneThread(string kind, IReadOnlyList<byte[]> corpus, IReadOnlyList<byte[]> reproduced, bool text,
        Func<(Action<byte[]> Target, IDisposable State)> setUp, Func<Exception, bool> promised)
    {
        Assert.NotEmpty(corpus);
        using var inputs = new System.Collections.Concurrent.BlockingCollection<byte[]>(1);
        using var done = new SemaphoreSlim(0);
        Exception? escaped = null, broken = null;
        long allocated = 0;
        var worker = new Thread(() =>
        {
            (Action<byte[]> target, IDisposable state) = (null!, null!);
            try
            {
                (target, state) = setUp();
            }
#pragma warning disable CA1031 // Reported by the caller.
            catch (Exception e)
#pragma warning restore CA1031
            {
                broken = e;
            }
            done.Release();
            if (broken != null) return;
            using (state)
            {
                foreach (byte[] input in inputs.GetConsumingEnumerable())
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    escaped = null;
                    try
                    {
                        target(input);
                    }
#pragma warning disable CA1031 // Every exception is looked at: the promised ones pass, the others fail the run.
                    catch (Exception e)
#pragma warning restore CA1031
                    {
                        if (!promised(e)) escaped = e;
                    }
                    allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                    done.Release();
                }
            }
        }, maxStackSize: 16 << 20) { IsBackground = true, Name = "fuzz " + kind };
        worker.Start();
        done.Wait();
        if (broken != null) throw new InvalidOperationException("The fuzz set-up failed: " + broken.Message, broken);
        void OneOnWorker(byte[] input)
        {
            inputs.Add(input);
            if (!done.Wait(TimeSpan.FromSeconds(MaxSeconds))) Fail(kind, input, $"ran longer than {MaxSeconds} s");
            if (escaped != null) Fail(kind, input, "let an exception escape: " + escaped);
            if (allocated > MaxAllocatedBytes) Fail(kind, input, $"allocated {allocated / (1 << 20)} MB");
        }
        foreach (byte[] input in reproduced) OneOnWorker(input);
        var mutator = new Mutator(Seed ^ StableHash(kind), corpus, text);
        for (int i = 0; i < Count; i++) OneOnWorker(mutator.Next());
        inputs.CompleteAdding();
        worker.Join(TimeSpan.FromSeconds(MaxSeconds));
    }

    /// <summary>
    /// FNV-1a of the kind's name: the same in every process, so FUZZ_SEED replays the same inputs (a string's own
    /// hash code is randomised per process).
    /// </summary>
    internal static int StableHash(string text)
    {
        uint hash = 2166136261;
        foreach (char c in text) hash = unchecked((hash ^ c) * 16777619);
        return unchecked((int)hash);
    }

    private static void One(string kind, byte[] input, Action<byte[]> target, Func<Exception, bool> promised)
    {
        Exception? escaped = null;
        long allocated = 0;
        var worker = new Thread(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                target(input);
            }
#pragma warning disable CA1031 // Every exception is looked at: the promised ones pass, the others fail the run.
            catch (Exception e)
#pragma warning restore CA1031
            {
                if (!promised(e)) escaped = e;
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }, maxStackSize: 16 << 20) { IsBackground = true, Name = "fuzz " + kind };
        worker.Start();
        bool ended = worker.Join(TimeSpan.FromSeconds(MaxSeconds));
        if (!ended) Fail(kind, input, $"ran longer than {MaxSeconds} s");
        if (escaped != null) Fail(kind, input, "let an exception escape: " + escaped);
        if (allocated > MaxAllocatedBytes) Fail(kind, input, $"allocated {allocated / (1 << 20)} MB");
    }

    private static void Fail(string kind, byte[] input, string what)
    {
        string dir = Path.Combine(Path.GetTempPath(), "cargodash-fuzz");
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, $"{kind}-{Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(input))[..12]}.bin");
        File.WriteAllBytes(file, input);
        Assert.Fail($"A {kind} input ({input.Length} bytes, saved as {file}) {what}");
    }
}

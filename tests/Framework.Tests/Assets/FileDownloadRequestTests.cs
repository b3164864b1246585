/*
 * Runs download requests against a loopback HTTP server and compares the final status, error text,
 * event counts and files on disk. A Recorder has to be attached before StartDownload, because
 * events can come from worker threads at once; its Wait then blocks until Executed, after which
 * the recorded values are read. Files go to a temporary folder that Dispose removes. The second
 * class needs a headless host instead, since it checks which thread raises the events and has to
 * run the queued callbacks itself.
 */
using Engine.Hosting;
using Quorvin.Utility;
using Quorvin.Web;

namespace Framework.Tests.Assets;

/// <summary>The download layer against a real loopback server, on its real worker threads.</summary>
public sealed class FileDownloadRequestTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so cases share neither the
    /// server's routes and hit counts nor the folder.
    /// </summary>
    private readonly LoopbackServer _server = new();
    /// <summary>
    /// The folder is only named here, not created. A test that needs an existing file creates it
    /// first; elsewhere the download has to make the missing folders.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cargodash-dl-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Byte i is i * 7 modulo 256, so index 37 gives 259, stored as 3. The pattern repeats only
    /// after 256 bytes, so a lost or shifted piece normally shows up in a comparison.
    /// </summary>
    private static byte[] Body(int length) => [.. Enumerable.Range(0, length).Select(i => (byte)(i * 7))];

    /// <summary>Records the events of a request and waits for its end.</summary>
    private sealed class Recorder
    {
        private readonly ManualResetEventSlim _executed = new();
        /// <summary>
        /// These are fields, not properties, because Interlocked.Increment needs a reference to
        /// them.
        /// </summary>
        public int Succeeded, Failed, Executed;
        public readonly List<float> Progress = [];
        /// <summary>
        /// Lets the test thread act while a transfer is still running, instead of guessing with a
        /// sleep.
        /// </summary>
        public readonly ManualResetEventSlim HalfWay = new();
        public readonly HashSet<int> Threads = [];

        public Recorder(FileDownloadRequest request)
        {
            request.Succeded += () => { Interlocked.Increment(ref Succeeded); Note(); };
            request.Failed += () => { Interlocked.Increment(ref Failed); Note(); };
            // The count is raised before the event is set, so a test released by Wait already sees
            // it. Success or failure must also be raised before Executed, or the tuples compared
            // after Wait would be wrong.
            request.Executed += () => { Interlocked.Increment(ref Executed); Note(); _executed.Set(); };
            request.DownloadProgressChangedTo += p =>
            {
                // Handlers may run on a worker thread, hence the lock. Tests read the list without
                // it, but only after Wait has returned.
                lock (Progress) Progress.Add(p);
                if (p >= 0.5f) HalfWay.Set();
                Note();
            };
        }

        private void Note()
        {
            lock (Threads) Threads.Add(Environment.CurrentManagedThreadId);
        }

        /// <summary>
        /// The time limit turns a request that never raises Executed into a failed assertion
        /// instead of a hung run.
        /// </summary>
        public void Wait() => Assert.True(_executed.Wait(TimeSpan.FromSeconds(20)), "The download did not end.");
    }

    /// <summary>
    /// The request asks for /moved, so it can only succeed by following the redirect, and the "sub"
    /// folder does not exist beforehand.
    /// </summary>
    [Fact]
    public void A_file_is_streamed_to_its_path_through_a_redirect_with_progress_up_to_one()
    {
        byte[] body = Body(300_000);
        _server.Serve("/big.bin", body);
        _server.Redirect("/moved", "/big.bin");
        string path = Path.Combine(_dir, "sub", "big.bin");
        var request = new FileDownloadRequest(_server.Url("/moved"), path);
        var events = new Recorder(request);

        request.StartDownload();
        events.Wait();

        Assert.Equal((1, 0, 1), (events.Succeeded, events.Failed, events.Executed));
        Assert.Equal(FileDownloaderStatusCode.Success, request.StatusCode);
        Assert.Null(request.Error);
        Assert.Equal(body, File.ReadAllBytes(path));
        Assert.Equal(1f, events.Progress[^1]);
        // Comparing the list with its sorted copy shows that progress never goes back; equal
        // neighbours are allowed.
        Assert.Equal(events.Progress.Order(), events.Progress);
        // Only the final name may be in the folder, so a working file, if one was used, must be
        // gone by the time Executed is raised.
        Assert.Equal(["big.bin"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void An_existing_destination_without_overwrite_fails_at_once_naming_the_path()
    {
        Directory.CreateDirectory(_dir);
        string path = Path.Combine(_dir, "taken.bin");
        File.WriteAllText(path, "old");
        _server.Serve("/taken.bin", Body(10));
        var request = new FileDownloadRequest(_server.Url("/taken.bin"), path);
        var events = new Recorder(request);

        request.StartDownload();

        // There is no Wait before this: the existing file is noticed inside StartDownload, which
        // raises both events before it returns. Moving that check to the worker would make these
        // assertions race.
        Assert.Equal((0, 1, 1), (events.Succeeded, events.Failed, events.Executed));
        Assert.Equal(FileDownloaderStatusCode.FileAlreadyExists, request.StatusCode);
        Assert.Equal($"Destination target file ({path}) exists. Set OverwriteIfExists to true, if you want to enable file overwrites.", request.Error);
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal(0, _server.Hits("/taken.bin"));
    }

    /// <summary>
    /// Each row gives the route, the status the server sends and the status the request must
    /// report. The request reports the class of the error, not the exact code: 418 becomes 400 and
    /// 503 becomes 500. A host that cannot be reached sends no status and is reported as 400 too.
    /// </summary>
    [Theory]
    [InlineData("/missing", 404, 400)]
    [InlineData("/busy", 503, 500)]
    [InlineData("/teapot", 418, 400)]
    [InlineData(null, 0, 400)]
    public void Http_errors_and_unreachable_hosts_fail_with_their_status_and_leave_no_file(string? route, int httpStatus, int expected)
    {
        string url = route == null ? LoopbackServer.UnreachableUrl() : _server.Url(route);
        // The 404 row registers nothing and relies on the server's own answer to an unknown path.
        if (route != null && httpStatus != 404) _server.Status(route, httpStatus);
        string path = Path.Combine(_dir, "out.bin");
        var request = new FileDownloadRequest(url, path);
        var events = new Recorder(request);

        request.StartDownload();
        events.Wait();

        Assert.Equal((0, 1, 1), (events.Succeeded, events.Failed, events.Executed));
        Assert.Equal(expected, request.StatusCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
        // EnumerateFiles throws on a missing folder, and a request that failed early may not have
        // created it, so existence is tested first.
        Assert.False(Directory.Exists(_dir) && Directory.EnumerateFiles(_dir).Any());
    }

    [Fact]
    public void A_stall_longer_than_the_time_out_fails_once_as_timed_out()
    {
        byte[] body = Body(100_000);
        // The server goes quiet after 50,000 of 100,000 bytes, which is why a progress of exactly
        // 0.5 is expected below.
        _server.Stall("/stall", body, 50_000);
        string path = Path.Combine(_dir, "stall.bin");
        var request = new FileDownloadRequest(_server.Url("/stall"), path, 1000);
        var events = new Recorder(request);

        request.StartDownload();
        events.Wait();
        // Executed has already been seen here; the pause gives a second time-out the chance to
        // raise Failed again, which the counts would then show.
        Thread.Sleep(2500); // the worker's own watch and the transfer's read time-out have both fired by now

        Assert.Equal((0, 1, 1), (events.Succeeded, events.Failed, events.Executed));
        Assert.Equal(FileDownloaderStatusCode.Timeout, request.StatusCode);
        Assert.Equal("Request timed out.", request.Error);
        Assert.Contains(0.5f, events.Progress);
        Assert.Empty(Directory.EnumerateFiles(_dir));
    }

    [Fact]
    public void A_transfer_that_keeps_making_progress_outlives_the_time_out()
    {
        byte[] body = Body(40_000);
        // Eight pieces 300 ms apart take over two seconds, twice the 1000 ms time-out, yet each
        // gap is well below it. The time-out therefore has to measure the silence between pieces,
        // not the whole transfer.
        _server.Trickle("/trickle", body, pieces: 8, pauseMilliseconds: 300);
        string path = Path.Combine(_dir, "trickle.bin");
        var request = new FileDownloadRequest(_server.Url("/trickle"), path, 1000);
        var events = new Recorder(request);

        request.StartDownload();
        events.Wait();

        Assert.Equal(FileDownloaderStatusCode.Success, request.StatusCode);
        Assert.Equal(body, File.ReadAllBytes(path));
    }

    [Fact]
    public void Cancelling_half_way_fails_with_401_after_reporting_half_the_body()
    {
        // Stalling at 100,000 of 200,000 bytes keeps the transfer open, so the cancellation cannot
        // lose a race against completion.
        _server.Stall("/half", Body(200_000), 100_000);
        string path = Path.Combine(_dir, "half.bin");
        var request = new FileDownloadRequest(_server.Url("/half"), path);
        var events = new Recorder(request);

        request.StartDownload();
        Assert.True(events.HalfWay.Wait(TimeSpan.FromSeconds(30)));
        request.CancelDownload();
        events.Wait();

        // The last value is still one half: cancelling must not add a closing progress report.
        Assert.Equal(0.5f, events.Progress[^1]);
        Assert.Equal((0, 1, 1), (events.Succeeded, events.Failed, events.Executed));
        Assert.Equal(FileDownloaderStatusCode.Canceled, request.StatusCode);
        Assert.Equal("Request has been cancelled.", request.Error);
        Assert.Empty(Directory.EnumerateFiles(_dir));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_cancel_that_comes_before_the_worker_starts_the_transfer_still_ends_it_as_cancelled(bool beforeStart)
    {
        // Cancelling right after starting usually lands before the pool thread has begun the transfer.
        _server.Serve("/early", Body(1000));
        string path = Path.Combine(_dir, "early.bin");
        var request = new FileDownloadRequest(_server.Url("/early"), path);
        var events = new Recorder(request);

        if (beforeStart) request.CancelDownload();
        // Starting a request that is already cancelled must still raise Failed and Executed,
        // otherwise Wait would run into its limit.
        request.StartDownload();
        if (!beforeStart) request.CancelDownload();
        events.Wait();

        Assert.Equal((0, 1, 1), (events.Succeeded, events.Failed, events.Executed));
        Assert.Equal((FileDownloaderStatusCode.Canceled, "Request has been cancelled."), (request.StatusCode, request.Error));
        Assert.False(Directory.Exists(_dir) && Directory.EnumerateFiles(_dir).Any());
    }

    [Fact]
    public void Cancelling_before_the_worker_starts_the_transfer_still_cancels_it()
    {
        _server.Serve("/early.bin", Body(1000));
        string path = Path.Combine(_dir, "early.bin");
        var request = new FileDownloadRequest(_server.Url("/early.bin"), path);
        var events = new Recorder(request);

        // The worker is queued on the thread pool: call it as the pool would, after the cancellation.
        request.CancelDownload();
        // This runs on the test thread and skips StartDownload, so the worker itself has to notice
        // the cancellation. The zero hits below show that it does so before contacting the server.
        FileDownloadProcessor.FileDownloadThreadProcessor(request);
        events.Wait();

        Assert.Equal((0, 1, 1), (events.Succeeded, events.Failed, events.Executed));
        Assert.Equal(FileDownloaderStatusCode.Canceled, request.StatusCode);
        Assert.False(File.Exists(path));
        Assert.Equal(0, _server.Hits("/early.bin"));
    }

    /// <summary>
    /// Overwriting is allowed here, yet the old file must survive a failed transfer. New bytes
    /// therefore have to stay away from the destination until the body is complete, and the partial
    /// data must be removed.
    /// </summary>
    [Fact]
    public void A_connection_dropped_half_way_fails_with_status_1_and_leaves_nothing_at_the_path()
    {
        Directory.CreateDirectory(_dir);
        string path = Path.Combine(_dir, "drop.bin");
        File.WriteAllText(path, "previous copy");
        _server.Drop("/drop", Body(200_000), 100_000);
        var request = new FileDownloadRequest(_server.Url("/drop"), path) { OverwriteIfExists = true };
        var events = new Recorder(request);

        request.StartDownload();
        events.Wait();

        Assert.Equal(FileDownloaderStatusCode.UnknownError, request.StatusCode);
        Assert.Equal("previous copy", File.ReadAllText(path));
        Assert.Equal(["drop.bin"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_full_disk_fails_with_101_and_its_text()
    {
        // On other systems the test returns here and counts as passed.
        if (!File.Exists("/dev/full")) return; // the full device exists on Linux only
        _server.Serve("/full.bin", Body(100_000));
        var request = new FileDownloadRequest(_server.Url("/full.bin"), Path.Combine(_dir, "full.bin"));
        // Replaces the opening of the destination: each write to this device fails as if the disk
        // were full. With a buffer size of 0 the stream does not hold bytes back, so the error
        // comes from the write itself and not from a later flush.
        request.Request.OpenFile = _ => new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        var events = new Recorder(request);

        request.StartDownload();
        events.Wait();

        Assert.Equal(FileDownloaderStatusCode.NoSpaceOnDisk, request.StatusCode);
        Assert.Equal("There is no space on the disk to download the file", request.Error);
    }

    [Fact]
    public void The_worker_refuses_anything_but_a_request()
    {
        var e = Assert.Throws<ArgumentException>(() => FileDownloadProcessor.FileDownloadThreadProcessor("not a request"));
        // Only the start is compared, because ArgumentException can append the parameter name to
        // its message.
        Assert.StartsWith("Given data has to be object type of FileDownloadRequest.", e.Message, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        _server.Dispose();
        try { Directory.Delete(_dir, recursive: true); }
        catch (DirectoryNotFoundException) { /* nothing was written */ }
    }
}

/// <summary>Where the download layer raises its events.</summary>
[Collection("Engine")]
public sealed class FileDownloadDispatchTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Events_arrive_on_the_main_thread_only_when_dispatched(bool dispatch)
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackServer();
        server.Serve("/a.bin", new byte[5000]);
        // The static default has to be set before the request is built, since the assertion below
        // expects the new request to have picked it up.
        FileDownloadRequest.DispatchEventsToMainThreadByDefault = dispatch;
        var request = new FileDownloadRequest(server.Url("/a.bin"), Path.Combine(host.DataDirectory, "a.bin"));
        Assert.Equal(dispatch, request.DispatchEventsInMainThread);
        var threads = new List<int>();
        bool done = false;
        request.DownloadProgressChangedTo += _ => { lock (threads) threads.Add(Environment.CurrentManagedThreadId); };
        request.Succeded += () => { lock (threads) threads.Add(Environment.CurrentManagedThreadId); };
        request.Executed += () => done = true;

        request.StartDownload();
        // The test thread plays the main thread: dispatched events wait in a queue until
        // InvokeAwaitingCallbacks runs them here, so without this call Executed would not arrive.
        // The loop gives up after 2000 rounds of 5 ms, about ten seconds.
        for (int i = 0; i < 2000 && !Volatile.Read(ref done); i++)
        {
            ThreadUtility.InvokeAwaitingCallbacks();
            Thread.Sleep(5);
        }

        Assert.True(done);
        Assert.NotEmpty(threads);
        int main = Environment.CurrentManagedThreadId;
        // Without dispatching, no progress or success event may come from this thread, even though
        // the loop kept running the queue.
        if (dispatch) Assert.All(threads, t => Assert.Equal(main, t));
        else Assert.DoesNotContain(main, threads);
    }
}

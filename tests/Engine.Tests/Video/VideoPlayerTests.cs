/*
 * Checks the video player from its address to its decoder process. Setting the url starts
 * playback; frames then arrive through events while the test steps a HeadlessHost, with sleeps
 * between steps so that decoding outside this thread can keep up. Some tests swap the ffmpeg and
 * ffprobe paths or the limits, which are static, and put them back in a finally block. The process
 * tests look into /proc and use shell scripts, so they need a Linux system with both tools on the
 * PATH.
 */
using System.Diagnostics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Video;

namespace EngineTests.Video;

/// <summary>The video player over the system's ffmpeg, with a 12-frame, 12 fps, 64 x 48 H.264 fixture.</summary>
[Collection("Engine")]
public sealed class VideoPlayerTests
{
    /// <summary>
    /// These must agree with the fixture. Raw RGBA frames take 64 * 48 * 4 = 12288 bytes, which is
    /// how the decode below is indexed.
    /// </summary>
    private const int Width = 64, Height = 48, Frames = 12;

    private static string Fixture => Path.Combine(AppContext.BaseDirectory, "Video", "fixture.mp4");

    [Fact]
    public void The_frames_come_in_order_and_match_ffmpegs_own_decode_and_the_end_is_announced_once()
    {
        using var host = new HeadlessHost();
        // Starts as a single pixel; the player has to resize it to the video, as is checked below.
        var texture = new Texture2D(1, 1, new byte[4], "video");
        VideoPlayer player = Player(texture, looping: false);
        var shown = new List<long>();
        var copies = new Dictionary<long, byte[]>();
        int ends = 0;
        player.frameReady += (p, f) =>
        {
            shown.Add(f);
            // Copies the first, middle and last frame (0, 6 and 11), since later frames are
            // written to the same texture.
            if (f is 0 or Frames / 2 or Frames - 1) copies[f] = (byte[])texture.Pixels.Clone();
        };
        player.loopPointReached += _ => ends++;

        // Relies on isPlaying being true as soon as the address is set; otherwise the wait would
        // end before the first frame.
        Pump(host, () => !player.isPlaying);
        // Extra steps after the end, in which a surplus frame or a second announcement would show.
        host.Step(10);

        Assert.Equal(Enumerable.Range(0, Frames).Select(static i => (long)i), shown);
        Assert.Equal(1, ends);
        Assert.Equal((Width, Height), (texture.Width, texture.Height));
        byte[] reference = FfmpegDecode();
        foreach (var (frame, pixels) in copies)
        {
            int worst = 0;
            // Finds the frame's bytes in the raw decode: frame 6 begins at 6 * 12288 = 73728. Up
            // to 2 levels of difference per channel are accepted.
            for (int i = 0; i < pixels.Length; i++) worst = Math.Max(worst, Math.Abs(pixels[i] - reference[(frame * Width * Height * 4) + i]));
            Assert.True(worst <= 2, $"Frame {frame} differs from ffmpeg's decode by up to {worst}.");
        }
        // Shows that the picture changes during the video, so matching frames are not all one
        // still image.
        Assert.NotEqual(copies[0], copies[Frames - 1]);
    }

    [Fact]
    public void A_looping_video_announces_every_pass_and_keeps_its_frames_coming_without_a_gap()
    {
        using var host = new HeadlessHost();
        var texture = new Texture2D(1, 1, new byte[4], "video");
        VideoPlayer player = Player(texture, looping: true);
        var clock = Stopwatch.StartNew();
        var arrivals = new List<(long Frame, double Seconds)>();
        int ends = 0;
        player.frameReady += (_, f) => arrivals.Add((f, clock.Elapsed.TotalSeconds));
        player.loopPointReached += _ => ends++;

        // In real time, as the window runs: three passes of one second.
        Pump(host, () => ends >= 3, realTime: true);

        Assert.True(player.isPlaying);
        // Exactly three, although the wait accepts more: pumping stops at the step that reaches
        // three, so two announcements in one step would fail here.
        Assert.Equal(3, ends);
        long[] order = [.. arrivals.Select(static a => a.Frame)];
        // The number after 11 is (11 + 1) % 12 = 0, so a dropped, repeated or late frame at the
        // turn breaks the chain.
        for (int i = 1; i < order.Length; i++) Assert.Equal((order[i - 1] + 1) % Frames, order[i]);
        // The step from a pass's last frame to the next pass's first is no longer than the steps within a pass, give or
        // take one frame (what the test thread's own sleeps add is the same for both).
        double frame = 1.0 / 12;
        // Pairs each arrival with the next one; a step counts as a boundary when it leads to frame
        // 0.
        var steps = arrivals.Zip(arrivals.Skip(1), static (a, b) => (Boundary: b.Frame == 0, Seconds: b.Seconds - a.Seconds)).ToList();
        double within = steps.Where(static s => !s.Boundary).Max(static s => s.Seconds);
        double across = steps.Where(static s => s.Boundary).Max(static s => s.Seconds);
        Assert.True(across <= within + frame, $"A gap of {across * 1000:F0} ms between passes; within a pass at most {within * 1000:F0} ms (one frame is {frame * 1000:F0} ms).");
    }

    [Fact]
    public void A_new_address_set_at_the_end_of_a_pass_plays_the_new_file_from_its_start()
    {
        using var host = new HeadlessHost();
        string second = Path.Combine(host.DataDirectory, "second.mp4");
        File.Copy(Fixture, second);
        VideoPlayer player = Player(new Texture2D(1, 1, new byte[4]), looping: false);
        var shown = new List<long>();
        player.frameReady += (p, f) => shown.Add(f);
        // Changes the address just once. At the end of the second file the url no longer equals
        // the fixture, so playback stops there.
        player.loopPointReached += p => { if (p.url == Fixture) p.url = second; };

        Pump(host, () => shown.Count == 2 * Frames);

        Assert.Equal(second, player.url);
        // The frame numbers start again at 0 for the new file: 0 to 11 twice, with nothing left
        // over from the first.
        Assert.Equal(Enumerable.Range(0, Frames).Concat(Enumerable.Range(0, Frames)).Select(static i => (long)i), shown);
    }

    [Fact]
    public void Playing_allocates_nothing_per_frame_on_the_main_thread()
    {
        using var host = new HeadlessHost();
        // Already of the video's size, so no resize takes part in the test.
        var texture = new Texture2D(Width, Height, new byte[Width * Height * 4], "video");
        VideoPlayer player = Player(texture, looping: true);
        int frames = 0;
        player.frameReady += (_, _) => frames++;
        // Lets playback get going first, so that the cost of starting it stays out of the
        // measurement.
        Pump(host, () => frames >= 3, realTime: true);

        // What the engine's own frames allocate with the player switched off, then the same frames with it playing.
        long withoutPlayer = Allocated(host, () => player.Enabled = false);
        int start = frames;
        long withPlayer = Allocated(host, () => player.Enabled = true);

        // Guards against an empty success. The 90 steps last at least 90 * 16 ms = 1.44 s, in
        // which 12 fps gives about 17 frames; 10 leaves room for a slow restart.
        Assert.True(frames - start >= 10, $"Only {frames - start} frames in 90 steps.");
        Assert.Equal(withoutPlayer, withPlayer);
    }

    /// <summary>
    /// Returns the bytes this thread allocates over 90 steps. The action runs before the first
    /// reading, so its own allocations are left out, and the counter is per thread, so a decoder's
    /// thread does not add to it.
    /// </summary>
    private static long Allocated(HeadlessHost host, Action before)
    {
        before();
        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 90; i++)
        {
            host.Step();
            // Gives the decoder real time to deliver frames, at about 60 steps a second.
            Thread.Sleep(16);
        }
        return GC.GetAllocatedBytesForCurrentThread() - start;
    }

    [Fact]
    public void Without_ffmpeg_every_player_fails_and_the_reason_is_logged_once()
    {
        using var host = new HeadlessHost();
        var errors = new List<string>();
        void OnLog(LogLevel level, string text)
        {
            if (level == LogLevel.Error) errors.Add(text);
        }
        EngineLog.Logged += OnLog;
        // Holds for all players until it is set back to null, with which the other tests find the
        // real tool.
        VideoTools.FfmpegPath = "/nonexistent/ffmpeg";
        try
        {
            var failures = new List<string>();
            for (int i = 0; i < 2; i++)
            {
                var player = new SceneObject("Screen" + i).AddComponent<VideoPlayer>();
                // Attached before the url is set, because setting it starts playback and may
                // already fail.
                player.errorReceived += (_, message) => failures.Add(message);
                player.url = Fixture;
                Assert.False(player.isPlaying);
            }
            host.Step(3);
            Assert.Equal(2, failures.Count);
            // Two players failed, yet there is a single log entry: the events are per player, the
            // log entry is shared.
            Assert.Contains("ffmpeg", Assert.Single(errors), StringComparison.Ordinal);
        }
        finally
        {
            VideoTools.FfmpegPath = null;
            EngineLog.Logged -= OnLog;
        }
    }

    [Fact]
    public void A_file_that_is_not_a_video_fails_with_a_message()
    {
        using var host = new HeadlessHost();
        string path = Path.Combine(host.DataDirectory, "broken.mp4");
        File.WriteAllText(path, "not a video");
        var player = new SceneObject("Screen").AddComponent<VideoPlayer>();
        string? failure = null;
        player.errorReceived += (_, message) => failure = message;
        player.url = path;
        // This failure arrives some steps later, once the file has been looked at, so the test has
        // to wait for it.
        Pump(host, () => failure != null);
        Assert.Contains("broken.mp4", failure, StringComparison.Ordinal);
        Assert.False(player.isPlaying);
    }

    [Fact]
    public void A_stop_returns_at_once_kills_the_running_probe_and_starts_no_decoder_after_it()
    {
        using var host = new HeadlessHost();
        // Stand-ins that record their process ids: a probe slow to answer (as on a busy machine), and ffmpeg itself.
        string dir = host.DataDirectory;
        string probePid = Path.Combine(dir, "probe.pid"), decoderPid = Path.Combine(dir, "decoder.pid");
        // Writes its process id before it sleeps, so the test can tell that the probe is running,
        // and answers with valid values after 3 s, which would normally lead to a decoder.
        string probe = Script(dir, "ffprobe", $"echo $$ > '{probePid}'; sleep 3; printf 'width=64\nheight=48\navg_frame_rate=12/1\nnb_frames=12\n'");
        // With exec the real ffmpeg takes over the shell's process, so the recorded id stays that
        // of the decoder.
        string ffmpeg = Script(dir, "ffmpeg", $"echo $$ > '{decoderPid}'; exec {OnPath("ffmpeg")} \"$@\"");
        VideoTools.FfmpegPath = ffmpeg;
        VideoTools.FfprobePath = probe;
        try
        {
            VideoPlayer player = Player(new Texture2D(1, 1, new byte[4]), looping: true);
            // The shell creates the file before it writes the id, so its existence is not enough;
            // the content must be there too.
            Pump(host, () => File.Exists(probePid) && File.ReadAllText(probePid).Trim().Length > 0);
            int probeProcess = int.Parse(File.ReadAllText(probePid).Trim(), System.Globalization.CultureInfo.InvariantCulture);

            var clock = Stopwatch.StartNew();
            player.Stop();
            clock.Stop();

            // Not waiting for the decoder's thread (which sits in the probe for 3 s): the stop is a signal, nothing more.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"The stop took {clock.ElapsedMilliseconds} ms.");
            Pump(host, () => !Alive(probeProcess));
            Thread.Sleep(3500); // past the probe's answer: no decoder may start for a stopped player
            // Passes if no decoder was recorded, or if the recorded one is no longer running.
            Assert.False(File.Exists(decoderPid) && Alive(int.Parse(File.ReadAllText(decoderPid).Trim(), System.Globalization.CultureInfo.InvariantCulture)),
                "A decoder was started after the stop and is still running.");
        }
        finally
        {
            VideoTools.FfmpegPath = null;
            VideoTools.FfprobePath = null;
        }
    }

    [Fact]
    public void Stopping_or_destroying_a_playing_player_leaves_no_decoder_process()
    {
        using var host = new HeadlessHost();
        // Counts are compared with this starting value, so decoders still ending from earlier
        // tests are not taken for new ones.
        int before = Decoders().Count;
        var players = new List<VideoPlayer>();
        for (int i = 0; i < 2; i++)
        {
            VideoPlayer p = Player(new Texture2D(1, 1, new byte[4]), looping: true);
            int frames = 0;
            p.frameReady += (_, _) => frames++;
            // Two frames shown prove that this player's decoder is really running before the count
            // is taken.
            Pump(host, () => frames >= 2, realTime: true);
            players.Add(p);
        }
        Assert.Equal(before + 2, Decoders().Count);

        players[0].Stop();
        SceneObject.Destroy(players[1].SceneObject);
        // Lets the engine carry out the destruction; the processes may still take a moment to end,
        // hence the polling below.
        host.Step();

        var clock = Stopwatch.StartNew();
        while (Decoders().Count > before && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
        Assert.Equal(before, Decoders().Count);
    }

    [Fact]
    public void A_decoder_whose_game_has_gone_is_swept_and_one_whose_game_lives_is_left_alone()
    {
        // Two processes marked as decoders: one names a parent it does not have (its game was killed and it was
        // adopted), one names its real parent, this test.
        using Process orphan = Process.Start(new ProcessStartInfo("sh") { ArgumentList = { "-c", "while :; do sleep 1; done", StaleDecoders.Marker(1) }, UseShellExecute = false })!;
        using Process owned = Process.Start(new ProcessStartInfo("sh") { ArgumentList = { "-c", "while :; do sleep 1; done", StaleDecoders.Marker(Environment.ProcessId) }, UseShellExecute = false })!;
        // The argument after the shell's -c script becomes its $0, so the marker stands in the
        // command line while the loop ignores it.
        try
        {
            // At least one, as the sweep may also find stale decoders left on the machine by other
            // runs.
            Assert.True(StaleDecoders.Sweep() >= 1);
            Assert.True(orphan.WaitForExit(5000));
            Assert.False(owned.HasExited);
        }
        finally
        {
            // Both scripts loop forever, so whatever the sweep or a failed assertion leaves
            // running is ended here.
            if (!owned.HasExited) owned.Kill();
            if (!orphan.HasExited) orphan.Kill();
        }
    }

    /// <summary>
    /// Each row puts one limit below the fixture and leaves the others above it: 64 pixels over 32,
    /// 12 frames a second over 10, 1 s over 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(32, 60.0, 60.0, "64 x 48 pixels (at most 32 x 1920)")]
    [InlineData(1920, 10.0, 60.0, "12 frames a second (at most 10)")]
    [InlineData(1920, 60.0, 0.5, "1 s long (at most 0.5 s)")]
    public void A_video_over_a_limit_is_refused_from_its_headers_with_one_error_naming_the_file_and_never_decoded(int width, double fps, double seconds, string why)
    {
        using var host = new HeadlessHost();
        string decoderPid = Path.Combine(host.DataDirectory, "decoder.pid");
        // Leaves a file behind when it is started, so the file's absence shows that ffmpeg was not
        // run. The probe is the real one, since the refusal rests on what it reads.
        VideoTools.FfmpegPath = Script(host.DataDirectory, "ffmpeg", $"echo $$ > '{decoderPid}'; exec {OnPath("ffmpeg")} \"$@\"");
        VideoTools.FfprobePath = OnPath("ffprobe");
        var errors = new List<string>();
        void OnLog(LogLevel level, string text)
        {
            if (level == LogLevel.Error) errors.Add(text);
        }
        EngineLog.Logged += OnLog;
        try
        {
            (VideoLimits.MaximumWidth, VideoLimits.MaximumFramesPerSecond, VideoLimits.MaximumSeconds) = (width, fps, seconds);
            var player = new SceneObject("Screen").AddComponent<VideoPlayer>();
            var failures = new List<string>();
            player.errorReceived += (_, message) => failures.Add(message);
            player.url = Fixture;
            Pump(host, () => failures.Count > 0);
            // Further steps, in which a repeated failure or log entry would turn up.
            host.Step(5);

            string failure = Assert.Single(failures);
            Assert.Contains(Fixture, failure, StringComparison.Ordinal);
            Assert.Contains(why, failure, StringComparison.Ordinal);
            Assert.Contains(failure, Assert.Single(errors), StringComparison.Ordinal);
            Assert.False(File.Exists(decoderPid), "ffmpeg was started for a refused video.");
            // The check without a player must give the same text. It has to run here, while the
            // lowered limits are still in force.
            Assert.Equal(failure, VideoCheck.Problem(Fixture));
        }
        finally
        {
            EngineLog.Logged -= OnLog;
            VideoTools.FfmpegPath = null;
            VideoTools.FfprobePath = null;
            (VideoLimits.MaximumWidth, VideoLimits.MaximumFramesPerSecond, VideoLimits.MaximumSeconds) =
                (VideoLimits.DefaultMaximumWidth, VideoLimits.DefaultMaximumFramesPerSecond, VideoLimits.DefaultMaximumSeconds);
        }
    }

    [Fact]
    public void Frames_are_decoded_at_the_size_they_are_drawn_with_the_shape_kept_and_never_enlarged()
    {
        using var host = new HeadlessHost();
        // A 64 x 48 video in a 32 x 32 box is scaled by the smaller of 32 / 64 and 32 / 48, so by
        // 0.5 to 32 x 24. A box of 200 x 200 would enlarge it, so the size stays, and 0 x 0 sets
        // no bound.
        foreach (var (box, expected) in new[] { ((32, 32), (32, 24)), ((200, 200), (Width, Height)), ((0, 0), (Width, Height)) })
        {
            var texture = new Texture2D(1, 1, new byte[4], "video");
            var player = new SceneObject("Screen").AddComponent<VideoPlayer>();
            player.targetTexture = texture;
            // Set before the url, which starts the decoding; that is why this test does not use
            // the Player helper.
            player.drawSize = box;
            int frames = 0;
            player.frameReady += (_, _) => frames++;
            player.url = Fixture;
            Pump(host, () => frames > 0);
            Assert.Equal(expected, (texture.Width, texture.Height));
            SceneObject.Destroy(player.SceneObject);
        }
        Assert.Null(VideoCheck.Problem(Fixture));
        // No problem is reported as null; the empty string turns that into a failed assertion.
        Assert.Contains("not a video", VideoCheck.Problem(WriteBroken(host)) ?? "", StringComparison.Ordinal);
    }

    private static string WriteBroken(HeadlessHost host)
    {
        string path = Path.Combine(host.DataDirectory, "not a video.mp4");
        File.WriteAllText(path, "plain text");
        return path;
    }

    // The marked decoders this test process started and that are still running.
    private static List<int> Decoders()
    {
        // The marker carries this process's id, so decoders of other running programs are not
        // counted.
        string marker = StaleDecoders.Marker(Environment.ProcessId);
        var found = new List<int>();
        foreach (string d in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(d), out int pid)) continue;
            try
            {
                // Arguments in cmdline are separated by NUL characters, and one of them must equal
                // the marker as a whole.
                if (File.ReadAllText(Path.Combine(d, "cmdline")).Split('\0').Contains(marker) && Alive(pid)) found.Add(pid);
            }
            catch (IOException)
            {
                // Gone meanwhile.
            }
        }
        return found;
    }

    // Running (a zombie that waits to be reaped is not).
    private static bool Alive(int pid)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            // The line reads "123 (name) S ...", and the name may itself contain spaces or
            // brackets. The state letter is therefore found two places after the last closing
            // bracket.
            return stat[(stat.LastIndexOf(')') + 2)] != 'Z';
        }
        catch (IOException)
        {
            // The process's directory is gone, so it has ended.
            return false;
        }
    }

    private static string Script(string dir, string name, string body)
    {
        string path = Path.Combine(dir, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        // The file must be executable to be started as a program.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    /// <summary>
    /// Takes the first match in PATH order, as a shell would, and throws if no directory has the
    /// program.
    /// </summary>
    private static string OnPath(string program) =>
        Environment.GetEnvironmentVariable("PATH")!.Split(':').Select(d => Path.Combine(d, program)).First(File.Exists);

    /// <summary>
    /// The url comes last because setting it starts playback; the texture, sound and looping must
    /// be in place by then.
    /// </summary>
    private static VideoPlayer Player(Texture2D texture, bool looping)
    {
        var player = new SceneObject("Screen").AddComponent<VideoPlayer>();
        player.targetTexture = texture;
        player.audioOutputMode = VideoAudioOutputMode.None;
        player.isLooping = looping;
        player.url = Fixture;
        return player;
    }

    /// <summary>
    /// Steps the host until the condition holds, testing it before each step, and fails after 20 s
    /// rather than hanging. In real time the 16 ms sleep gives about 60 steps a second; otherwise 1
    /// ms lets decoding go on between quick steps.
    /// </summary>
    private static void Pump(HeadlessHost host, Func<bool> done, bool realTime = false)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "The video did not get there in time.");
            host.Step();
            Thread.Sleep(realTime ? 16 : 1);
        }
    }

    /// <summary>
    /// Returns the frames back to back as RGBA bytes, 12 * 12288 = 147456 in all.
    /// </summary>
    private static byte[] FfmpegDecode()
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in (string[])["-v", "error", "-i", Fixture, "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]) start.ArgumentList.Add(a);
        using Process ffmpeg = Process.Start(start)!;
        using var all = new MemoryStream();
        // Reads to the end of the stream before waiting for the exit: ffmpeg would block on a full
        // pipe if nobody read it, and the wait would not end.
        ffmpeg.StandardOutput.BaseStream.CopyTo(all);
        ffmpeg.WaitForExit();
        return all.ToArray();
    }
}

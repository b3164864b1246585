using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Soak;

/// <summary>What one game process did, from its output.</summary>
internal sealed record SessionResult(
    int ExitCode,
    bool Killed,
    bool Hung,
    List<string> Tracked,
    int FailedUploads,
    string LogPath,
    List<string> SentEvents,
    double WallMs,
    double? AppWallMs,
    List<string> Misbehaviours,
    string? Provider,
    int RewardsCredited);

/// <summary>Runs one session: a fresh headless game process on the install, killed when the plan says so.</summary>
internal static class GameSession
{
    public const string TrackedPrefix = "AdImpressionTracker :: TrackImpression :: tracked ";
    public const string DownloadPrefix = "Downloading resource ";
    public const string MisbehavesPrefix = "Phone misbehaves: ";
    public const string CreditedPrefix = "RewardButton :: credited ";

    /// <param name="plan">What the session does: its device, its play and whether and when it is killed.</param>
    /// <param name="gamePath">The game to run: its .dll (run by dotnet) or the native executable.</param>
    /// <param name="backendAddress">The backend the game sends its records to.</param>
    /// <param name="install">The install's data directory.</param>
    /// <param name="logs">Where the session's device profile and log are written.</param>
    /// <param name="timeoutSeconds">How long the session may run before it counts as hung.</param>
    /// <param name="lifeMs">How long a session is expected to live, for a kill at a share of its life.</param>
    public static SessionResult Run(SessionPlan plan, string gamePath, string backendAddress, string install, string logs, int timeoutSeconds, double lifeMs = 3000)
    {
        string profilePath = Path.Combine(logs, $"device-{plan.Number}.json");
        File.WriteAllText(profilePath, plan.Profile().ToJsonString());
        string logPath = Path.Combine(logs, $"session-{plan.Number}.log");
        // A .dll is the JIT build, run by dotnet; anything else is the native executable itself.
        bool jit = gamePath.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var start = new ProcessStartInfo(jit ? "dotnet" : gamePath) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (jit) start.ArgumentList.Add(gamePath);
        foreach (string a in new[] { "--headless", "--autoplay", "--data-dir", install, "--device", profilePath, "--seed", plan.Seed.ToString(CultureInfo.InvariantCulture), "--backend", backendAddress, "--report", "json" })
            start.ArgumentList.Add(a);
        foreach (string a in plan.PlayArguments()) start.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using Process game = Process.Start(start)!;
        Children.Add(game);
        var lines = new List<string>();
        bool killedByWatch = false, killAtDownload = false, finished = false;
        void Kill()
        {
            try { game.Kill(); }
            catch (InvalidOperationException) { }
        }
        void Collect(object _, DataReceivedEventArgs e)
        {
            if (e.Data == null) return;
            lock (lines)
            {
                lines.Add(e.Data);
                if (plan.Kill.OnImpression && !killedByWatch && e.Data.Contains(TrackedPrefix, StringComparison.Ordinal))
                {
                    killedByWatch = true;
                    Kill();
                }
                if (plan.Kill.OnDownload && !killAtDownload && e.Data.StartsWith(DownloadPrefix, StringComparison.Ordinal))
                {
                    // Killed with the file half written, not the instant the download is asked for.
                    killAtDownload = true;
                    _ = Task.Delay(plan.Kill.DelayAfterDownloadMs).ContinueWith(_ =>
                    {
                        lock (lines)
                        {
                            if (finished || game.HasExited) return;
                            killedByWatch = true;
                            Kill();
                        }
                    }, TaskScheduler.Default);
                }
            }
        }
        game.OutputDataReceived += Collect;
        game.ErrorDataReceived += Collect;
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        bool killed = false, hung = false;
        if (plan.Kill.AtShareOfLife is double share && !game.WaitForExit((int)Math.Max(50, share * lifeMs)))
        {
            game.Kill();
            killed = true;
        }
        // A session whose moment never comes (no impression, no download) is killed late in its life all the same.
        if ((plan.Kill.OnImpression || plan.Kill.OnDownload) && !game.WaitForExit((int)(0.9 * lifeMs)))
        {
            lock (lines)
            {
                if (!killedByWatch && !killAtDownload)
                {
                    killedByWatch = true;
                    Kill();
                }
            }
        }
        if (!game.WaitForExit(timeoutSeconds * 1000))
        {
            game.Kill(entireProcessTree: true);
            hung = true;
        }
        game.WaitForExit();
        lock (lines) finished = true;
        double wallMs = clock.Elapsed.TotalMilliseconds;
        Children.Remove(game);
        lock (lines) killed |= killedByWatch;
        string[] output;
        lock (lines) output = [.. lines];
        File.WriteAllLines(logPath, output);
        List<string> ids = After(output, TrackedPrefix);
        int failed = output.Count(l => l.Contains("SendingImpressionData :: Upload failed", StringComparison.Ordinal));
        JsonNode? report = Report(output);
        return new SessionResult(killed ? -9 : game.ExitCode, killed, hung, ids, failed, logPath, After(output, AnalyticsRecords.SentPrefix), wallMs,
            report?["wallMs"]?.GetValue<double>(), [.. After(output, MisbehavesPrefix).Distinct()], report?["kit"]?["provider"]?.GetValue<string>(),
            After(output, CreditedPrefix).Count);
    }

    /// <summary>The rest of every line that holds <paramref name="prefix"/>, in order.</summary>
    private static List<string> After(string[] output, string prefix) =>
        [.. output.Select(l => l.IndexOf(prefix, StringComparison.Ordinal) is int i and >= 0 ? l[(i + prefix.Length)..].Trim() : null)
            .Where(s => s != null).Select(s => s!)];

    /// <summary>The game's JSON report, its last line (absent when it was killed).</summary>
    private static JsonNode? Report(string[] output)
    {
        for (int i = output.Length - 1; i >= 0; i--)
        {
            if (!output[i].StartsWith("{\"frames\"", StringComparison.Ordinal)) continue;
            try
            {
                return JsonNode.Parse(output[i]);
            }
            catch (System.Text.Json.JsonException)
            {
                return null;
            }
        }
        return null;
    }
}

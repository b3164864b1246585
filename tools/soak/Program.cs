/*
 * Draws a plan for each session from the seed, runs the game as a child process on one shared
 * install, and compares the state and logs it leaves with those before it. Problems gather in one
 * list of violations instead of ending the run. After a drain session and a backend stop, each
 * tracked impression is looked up in the backend's database and in the install's queue. The exit
 * code is 0 when clean, 1 with violations, 2 for bad arguments and 130 when interrupted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Backend.Hosting;
using Backend.Storage;
using Soak;

// Plays many sessions of the game on one install, with faults, and judges the records afterwards.
SoakOptions options;
try
{
    options = SoakOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("error: " + e.Message);
    Console.Error.WriteLine(SoakOptions.Usage);
    return 2;
}

// A temporary directory is made only when none was given, and only that kind is deleted at the
// end.
string work = options.WorkDirectory ?? Directory.CreateTempSubdirectory("cargodash-soak-").FullName;
string install = Path.Combine(work, "install");
string logs = Path.Combine(work, "logs");
Directory.CreateDirectory(install);
Directory.CreateDirectory(logs);
Console.Error.WriteLine($"Soak of {options.Sessions} sessions, seed {options.Seed}, in {work}");

var wall = Stopwatch.StartNew();
// Stopped by hand: take the game and the backend down too, and say where the install is.
void Interrupted(PosixSignalContext context)
{
    // Cancels the default termination so the children can be killed first; the process then ends
    // through the explicit exit below, with 130 for either signal.
    context.Cancel = true;
    Children.KillAll();
    Console.Error.WriteLine($"\nInterrupted; the install and logs are in {work}");
    Environment.Exit(130);
}
// Held for the whole run, since disposing a registration removes its handler.
using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Interrupted);
using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Interrupted);
var violations = new List<string>();
var tracked = new Dictionary<string, int>(StringComparer.Ordinal); // SDK impression id -> session
int kills = 0, hangs = 0, crashes = 0, retries = 0, impressions = 0;
using var backend = new BackendProcess(Path.Combine(work, "backend"), Path.Combine(logs, "backend.log"));
backend.Start();
// Started after the backend because it forwards to that address; being declared later, it is also
// disposed first.
await using FaultyServers faults = await FaultyServers.StartAsync(backend.Address);
// The baseline for the checks that level, coins, ads and revenue never go back.
InstallState previous = InstallState.Read(install);
var deviceCalls = new DeviceCalls();
var analytics = new AnalyticsRecords();
var caches = new CacheEntries(Path.Combine(AppContext.BaseDirectory, "CrossPromo", "Content", "creatives"));
int neverAnswered = 0, underDenied = 0;

for (int n = 1; n <= options.Sessions; n++)
{
    SessionPlan plan = SessionPlan.Draw(options.Seed, n, options.KillShare);
    if (options.OnlySession == n) Console.Error.WriteLine(plan);
    // With a value of 10 the restarts come before sessions 11, 21 and so on, never before the
    // first.
    if (n > 1 && (n - 1) % options.BackendRestartEvery == 0) backend.Restart();
    // Applied before the consent is read, so the session is judged by the consent the game finds
    // at its start.
    ConsentChanges.Apply(install, plan.ConsentChange);
    ConsentAtStart consentAtStart = InstallState.Read(install).Consent;
    // A denied advertising identifier counts only when the plan also limits tracking; the other
    // two denials count alone.
    if (consentAtStart.Analytics == ConsentAtStart.Denied || consentAtStart.PrivacyPolicy == ConsentAtStart.Denied
        || (consentAtStart.AdvertisingIdentifier == ConsentAtStart.Denied && plan.TrackingLimited)) underDenied++;
    // Both logs grow across sessions, so their ends are noted before the run and the judges start
    // from there.
    long callsFrom = JsonLines.EndOf(Path.Combine(install, DeviceCalls.FileName));
    long analyticsFrom = JsonLines.EndOf(Path.Combine(install, AnalyticsRecords.FileName));
    SessionResult result = RunSession(plan, faults.AddressFor(plan.Backend, backend.Address), install, logs, options.SessionTimeoutSeconds);
    if (result.Killed) kills++;
    retries += result.FailedUploads;
    foreach (string id in result.Tracked)
    {
        impressions++;
        // A repeated id keeps its first session here yet still counts as an impression, so that
        // total can exceed the number of distinct ids.
        if (!tracked.TryAdd(id, n)) violations.Add($"session {n} (seed {plan.Seed}): impression {id} tracked twice (first in session {tracked[id]})");
    }
    // Tested before the exit code: a hung game is killed without being marked as killed, and would
    // otherwise count as a crash too.
    if (result.Hung) { hangs++; violations.Add($"session {n} (seed {plan.Seed}): no end within {options.SessionTimeoutSeconds} s ({plan})"); }
    else if (!result.Killed && result.ExitCode != 0) { crashes++; violations.Add($"session {n} (seed {plan.Seed}): exit code {result.ExitCode}; log {result.LogPath}"); }

    foreach (string forbidden in deviceCalls.Judge(install, callsFrom, consentAtStart, plan.TrackingLimited))
        violations.Add($"session {n} (seed {plan.Seed}): {forbidden} ({consentAtStart}; {plan})");
    foreach (string problem in analytics.Judge(n, install, analyticsFrom, result.SentEvents, result.Killed, consentAtStart))
        violations.Add($"session {n} (seed {plan.Seed}): {problem} ({consentAtStart}; {plan})");
    foreach (string problem in caches.Judge(install))
        violations.Add($"session {n} (seed {plan.Seed}): {problem} ({plan})");
    InstallState state = InstallState.Read(install);
    // Counts sessions where the analytics consent was unknown both before and after the run.
    if (consentAtStart.Analytics == ConsentAtStart.Unknown && state.Consent.Analytics == ConsentAtStart.Unknown) neverAnswered++;
    // An unreadable state leaves the baseline alone, so the next good one is compared with the
    // last good one.
    if (state.Problem != null) violations.Add($"session {n} (seed {plan.Seed}): {state.Problem}");
    else
    {
        if (state.Level < previous.Level) violations.Add($"session {n} (seed {plan.Seed}): level went back from {previous.Level} to {state.Level}");
        if (state.Coins < previous.Coins) violations.Add($"session {n} (seed {plan.Seed}): coins went back from {previous.Coins} to {state.Coins}");
        if (state.DisplayedAds < previous.DisplayedAds) violations.Add($"session {n} (seed {plan.Seed}): displayed-ads count went back from {previous.DisplayedAds} to {state.DisplayedAds}");
        // The tolerance keeps floating-point rounding from passing for lost revenue.
        if (state.LifetimeRevenue < previous.LifetimeRevenue - 1e-9) violations.Add($"session {n} (seed {plan.Seed}): lifetime revenue went back from {previous.LifetimeRevenue} to {state.LifetimeRevenue}");
        previous = state;
    }
    string progress = $"[{n}/{options.Sessions}] kills {kills}, impressions {impressions}, failed uploads {retries}, backend restarts {backend.Restarts}, violations {violations.Count}";
    // A terminal gets one line that counts up; a log gets a line every tenth session.
    if (!Console.IsErrorRedirected) Console.Error.Write("\r" + progress + "   ");
    else if (n % 10 == 0 || n == options.Sessions) Console.Error.WriteLine(progress);
}
if (!Console.IsErrorRedirected) Console.Error.WriteLine();

// A last, quiet session with the backend up sends what is still queued; then the records are judged.
Console.Error.WriteLine("Draining the queue ...");
// Numbered one past the last session, so after 500 sessions it writes session-501.log and
// overwrites no earlier log. The seed product may wrap around instead of throwing.
var drain = new SessionPlan(options.Sessions + 1, unchecked(options.Seed * 100_003), "accept", "organic", 0, 0, "none", BackendMode.Up, null, false, []);
SessionResult drained = RunSession(drain, backend.Address.AbsoluteUri.TrimEnd('/'), install, logs, options.SessionTimeoutSeconds);
if (drained.ExitCode != 0 || drained.Hung) violations.Add($"drain session: exit code {drained.ExitCode}{(drained.Hung ? ", hung" : "")}; log {drained.LogPath}");
// Stopped before its database is opened here, so the counts are not taken while it still writes.
backend.Stop();

InstallState final = InstallState.Read(install);
var stored = new Dictionary<string, int>(StringComparer.Ordinal);
using (BackendDatabase database = BackendDatabase.Open(Path.Combine(work, "backend")))
{
    var store = new SqliteImpressionStore(database);
    ImpressionPage page = await store.ListAsync(0, int.MaxValue);
    foreach (StoredImpression item in page.Items)
    {
        string id = InstallState.IdOf(JsonNode.Parse(item.RecordJson));
        // Counts rows per id instead of collecting a set, so that double storage shows.
        stored[id] = stored.GetValueOrDefault(id) + 1;
    }
}
var queued = final.Queued.ToHashSet(StringComparer.Ordinal);
int lost = 0, twice = 0, stillQueued = 0;
foreach ((string id, int session) in tracked)
{
    // One stored row is the good case and falls through, even if the id is also still queued. No
    // row is acceptable only while the queue holds the id. The seed in the messages is drawn again
    // because only the session number was kept.
    int count = stored.GetValueOrDefault(id);
    if (count > 1) { twice++; violations.Add($"impression {id} (session {session}, seed {SessionPlan.Draw(options.Seed, session, options.KillShare).Seed}) is stored {count} times"); }
    else if (count == 0 && queued.Contains(id)) stillQueued++;
    else if (count == 0) { lost++; violations.Add($"impression {id} (session {session}, seed {SessionPlan.Draw(options.Seed, session, options.KillShare).Seed}) is neither stored nor queued"); }
}

Console.WriteLine();
Console.WriteLine("| figure | value |");
Console.WriteLine("|---|---|");
void Row(string name, object value) => Console.WriteLine($"| {name} | {Convert.ToString(value, CultureInfo.InvariantCulture)} |");
Row("sessions", options.Sessions);
Row("killed (SIGKILL)", kills);
Row("hung", hangs);
Row("crashed", crashes);
Row("backend restarts", backend.Restarts);
Row("impressions tracked", impressions);
// Works on distinct ids: 100 tracked with 2 lost, 1 stored twice and 3 queued leaves 94.
Row("stored once", tracked.Count - lost - twice - stillQueued);
Row("still queued", stillQueued);
Row("stored twice or more", twice);
Row("lost", lost);
Row("failed uploads (retried)", retries);
Row("sessions with consent never answered", neverAnswered);
Row("sessions under a denied consent", underDenied);
Row("attribution / remote-config / ads calls checked", deviceCalls.GuardedCalls);
Row("calls checked under a denied consent", deviceCalls.CallsUnderDenied);
Row("analytics events sent / recorded", $"{analytics.EventsSent} / {analytics.EventsRecorded}");
Row("analytics events recorded at a kill, not yet logged", analytics.RecordedAtKill);
Row("cache entries checked whole", caches.EntriesChecked);
Row("staged downloads left by kills (.part)", caches.Staged);
Row("level / coins at the end", $"{final.Level} / {final.Coins}");
Row("wall time", wall.Elapsed.ToString(@"m\:ss", CultureInfo.InvariantCulture));
Row("violations", violations.Count);
// Only the first 50 are printed; the row above gives the full count.
foreach (string v in violations.Take(50)) Console.WriteLine("VIOLATION " + v);
// Returns before the deletion below, so the evidence stays on disk.
if (violations.Count > 0)
{
    Console.WriteLine($"Replay a session with --seed {options.Seed} --replay K; the install and logs are kept in {work}");
    return 1;
}
if (!options.Keep && options.WorkDirectory == null) Directory.Delete(work, recursive: true);
return 0;

static SessionResult RunSession(SessionPlan plan, string backendAddress, string install, string logs, int timeoutSeconds)
{
    // Profile and log are named by session number and kept apart from the install, which the
    // sessions share.
    string profilePath = Path.Combine(logs, $"device-{plan.Number}.json");
    File.WriteAllText(profilePath, plan.Profile().ToJsonString());
    string logPath = Path.Combine(logs, $"session-{plan.Number}.log");
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "CargoDash.dll"));
    // Passed as separate arguments, so a path with spaces needs no quoting.
    foreach (string a in new[] { "--headless", "--autoplay", "--data-dir", install, "--device", profilePath, "--seed", plan.Seed.ToString(CultureInfo.InvariantCulture), "--backend", backendAddress, "--report", "json" })
        start.ArgumentList.Add(a);
    if (plan.Ad != "none")
    {
        start.ArgumentList.Add("--ad");
        start.ArgumentList.Add(plan.Ad);
    }
    // Must match the game's log text exactly; if that wording changes, no ids are collected and
    // the loss check has nothing to compare.
    const string trackedPrefix = "AdImpressionTracker :: TrackImpression :: tracked ";
    string sentPrefix = AnalyticsRecords.SentPrefix;
    using Process game = Process.Start(start)!;
    // Registered so that an interrupt can kill the game as well.
    Children.Add(game);
    var lines = new List<string>();
    bool killedAtImpression = false;
    // Both output streams call this from background threads, hence the lock around the list and
    // the flag.
    void Collect(object _, DataReceivedEventArgs e)
    {
        // Null marks the end of a stream.
        if (e.Data == null) return;
        lock (lines)
        {
            lines.Add(e.Data);
            // Kills from inside the callback so the end falls as close as possible to the tracked
            // line; the flag limits it to the first one.
            if (plan.KillOnImpression && !killedAtImpression && e.Data.Contains(trackedPrefix, StringComparison.Ordinal))
            {
                killedAtImpression = true;
                try { game.Kill(); }
                catch (InvalidOperationException) { }
            }
        }
    }
    game.OutputDataReceived += Collect;
    game.ErrorDataReceived += Collect;
    // Reading starts only after the handlers are attached, so no early line is missed. Both pipes
    // are drained, or a full one could block the game.
    game.BeginOutputReadLine();
    game.BeginErrorReadLine();
    bool killed = false, hung = false;
    // A game that ends by itself before the delay is not counted as killed.
    if (plan.KillAfterMs is int ms && !plan.KillOnImpression && !game.WaitForExit(ms))
    {
        game.Kill();
        killed = true;
    }
    // The timeout starts after any kill delay, so a session can last for both together.
    if (!game.WaitForExit(timeoutSeconds * 1000))
    {
        game.Kill(entireProcessTree: true);
        hung = true;
    }
    // The wait without a timeout also waits for the output callbacks to finish, which the timed
    // one does not; the list is complete only after it.
    game.WaitForExit();
    Children.Remove(game);
    lock (lines) killed |= killedAtImpression;
    string[] output;
    lock (lines) output = [.. lines];
    File.WriteAllLines(logPath, output);
    // Takes the trimmed rest of the line after the prefix, so a line ending in "tracked abc" gives
    // "abc"; other lines give null and are dropped.
    var ids = output.Select(l => l.IndexOf(trackedPrefix, StringComparison.Ordinal) is int i and >= 0 ? l[(i + trackedPrefix.Length)..].Trim() : null)
        .Where(id => id != null).Select(id => id!).ToList();
    int failed = output.Count(l => l.Contains("SendingImpressionData :: Upload failed", StringComparison.Ordinal));
    List<string> sent = [.. output.Select(l => l.IndexOf(sentPrefix, StringComparison.Ordinal) is int i and >= 0 ? l[(i + sentPrefix.Length)..].Trim() : null)
        .Where(name => name != null).Select(name => name!)];
    // A planned kill reports -9 whatever the platform returns; a hung game keeps its real exit
    // code.
    return new SessionResult(killed ? -9 : game.ExitCode, killed, hung, ids, failed, logPath, sent);
}

/// <summary>
/// Killed stands for a planned kill and Hung for a timeout, which the caller counts separately.
/// </summary>
internal sealed record SessionResult(int ExitCode, bool Killed, bool Hung, List<string> Tracked, int FailedUploads, string LogPath, List<string> SentEvents);

/*
 * Plays a planned run of game sessions against a shared backend process and then judges whether
 * the tracked impressions were stored. The options give the plan, which is printed first; then one
 * thread per install runs its lane, while the lanes share a tally, the backend and the fault
 * servers. Once those threads have joined, a drain session per played install sends what is
 * queued, and the backend is stopped before its database is opened here. Tracked ids are then
 * compared with the stored and the queued ones. The exit code is 0 without violations, 1 with
 * them, 2 for bad options and 130 when interrupted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Backend.Storage;
using Backend.Storage.Sqlite;
using Soak;

// Plays many sessions of the game on installs of their own, with faults, and judges the records afterwards.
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

if (options.Help)
{
    Console.WriteLine(SoakOptions.Usage);
    return 0;
}

// The plan first: the same options give the same table and fingerprint on every run.
var plan = new PlanTable(options);
Console.WriteLine($"Plan of {options.Sessions} sessions, seed {options.Seed}, {options.Lanes} lane{(options.Lanes == 1 ? "" : "s")}, kill share {options.KillShare.ToString(CultureInfo.InvariantCulture)}, misbehaviour share {options.MisbehaviourShare.ToString(CultureInfo.InvariantCulture)}: fingerprint {plan.Fingerprint}");
Console.WriteLine();
Console.Write(plan.Table());
// Returns before the work folder is made and the backend started, so printing a plan leaves
// nothing to tidy up.
if (options.PlanOnly)
{
    Console.WriteLine();
    foreach (SessionPlan p in plan.Plans) Console.WriteLine(p);
    return 0;
}

string work = options.WorkDirectory ?? Directory.CreateTempSubdirectory("cargodash-soak-").FullName;
string logs = Path.Combine(work, "logs");
Directory.CreateDirectory(logs);
// More lanes than sessions would leave installs with nothing to play: 3 sessions on 4 lanes use 3
// installs.
int lanes = Math.Min(options.Lanes, options.Sessions);
Console.Error.WriteLine($"Soak of {options.Sessions} sessions on {lanes} install{(lanes == 1 ? "" : "s")}, seed {options.Seed}, in {work}");

var wall = Stopwatch.StartNew();
// Stopped by hand: take the game and the backend down too, and say where the installs are.
void Interrupted(PosixSignalContext context)
{
    // Cancelling the signal's default action keeps the process alive until the children are killed
    // and the folder is printed. Environment.Exit does not unwind the using declarations below, so
    // the children have to be killed here.
    context.Cancel = true;
    Children.KillAll();
    Console.Error.WriteLine($"\nInterrupted; the installs and logs are in {work}");
    Environment.Exit(130);
}
using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Interrupted);
using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Interrupted);

var tally = new Tally();
using var backend = new BackendProcess(Path.Combine(work, "backend"), Path.Combine(logs, "backend.log"));
// The fault servers are given the backend's address, so the backend has to be started first.
backend.Start();
await using FaultyServers faults = await FaultyServers.StartAsync(backend.Address);

// The backend is killed and started again every so many sessions, whichever install's session comes next; the
// other installs' sessions meanwhile meet it down, as a phone would.
int started = 0;
var restartGate = new object();
void BeforeSession(int n)
{
    // The counter covers starts on all lanes, and the atomic increment gives each caller its own
    // number, so one restart falls on each multiple. With 25, the 26th and 51st starts trigger
    // one, and the first start never does. The lock makes restarts that fall close together run
    // one after the other.
    if (Interlocked.Increment(ref started) is int s && s > 1 && (s - 1) % options.BackendRestartEvery == 0)
        lock (restartGate) backend.Restart();
}

var progressGate = new object();
void AfterSession(int n)
{
    // The increment's own result is kept, as another lane may raise the shared count before the
    // line is printed.
    int done = Interlocked.Increment(ref tally.Done);
    string progress = $"[{done}/{options.Sessions}] kills {tally.Kills}, impressions {tally.Impressions}, failed uploads {tally.FailedUploads}, backend restarts {backend.Restarts}, violations {tally.ViolationCount}";
    lock (progressGate)
    {
        // A terminal gets one line that counts up; a log gets a line every tenth session.
        if (!Console.IsErrorRedirected) Console.Error.Write("\r" + progress + "   ");
        else if (done % 10 == 0 || done == options.Sessions) Console.Error.WriteLine(progress);
    }
}

string InstallOf(int lane) => Path.Combine(work, lanes == 1 ? "install" : $"install-{lane + 1}");
// The callbacks run on the lanes' threads, which is why the counters they touch are interlocked
// and the output is locked.
List<Lane> all = [.. Enumerable.Range(0, lanes).Select(i => new Lane(i, InstallOf(i), logs, options, tally, backend, faults, BeforeSession))];
// A replay plays only the install of the session asked for, up to it.
List<Lane> playing = options.OnlySession is int only ? [all[(only - 1) % lanes]] : all;
// A replay of session 7 on 3 lanes picks index (7 - 1) % 3 = 0, the first install, and stops at 7.
int last = options.OnlySession ?? options.Sessions;
Thread[] threads = [.. playing.Select(lane => new Thread(() => lane.Run(last, AfterSession)) { Name = $"lane {lane.Index + 1}" })];
foreach (Thread t in threads) t.Start();
// The drains below use the same lanes and installs, so the playing threads must have ended first.
foreach (Thread t in threads) t.Join();
if (!Console.IsErrorRedirected) Console.Error.WriteLine();

// A last, quiet session on each install with the backend up sends what is still queued; then the records are judged.
Console.Error.WriteLine("Draining the queues ...");
// Drain numbers follow the last planned session, so they match no played one: 100 sessions on 3
// lanes drain as 101, 102 and 103.
Thread[] drains = [.. playing.Select(lane => new Thread(() => lane.Drain(options.Sessions + 1 + lane.Index)))];
foreach (Thread t in drains) t.Start();
foreach (Thread t in drains) t.Join();
backend.Stop();

// Read after the drain, so an id in here is one that even a quiet session with the backend up did
// not clear.
var queued = new HashSet<string>(StringComparer.Ordinal);
var finals = new List<InstallState>();
foreach (Lane lane in playing)
{
    InstallState final = InstallState.Read(lane.Install);
    finals.Add(final);
    queued.UnionWith(final.Queued);
}
var stored = new Dictionary<string, int>(StringComparer.Ordinal);
var storedAppsFlyerIds = new Dictionary<string, string>(StringComparer.Ordinal);
using (SqliteBackendStore store = SqliteBackendStore.Open(Path.Combine(work, "backend")))
{
    foreach (StoredImpression item in await store.Impressions.ReadAllAsync())
    {
        JsonNode? record = JsonNode.Parse(item.RecordJson);
        string id = InstallState.IdOf(record);
        // Counted rather than put in a set, so that an impression stored twice shows up below.
        stored[id] = stored.GetValueOrDefault(id) + 1;
        if (record?["appsflyer_id"] is JsonValue af) storedAppsFlyerIds[id] = af.ToString();
    }
}
IReadOnlyDictionary<string, int> tracked = tally.Tracked;
// Every install sends its own attribution id, whatever seed its sessions play: records of two installs never share one.
var installOfId = new Dictionary<string, int>(StringComparer.Ordinal);
// Sessions are dealt to installs in turn: on 3 lanes, sessions 1, 4 and 7 belong to install 0. The
// messages below add 1 to the index.
foreach ((string id, int session) in tracked) installOfId[id] = (session - 1) % lanes;
var idsOfInstall = new Dictionary<int, HashSet<string>>();
foreach ((string id, string appsFlyerId) in storedAppsFlyerIds)
{
    // A stored record whose id no session tracked cannot be assigned to an install, so it takes no
    // part in this check.
    if (!installOfId.TryGetValue(id, out int install)) continue;
    if (!idsOfInstall.TryGetValue(install, out HashSet<string>? set)) idsOfInstall[install] = set = new HashSet<string>(StringComparer.Ordinal);
    set.Add(appsFlyerId);
}
foreach ((int install, HashSet<string> set) in idsOfInstall)
{
    if (set.Count > 1) tally.Violation($"install {install + 1} sent {set.Count} attribution ids: {string.Join(", ", set)}");
    // Comparing only with higher indexes reports a pair of installs once and skips comparing an
    // install with itself.
    foreach ((int other, HashSet<string> otherSet) in idsOfInstall)
        if (other > install && set.Overlaps(otherSet)) tally.Violation($"installs {install + 1} and {other + 1} sent the same attribution id");
}
int lost = 0, twice = 0, stillQueued = 0;
foreach ((string id, int session) in tracked)
{
    // An id absent from the store counts as 0. An id stored once is fine even if it is also still
    // queued, because the queue is consulted only when nothing is stored.
    int count = stored.GetValueOrDefault(id);
    string where = $"impression {id} (session {session}, seed {SessionPlan.SeedOf(options.Seed, session)})";
    if (count > 1) { twice++; tally.Violation($"{where} is stored {count} times"); }
    else if (count == 0 && queued.Contains(id)) stillQueued++;
    else if (count == 0) { lost++; tally.Violation($"{where} is neither stored nor queued"); }
}

// Copied after the checks above have added their findings; a violation added later would miss both
// the report and the exit code.
IReadOnlyList<string> violations = tally.Violations;
(double median, double p90, double longest, double appMedian) = tally.Timings();
Console.WriteLine();
Console.WriteLine("| figure | value |");
Console.WriteLine("|---|---|");
void Row(string name, object value) => Console.WriteLine($"| {name} | {Convert.ToString(value, CultureInfo.InvariantCulture)} |");
Row("sessions", tally.Done);
Row("installs played side by side", playing.Count);
Row("killed (SIGKILL) / kills planned", $"{tally.Kills} / {tally.KillsPlanned}");
Row("planned kills whose session ended first", tally.KillsMissed);
foreach ((string kind, (int planned, int landed)) in tally.KillsByKind) Row("kills " + kind + ": landed / planned", $"{landed} / {planned}");
Row("hung", tally.Hangs);
Row("crashed", tally.Crashes);
Row("backend restarts", backend.Restarts);
Row("impressions tracked", tally.Impressions);
// What remains of the distinct ids: 500 tracked with 2 lost, 1 stored twice and 3 queued gives
// 494. The "impressions tracked" row also counts repeats of an id, so it can be higher than these
// rows add up to.
Row("stored once", tracked.Count - lost - twice - stillQueued);
Row("still queued", stillQueued);
Row("stored twice or more", twice);
Row("lost", lost);
Row("failed uploads (retried)", tally.FailedUploads);
Row("sessions that left more than 100 records queued (journal)", tally.QueuesPast100);
Row("rewards paid by the SDK in --demo-ads sessions / credited", $"{tally.RewardsEarned} / {tally.RewardsCredited}");
Row("earned rewards checked (sessions that ended by themselves)", tally.RewardsChecked);
Row("sessions on the seed of the session before (another install)", tally.SharedSeeds);
foreach ((string provider, int count) in tally.Providers) Row("sessions whose kit chose " + provider, count);
foreach ((string met, int count) in tally.Met) Row("sessions that met: " + met, count);
Row("sessions with consent never answered", tally.NeverAnswered);
Row("sessions under a denied consent", tally.UnderDenied);
Row("attribution / remote-config / ads calls checked", playing.Sum(l => l.DeviceCalls.GuardedCalls));
Row("calls checked under a denied consent", playing.Sum(l => l.DeviceCalls.CallsUnderDenied));
Row("analytics events sent / recorded", $"{playing.Sum(l => l.Analytics.EventsSent)} / {playing.Sum(l => l.Analytics.EventsRecorded)}");
Row("analytics events recorded at a kill, not yet logged", playing.Sum(l => l.Analytics.RecordedAtKill));
Row("cache entries checked whole", playing.Sum(l => l.Caches.EntriesChecked));
Row("staged downloads (.part) left by kills", playing.Sum(l => l.Caches.Staged));
Row("level / coins at the end", string.Join(", ", finals.Select(f => $"{f.Level} / {f.Coins}")));
// The tally keeps milliseconds; the table shows seconds.
Row("session wall time: median / 90 % / longest", string.Create(CultureInfo.InvariantCulture, $"{median / 1000:0.0} s / {p90 / 1000:0.0} s / {longest / 1000:0.0} s"));
Row("of which the game's frame loop (median)", string.Create(CultureInfo.InvariantCulture, $"{appMedian / 1000:0.0} s"));
Row("wall time", wall.Elapsed.ToString(@"m\:ss", CultureInfo.InvariantCulture));
Row("violations", violations.Count);
// At most 50 are listed, while the row above gives the full count.
foreach (string v in violations.Take(50)) Console.WriteLine("VIOLATION " + v);
if (violations.Count > 0)
{
    // Prints the lane count in use, since it decides which install a session belongs to.
    Console.WriteLine($"Replay a session with --seed {options.Seed} --lanes {lanes} --replay K; the installs and logs are kept in {work}");
    return 1;
}
// Only a temporary folder made by this run is deleted; one named with --work stays, with or
// without --keep.
if (!options.Keep && options.WorkDirectory == null) Directory.Delete(work, recursive: true);
return 0;

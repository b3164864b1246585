/*
 * Runs the load test for each configuration in turn and prints one table at the end. SQLite runs
 * first with a single instance; given a cluster, each PostgreSQL instance count follows on a
 * database created for it and dropped afterwards. LoadRun does the measuring, while this code
 * reads the options, manages the databases and judges the results. The exit code is 0 for a good
 * run or the help text, 1 when a record was duplicated or lost, and 2 for a bad option.
 */
using System.Globalization;
using LoadTest;
using Npgsql;

// The backend under load: N instances x M clients of the kit's real upload requests, per store, judged from what was stored.
const string Help = """
    Usage: LoadTest [options]
      --seconds N        measured seconds per configuration, after a 2 s warm-up (default 10)
      --clients M        upload clients per configuration, spread over its instances (default 64)
      --postgres CONN    a PostgreSQL cluster (a role that may create databases): each PostgreSQL configuration
                         runs on a fresh database of its own there, dropped after; without it only SQLite runs
      --instances LIST   PostgreSQL instance counts (default 1,2,4)
      --resend-share X   share of acknowledged records sent again with a new upload time (default 0.02)
      -h, --help         this text
    """;

int seconds = 10, clients = 64;
double resendShare = 0.02;
string? cluster = null;
int[] instanceCounts = [1, 2, 4];
for (int i = 0; i < args.Length; i++)
{
    string arg = args[i];
    // Takes the next argument and moves i past it, or gives null at the end. A case's guard runs
    // only once its option name has matched, so just that option consumes a value. If the guard
    // then fails, control reaches default, where arg still holds the option's name for the
    // message.
    string? Value() => i + 1 < args.Length ? args[++i] : null;
    switch (arg)
    {
        case "-h" or "--help":
            Console.WriteLine(Help);
            return 0;
        // NumberStyles.None accepts digits only, so signs and spaces are refused. A failed parse
        // may overwrite the default, but the program then ends with 2.
        case "--seconds" when int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out seconds) && seconds is > 0 and <= 600:
        case "--clients" when int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out clients) && clients is > 0 and <= 4096:
        case "--resend-share" when double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out resendShare) && resendShare is >= 0 and <= 1:
            continue;
        case "--postgres" when Value() is { Length: > 0 } value:
            cluster = value;
            continue;
        case "--instances" when Value() is { } list && TryParseCounts(list, out int[] counts):
            instanceCounts = counts;
            continue;
        default:
            Console.Error.WriteLine($"Unknown option or bad value: \"{arg}\". See --help.");
            return 2;
    }
}

var measured = TimeSpan.FromSeconds(seconds);
var warmUp = TimeSpan.FromSeconds(2);
var results = new List<LoadResult>();
Console.WriteLine($"Load: {clients} clients per configuration, {seconds} s measured after a {warmUp.TotalSeconds:0} s warm-up, {resendShare:P0} resent");
Console.WriteLine("SQLite, 1 instance ...");
results.Add(await LoadRun.RunAsync("SQLite", null, 1, clients, measured, warmUp, resendShare));
if (cluster == null)
{
    Console.WriteLine("No --postgres: the PostgreSQL configurations are skipped.");
}
else
{
    foreach (int count in instanceCounts)
    {
        Console.WriteLine($"PostgreSQL, {count} instance{(count == 1 ? "" : "s")} ...");
        // CREATE DATABASE takes no parameter for the name, so it goes into the SQL text;
        // lower-case letters, digits and underscores need no quoting.
        string database = "cargodash_load_" + Guid.NewGuid().ToString("N")[..12];
        // Stays connected to the cluster's own database, because PostgreSQL can't drop the
        // database a session is connected to.
        await using NpgsqlDataSource admin = NpgsqlDataSource.Create(cluster);
        await using (NpgsqlCommand create = admin.CreateCommand($"CREATE DATABASE {database}")) await create.ExecuteNonQueryAsync();
        try
        {
            string connection = new NpgsqlConnectionStringBuilder(cluster) { Database = database }.ConnectionString;
            results.Add(await LoadRun.RunAsync("PostgreSQL", connection, count, clients, measured, warmUp, resendShare));
        }
        finally
        {
            // Pooled connections stay open after use and would block a plain drop. This closes the
            // idle ones of this process, and FORCE ends sessions that remain, such as those of a
            // backend that was killed.
            NpgsqlConnection.ClearAllPools();
            await using NpgsqlCommand drop = admin.CreateCommand($"DROP DATABASE IF EXISTS {database} WITH (FORCE)");
            await drop.ExecuteNonQueryAsync();
        }
    }
}

Console.WriteLine();
Console.WriteLine("| store | instances | clients | accepted/s | p50 ms | p99 ms | stored | resends | duplicates stored | lost |");
Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
foreach (LoadResult r in results)
{
    // The invariant culture keeps the decimal point whatever the machine's locale.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"| {r.Store} | {r.Instances} | {r.Clients} | {r.AcceptedPerSecond:0} | {r.P50:0.0} | {r.P99:0.0} | {r.Stored} | {r.Resends} | {r.DuplicatesStored} | {r.Lost} |"));
}
// Anything stored twice or acknowledged and not stored is a fault, not a figure.
return results.Any(static r => r.DuplicatesStored > 0 || r.Lost > 0) ? 1 : 0;

// A piece that isn't a number becomes 0, which the range check of 1 to 16 refuses: "1,,4" gives 1,
// 0, 4 and false. An empty list fails the same way, as Split returns one empty piece.
static bool TryParseCounts(string list, out int[] counts)
{
    counts = list.Split(',').Select(static s => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0).ToArray();
    return counts.Length > 0 && counts.All(static n => n is > 0 and <= 16);
}

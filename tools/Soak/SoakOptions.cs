/*
 * Turns the command line into the settings of a run. The defaults stand in the property
 * initialisers, and Parse overwrites them from left to right, so the last use of a repeated option
 * wins. The setters are private, so callers can only read the result. Bad input ends in an
 * ArgumentException, whose message the main program prints with the usage text before it exits
 * with 2.
 */
using System.Globalization;

namespace Soak;

/// <summary>The soak's command line.</summary>
internal sealed class SoakOptions
{
    /// <summary>
    /// Parse raises this when a replay asks for a later session.
    /// </summary>
    public int Sessions { get; private set; } = 100;
    public int Seed { get; private set; } = 1;
    public double KillShare { get; private set; } = 0.2;
    /// <summary>
    /// Counted over the session starts of all installs together, not per install.
    /// </summary>
    public int BackendRestartEvery { get; private set; } = 25;
    public int SessionTimeoutSeconds { get; private set; } = 90;
    /// <summary>
    /// Null means a new temporary folder, which is deleted after a run without violations unless
    /// Keep is set.
    /// </summary>
    public string? WorkDirectory { get; private set; }
    public bool Keep { get; private set; }
    /// <summary>
    /// Null plays the whole run. Otherwise it is a session number counted from 1, which also
    /// selects the install to play.
    /// </summary>
    public int? OnlySession { get; private set; }

    /// <summary>
    /// The game the sessions play: a native executable, or a CargoDash.dll run by <c>dotnet</c>. By default the
    /// copy beside the soak, which a Release build precompiles; a Debug copy is plain IL and several times slower.
    /// </summary>
    public string Game { get; private set; } = Path.Combine(AppContext.BaseDirectory, "CargoDash.dll");
    /// <summary>Share of the sessions whose phone misbehaves (network, background, remote values, callbacks, disk).</summary>
    public double MisbehaviourShare { get; private set; } = 0.5;

    /// <summary>Print the plan, every session a line, and play nothing.</summary>
    public bool PlanOnly { get; private set; }

    /// <summary>
    /// Parse only records the wish; the caller prints the usage and ends.
    /// </summary>
    public bool Help { get; private set; }

    /// <summary>Installs played side by side, each with its own sessions in a row.</summary>
    public int Lanes { get; private set; } = Math.Clamp(Environment.ProcessorCount / 3, 1, 4);

    /// <summary>
    /// The defaults and ranges in this text are written out by hand, so a change to an initialiser
    /// or to a limit in Parse has to be repeated here. The default lane count depends on the
    /// machine's cores, so matching plans across machines calls for an explicit --lanes.
    /// </summary>
    public const string Usage = """
        Usage: dotnet run --project tools/Soak -c Release -- [options]

          --sessions N        sessions to play, each a fresh game process (default 100)
          --seed N            seed of the soak; the same seed plays the same sessions (default 1)
          --kill-share X      share of sessions killed (SIGKILL), 0 to 1 (default 0.2): at their first impression, soon
                              after a download starts, or at a moment inside their life (a share of the median
                              session's wall time so far)
          --misbehaviour X    share of sessions on a misbehaving phone, 0 to 1 (default 0.5): the network dropping
                              or away, trips to the background, remote values changing, SDK callbacks delayed,
                              doubled, dropped or reordered, an SDK that never starts, a disk that fills up
          --backend-restart N restart the backend process every N sessions (default 25)
          --timeout S         a session still running after S seconds is a hang (default 90)
          --lanes L           installs played side by side, session K on install (K-1) mod L; each install plays
                              its sessions in a row, all share the backend (default: a third of the cores, 1 to 4)
          --work DIR          folder for the install, the backend's database and the logs (default: a new temp folder)
          --keep              keep the work folder afterwards (it is kept anyway when something failed)
          --game FILE         the game to play: the native executable (`dotnet publish app -c Release`) or a
                              CargoDash.dll (default: the copy beside the soak, precompiled in a Release build)
          --replay K          print how session K of this seed is set up, and play only the sessions of its install
                              up to it (give the same --lanes as the run that failed)
          --plan              print every session's plan, one a line, with the plan's table and fingerprint, and
                              play nothing
          --help              print this and exit

        The same --sessions, --seed, --lanes, --kill-share and --misbehaviour plan the same sessions on every run and
        machine: compare the plan's fingerprint, printed first.
        """;

    /// <summary>
    /// Reads all arguments before returning, so --help followed by an unknown option still throws.
    /// </summary>
    public static SoakOptions Parse(string[] args)
    {
        var o = new SoakOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Advances the loop's own index, so the loop goes on after the value. The next
            // argument is taken as it stands, which lets "--seed -5" through as a negative seed.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value.");
            int Whole(int min)
            {
                // Text that is no whole number, a number too large for an int and one below the
                // minimum all end in the same message; "--sessions 0" fails on the minimum of 1.
                string v = Value();
                return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= min
                    ? n : throw new ArgumentException($"{a} needs a whole number of at least {min}, not \"{v}\".");
            }
            switch (a)
            {
                case "--sessions": o.Sessions = Whole(1); break;
                // The lowest int as minimum lets any int through, negative ones included.
                case "--seed": o.Seed = Whole(int.MinValue); break;
                case "--kill-share":
                    string v = Value();
                    // Both ends are allowed: 0 and 1 pass, 1.5 does not. The invariant culture
                    // makes the point the decimal sign on any machine, so "0.2" is read and "0,2"
                    // is refused.
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double share) || share is < 0 or > 1)
                        throw new ArgumentException($"--kill-share needs a number from 0 to 1, not \"{v}\".");
                    o.KillShare = share;
                    break;
                // The main program takes a remainder by this number, so 0 must not get through.
                case "--backend-restart": o.BackendRestartEvery = Whole(1); break;
                case "--timeout": o.SessionTimeoutSeconds = Whole(5); break;
                case "--work": o.WorkDirectory = Value(); break;
                case "--keep": o.Keep = true; break;
                case "--replay": o.OnlySession = Whole(1); break;
                // Sessions are dealt to installs by a remainder of the lane count, so it has to be
                // at least 1.
                case "--lanes": o.Lanes = Whole(1); break;
                case "--game":
                    // Made absolute, so the path no longer depends on the current folder. Checking
                    // it here ends a run with a mistyped path before anything is started.
                    o.Game = Path.GetFullPath(Value());
                    if (!File.Exists(o.Game)) throw new ArgumentException($"--game: no file {o.Game}.");
                    break;
                case "--misbehaviour":
                    string m = Value();
                    if (!double.TryParse(m, NumberStyles.Float, CultureInfo.InvariantCulture, out double ms) || ms is < 0 or > 1)
                        throw new ArgumentException($"--misbehaviour needs a number from 0 to 1, not \"{m}\".");
                    o.MisbehaviourShare = ms;
                    break;
                case "--plan": o.PlanOnly = true; break;
                case "--help" or "-h": o.Help = true; break;
                default: throw new ArgumentException($"Unknown option \"{a}\".");
            }
        }
        // Done after the loop, so the order of --sessions and --replay does not matter. "--replay
        // 250" with the default 100 sessions raises the count to 250; "--replay 40" leaves it at
        // 100.
        if (o.OnlySession is int k && k > o.Sessions) o.Sessions = k;
        return o;
    }
}

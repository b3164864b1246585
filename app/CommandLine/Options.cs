/*
 * Turns the argument list into one Options object that the boot code and the window loop read for
 * their choices. Parse walks the arguments once from left to right, and its local functions take
 * an option's value and move the shared index past it. Rules about a single value are checked on
 * the spot; rules about combinations wait until the walk is over, so the order of options does not
 * matter to them. A broken rule ends in a UsageException, so a caller gets either a complete
 * object or none. Setters are private, which leaves the values fixed after parsing.
 */
using System.Globalization;

namespace Desktop.CommandLine;

/// <summary>The command line of the game. No arguments plays the game in a window.</summary>
internal sealed class Options
{
    public bool Headless { get; private set; }
    /// <summary>
    /// Null means no frame limit was given; the window loop then runs until the window closes or
    /// the game quits. A given value is at least 1.
    /// </summary>
    public int? Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? DataDirectory { get; private set; }
    public bool ReportJson { get; private set; }
    public int? Level { get; private set; }
    /// <summary>
    /// Null opens scene 0 at boot. Whether a given index exists is checked at boot, once the scenes
    /// are registered, because Parse knows only that it is not negative.
    /// </summary>
    public int? Scene { get; private set; }
    public string? ReplayPath { get; private set; }
    public string? RecordPath { get; private set; }
    public string? DevicePath { get; private set; }
    public int? Seed { get; private set; }
    public bool Autoplay { get; private set; }
    public bool AutoStart { get; private set; }
    public bool FreeCamera { get; private set; }
    public bool Unpaced { get; private set; }

    /// <summary>Smooth the window's edges by 4x multisampling (--antialias): about twice the frame's cost under software GL.</summary>
    public bool Antialias { get; private set; }
    public string? WindowShotPath { get; private set; }
    /// <summary>
    /// Filled only by Parse. Repeats are kept, so "--ad banner --ad banner" gives two entries,
    /// whereas a repeated single-value option keeps its last value.
    /// </summary>
    private readonly List<string> _ads = [];

    /// <summary>The ads to show through the kit's provider (--ad, once per option), in order.</summary>
    public IReadOnlyList<string> Ads => _ads;

    private readonly List<string> _crossPromos = [];

    /// <summary>The cross-promotion ads to show once each is ready (--crosspromo, once per option), in order.</summary>
    public IReadOnlyList<string> CrossPromos => _crossPromos;

    /// <summary>The game shows demonstration ads (--demo-ads): an interstitial on moving on from a completed level, an x3 coins rewarded offer and the cross-promotion square on the completed panel.</summary>
    public bool DemoAds { get; private set; }

    public bool Help { get; private set; }

    /// <summary>null: the embedded backend; "off": none; otherwise the impression server's base address.</summary>
    public string? Backend { get; private set; }

    /// <summary>The run starts without a touch, so a headless run can go on until the level ends.</summary>
    public bool StartsByItself => Autoplay || AutoStart || ReplayPath != null;

    /// <summary>
    /// Written by hand, apart from the switch in Parse: a new option needs both. The level range is
    /// typed out here, while Parse takes its upper end from LevelCycle.MaxLevel, so the two must be
    /// changed together. The indentation of the closing quotes is what gets stripped from each
    /// line.
    /// </summary>
    public const string Usage = """
        Usage: CargoDash [options]

          (no options)        play the game in a window
          --headless          run without a window: until the level ends when the run starts by itself
                              (--autoplay, --replay, --auto-start), else 600 frames; --frames overrides
          --frames N          stop after N frames
          --screenshot FILE   after the last frame, save the game view as a PNG
          --window-shot FILE  in the last frame, save what the window shows (read back from it) as a PNG
          --unpaced           draw frames as fast as they come, without the frame limiter (to measure)
          --antialias         smooth the window's edges (4x multisampling; about twice the drawing cost
                              under software GL, so off by default)
          --data-dir DIR      keep saved progress and logs in DIR (default: the user's data folder)
          --report json       print a one-line JSON report of the run as the last line
          --level N           start at level N (1 to 99999) instead of the saved level
          --scene N           open the scene of build index N directly (20 is the test track)
          --autoplay          replay the level's winning run for the player's truck
          --auto-start        start the run by itself, then give no input
          --replay FILE       replay a recorded input timeline for the player's truck
          --record FILE       record the player's drag into an input timeline file
          --device FILE       use a device profile (JSON) for the simulated phone
          --seed N            seed of the random generator (default: the device profile's)
          --free-camera       free look with the mouse buttons
          --ad KIND           show an ad through the kit's ads provider once one is ready:
                              interstitial, rewarded or banner; repeat it for more, shown in order
          --crosspromo KIND   show a cross-promotion ad once one is ready: interstitial, rewarded or banner;
                              repeat it for more, shown in order
          --demo-ads          show the kit's ads: an interstitial on moving on, an x3 coins rewarded offer
                              and the cross-promotion square on the completed panel
          --backend URL|off   send impressions to the backend at URL, or start none (default: the game
                              runs the publisher's backend itself on a free loopback port)
          --help              show this text
        """;

    /// <summary>Parses the arguments; a bad argument throws <see cref="UsageException"/> naming it.</summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the argument after the option and advances the loop's own index, so the loop
            // does not read it as an option. With "--frames 10 --headless", i goes from 0 to 1
            // here, and the loop's step then lands on "--headless" at 2.
            string Value()
            {
                // A following "--" means the value was forgotten: "--frames --headless" is
                // reported instead of swallowing the second option. A single dash passes, so
                // "--seed -5" works.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{a} needs a value.");
                return args[++i];
            }
            // Both bounds are inclusive. Text that overflows an int, such as 3000000000, fails to
            // parse and gets the same message as a word would. The invariant culture keeps the
            // user's locale from changing what is accepted.
            int Number(int min, int max = int.MaxValue)
            {
                string v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                    throw new UsageException(max == int.MaxValue
                        ? $"{a} needs a whole number of at least {min}, not \"{v}\"."
                        : $"{a} needs a whole number from {min} to {max}, not \"{v}\".");
                return n;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = Number(1); break;
                case "--screenshot": o.ScreenshotPath = Value(); break;
                case "--window-shot": o.WindowShotPath = Value(); break;
                case "--unpaced": o.Unpaced = true; break;
                case "--antialias": o.Antialias = true; break;
                case "--data-dir": o.DataDirectory = Value(); break;
                case "--report":
                    string kind = Value();
                    if (kind != "json") throw new UsageException($"--report supports \"json\" only, not \"{kind}\".");
                    o.ReportJson = true;
                    break;
                case "--level": o.Level = Number(1, LevelCycle.MaxLevel); break;
                case "--scene": o.Scene = Number(0); break;
                case "--replay": o.ReplayPath = Value(); break;
                case "--record": o.RecordPath = Value(); break;
                case "--device": o.DevicePath = Value(); break;
                // The lowest int as minimum lets negative seeds through.
                case "--seed": o.Seed = Number(int.MinValue); break;
                case "--autoplay": o.Autoplay = true; break;
                case "--auto-start": o.AutoStart = true; break;
                case "--free-camera": o.FreeCamera = true; break;
                case "--ad":
                    string ad = Value();
                    if (!Previews.AdPreview.Kinds.Contains(ad))
                        throw new UsageException($"--ad takes interstitial, rewarded or banner, not \"{ad}\".");
                    o._ads.Add(ad);
                    break;
                case "--crosspromo":
                    // Switch sections share one scope and "kind" is taken by --report, hence the
                    // different name.
                    string kind2 = Value();
                    if (!Previews.CrossPromoPreview.Kinds.Contains(kind2))
                        throw new UsageException($"--crosspromo takes interstitial, rewarded or banner, not \"{kind2}\".");
                    o._crossPromos.Add(kind2);
                    break;
                case "--demo-ads": o.DemoAds = true; break;
                case "--backend":
                    string backend = Value();
                    // "off" is tested first because it is no absolute address. The scheme test
                    // matters as well: "localhost:8080" parses as an absolute URI whose scheme is
                    // "localhost", and is refused here.
                    if (backend != "off" && !(Uri.TryCreate(backend, UriKind.Absolute, out Uri? url) && (url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps)))
                        throw new UsageException($"--backend needs an http or https address, or \"off\", not \"{backend}\".");
                    o.Backend = backend;
                    break;
                // Only sets the flag; later arguments are still parsed, so a bad one throws even
                // when help was asked for.
                case "--help" or "-h": o.Help = true; break;
                // Stray values land here too, as does "--frames=10", since a value must be a
                // separate argument.
                default: throw new UsageException($"Unknown option \"{a}\".");
            }
        }
        // The window loop passes the shot's path to the drawing only in the frame it knows to be
        // the last, which it works out from Frames.
        if (o.WindowShotPath != null && o.Frames == null) throw new UsageException("--window-shot needs --frames, to know which frame is the last.");
        if (o.Autoplay && o.ReplayPath != null) throw new UsageException("--autoplay and --replay cannot be used together.");
        // Boot saves the chosen level for the start scene to load, while --scene replaces that
        // start scene.
        if (o.Level != null && o.Scene != null)
            throw new UsageException("--level and --scene cannot be used together: --level plays that level's scene, --scene opens a scene by its build index.");
        // Comes last, so the file is read only once the options themselves agree.
        if (o.ReplayPath != null) CheckTimeline(o.ReplayPath);
        return o;
    }

    // A replay that cannot be read is a mistake on the command line, found before anything starts.
    private static void CheckTimeline(string path)
    {
        // The full path goes into the messages, showing which folder a relative path was resolved
        // against.
        string full = Path.GetFullPath(path);
        if (!File.Exists(full)) throw new UsageException($"--replay: no file {full}.");
        try
        {
            // Parsed only to see whether it throws; the result is dropped and Options keeps just
            // the path.
            LevelFiles.ParseTimeline(File.ReadAllText(full), full);
        }
        catch (LevelFormatException e)
        {
            throw new UsageException($"--replay: not an input timeline: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Covers a file that exists but is locked, forbidden, or gone since the check above.
            throw new UsageException($"--replay: {full} cannot be read: {e.Message}");
        }
    }
}

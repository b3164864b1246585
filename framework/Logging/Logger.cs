/*
 * Filters log messages and sends them to outputs. Configurations enter through AddConfig, which
 * builds a record with an output and sorted category rules, and leave through RemoveConfig; both
 * finish in Publish, which replaces the shared record array. The public logging methods pack the
 * compiler's caller data into a LogCallSite and forward to the internal overloads, which walk that
 * array and ask Passes about each record. Passes is also behind CanDisplayLog, so a query and a
 * real dispatch apply the same rules. The constructor installs the built-in record before it
 * starts the initializer.
 */
using System.Runtime.CompilerServices;
using Engine;

namespace Quorvin.FilteredLogger;

/// <summary>
/// The one logger behind <see cref="Quorvin.Log"/>: hands each message to every loaded output configuration that lets it
/// through by severity, priority and the caller's category. Records are swapped as whole arrays, so a message
/// dispatched on another thread while a configuration changes sees either the old or the new list.
/// </summary>
public sealed class Logger
{
    /// <summary>
    /// The lowest value a uint can hold, so a message with it gets past a matching category rule
    /// only if that rule's minimumPriority is 0.
    /// </summary>
    public const uint DefaultPriority = 0;

    /// <summary>The mask of a filter that lets everything through (all bits but the sign bit).</summary>
    public const Severity DefaultTypeFilter = (Severity)0x7FFFFFFF;

    private readonly string logClassName;
    private readonly string loggerClassName;
    private readonly OutputConfiguration builtInOutputConfiguration;
    /// <summary>
    /// Replaced as a whole, with its elements left untouched after publication. A foreach reads
    /// this field once, so a loop already running keeps its array even if an output or another
    /// thread changes the configuration meanwhile.
    /// </summary>
    private OutputConfiguration[] outputConfigurations = [];

    public Logger()
        : this(null)
    {
    }

    /// <summary>Creates the logger with the given loaders instead of the ones found in the system's modules.</summary>
    internal Logger(IReadOnlyList<ILoggerOutputConfigLoader>? loaders)
    {
        // Both names are computed once here because Passes hands them to CallerCategories.Derive
        // whenever it has to work out a message's categories.
        logClassName = typeof(Log).FullName!;
        loggerClassName = typeof(Logger).FullName!;
        // ProcessConfig returns null only for a configuration already among the given records. The
        // array is still empty here, so the result cannot be null.
        builtInOutputConfiguration = ProcessConfig(new DefaultOutputConfig(), outputConfigurations)!;
        // Set directly rather than through Publish, which leaves DefaultOutputConfiguration null.
        // It has to precede the initializer, so that a configuration added from then on can find
        // the built-in record to remove it or share its output.
        outputConfigurations = [builtInOutputConfiguration];
        Initializer = new LoggerOutputInitializer(this, loaders);
        Initializer.LoadOutputsConfigs();
    }

    internal LoggerOutputInitializer Initializer { get; }

    /// <summary>The record used when a caller names no configuration; absent until the first configuration change.</summary>
    public OutputConfiguration? DefaultOutputConfiguration { get; private set; }

    /// <summary>
    /// While false, Passes lets a message without categories through whatever the category rules
    /// say. The dispatch methods start with null categories, so for them this switch decides
    /// whether category rules take part at all.
    /// </summary>
    public bool AutogenerateCategories { get; set; }

    /// <summary>The loaded records in the order outputs receive messages.</summary>
    public IReadOnlyList<OutputConfiguration> OutputConfigurations => outputConfigurations;

    internal OutputConfiguration BuiltInOutputConfiguration => builtInOutputConfiguration;

    /// <summary>
    /// Appends the new record, so its output receives messages after those already loaded. A
    /// configuration already loaded changes nothing, and one that makes ProcessConfig throw leaves
    /// the current list as it was, because publishing comes last.
    /// </summary>
    public void AddConfig(ILoggerOutputConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        OutputConfiguration[] current = outputConfigurations;
        OutputConfiguration? record = ProcessConfig(config, current);
        if (record == null) return;
        var list = new List<OutputConfiguration>(current);
        if (config.DisableBuiltInOutput) list.Remove(builtInOutputConfiguration);
        list.Add(record);
        Publish(list);
    }

    /// <summary>
    /// Matches by reference, so an equal but separate configuration object is not found and the
    /// call quietly does nothing.
    /// </summary>
    public void RemoveConfig(ILoggerOutputConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        var list = new List<OutputConfiguration>(outputConfigurations);
        int index = list.FindIndex(r => ReferenceEquals(r.config, config));
        if (index < 0) return;
        list.RemoveAt(index);
        // The built-in record returns only once no remaining configuration disables it. If A and B
        // both disable it, removing A keeps it out because B remains, and removing B brings it
        // back, at the end of the list.
        if (config.DisableBuiltInOutput && !list.Exists(static r => r.config.DisableBuiltInOutput) && !list.Contains(builtInOutputConfiguration))
            list.Add(builtInOutputConfiguration);
        Publish(list);
    }

    private void Publish(List<OutputConfiguration> list)
    {
        OutputConfiguration[] records = [.. list];
        outputConfigurations = records;
        // The first loaded configuration that disables the built-in output becomes the default;
        // with none, the built-in record does. Load order therefore decides between several
        // candidates.
        DefaultOutputConfiguration = Array.Find(records, static r => r.config.DisableBuiltInOutput) ?? builtInOutputConfiguration;
    }

    /// <summary>
    /// Builds a record without publishing it. Null means the configuration is already loaded, which
    /// is reported as a warning rather than an exception.
    /// </summary>
    private static OutputConfiguration? ProcessConfig(ILoggerOutputConfig config, OutputConfiguration[] records)
    {
        foreach (OutputConfiguration r in records)
        {
            if (!ReferenceEquals(r.config, config)) continue;
            Quorvin.Log.Warning("You are trying to load already loaded config.");
            return null;
        }

        Type outputType = config.OutputProviderType
            ?? throw new ArgumentException($"Output config '{config.GetType().FullName}' names no output class.", nameof(config));
        ILoggerOutput? output = null;
        // Records naming the same output type share one output instance: the first match lends its
        // output, and a new one is created only when no record has that type.
        foreach (OutputConfiguration r in records)
        {
            if (r.config.OutputProviderType != outputType) continue;
            output = r.output;
            break;
        }
        output ??= Output.OutputTypes.Create(outputType);

        return new OutputConfiguration(config, output, SortCategories(config));
    }

    /// <summary>
    /// Puts the deepest category names first, because Passes stops at the first rule that matches:
    /// "A.B.C" (depth 3) is tried before "A.B" (2) and "A" (1). The result is computed once per
    /// load, so rules later added to the configuration's list have no effect until it is removed
    /// and added again, whereas TypeFilter is read for each message.
    /// </summary>
    private static CategoryConfig[] SortCategories(ILoggerOutputConfig config)
    {
        List<CategoryConfig>? categories = config.Categories;
        if (categories == null || categories.Count == 0) return [];
        // OrderBy is stable: rules of equal depth keep the configuration's order.
        List<CategoryConfig> ordered = [.. categories.OrderByDescending(static c => Depth(c.category))];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var duplicates = new List<string>();
        var kept = new List<CategoryConfig>(ordered.Count);
        foreach (CategoryConfig rule in ordered)
        {
            // A null name counts as an empty one here, so the two are duplicates of each other.
            // Names differing in case stay separate.
            string name = rule.category ?? string.Empty;
            if (seen.Add(name)) kept.Add(rule);
            else if (!duplicates.Contains(name)) duplicates.Add(name);
        }
        if (duplicates.Count > 0)
        {
            Quorvin.Log.Warning(() =>
            {
                var text = new System.Text.StringBuilder();
                text.Append("Output config '").Append(config.GetType().FullName).Append("' contains duplicate categories:").Append('\n');
                foreach (string d in duplicates) text.Append(d).Append('\n');
                text.Append("First found category will be used and duplicates will be removed. Remove duplicates from config to get rid of this warning.");
                return text.ToString();
            });
        }
        return [.. kept];
    }

    /// <summary>
    /// Counts dot-separated parts: "A.B.C" has two dots and gives 3. Null and empty names give 1,
    /// the same as a name without dots.
    /// </summary>
    private static int Depth(string? category)
    {
        if (string.IsNullOrEmpty(category)) return 1;
        int parts = 1;
        foreach (char c in category) if (c == '.') parts++;
        return parts;
    }

    public bool CanDisplayLog(uint priority, Severity severity, ref IReadOnlyList<string>? categories, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) =>
        CanDisplayLog(priority, severity, ref categories, new LogCallSite(callerMember, callerFile, callerLine));

    /// <summary>
    /// Before the first Publish the default record is null, and Passes then accepts everything.
    /// </summary>
    internal bool CanDisplayLog(uint priority, Severity severity, ref IReadOnlyList<string>? categories, in LogCallSite site) =>
        Passes(DefaultOutputConfiguration, priority, severity, ref categories, site);

    /// <summary>The filter of the record loaded for <paramref name="outputConfig"/>; a configuration not loaded passes everything.</summary>
    public bool CanDisplayLog(ILoggerOutputConfig outputConfig, uint priority, Severity severity, ref IReadOnlyList<string>? categories, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) =>
        CanDisplayLog(outputConfig, priority, severity, ref categories, new LogCallSite(callerMember, callerFile, callerLine));

    internal bool CanDisplayLog(ILoggerOutputConfig outputConfig, uint priority, Severity severity, ref IReadOnlyList<string>? categories, in LogCallSite site)
    {
        OutputConfiguration? record = null;
        foreach (OutputConfiguration r in outputConfigurations)
        {
            if (!ReferenceEquals(r.config, outputConfig)) continue;
            record = r;
            break;
        }
        return Passes(record, priority, severity, ref categories, site);
    }

    /// <summary>
    /// Tests run from cheap to costly: severity bits, then whether rules exist, and only then
    /// category derivation. Derived categories are written back through the ref parameter, so the
    /// next record checked for the same message can reuse them.
    /// </summary>
    private bool Passes(OutputConfiguration? record, uint priority, Severity severity, ref IReadOnlyList<string>? categories, in LogCallSite site)
    {
        if (record == null) return true;
        // One shared bit is enough to pass. A severity of zero shares none and is rejected.
        if ((severity & record.config.TypeFilter) == 0) return false;
        CategoryConfig[] rules = record.sortedCategories;
        if (rules.Length == 0) return true;
        if (categories == null)
        {
            if (!AutogenerateCategories) return true;
            categories = CallerCategories.Derive(site, logClassName, loggerClassName);
            if (categories == null) return true;
        }
        if (categories.Count == 0) return true;
        // The first rule equal to any of the categories settles the matter, even by refusing. With
        // rules "A.B" (minimum 2) and "A" (minimum 0), a message in both categories at priority 1
        // is refused by "A.B", and "A" is not consulted. Names must match exactly, so "A" does not
        // cover "A.B" unless the categories also list "A". A message no rule matches passes.
        foreach (CategoryConfig rule in rules)
        {
            for (int i = 0; i < categories.Count; i++)
            {
                if (!string.Equals(rule.category, categories[i], StringComparison.Ordinal)) continue;
                return (severity & rule.logTypeFilter) != 0 && priority >= rule.minimumPriority;
            }
        }
        return true;
    }

    /// <summary>Whether some loaded output's severity filter takes <paramref name="severity"/>: the cheap first test.</summary>
    internal bool AnyOutputTakes(Severity severity)
    {
        // Looks at neither priority nor categories, so true does not promise delivery, while false
        // means Passes would refuse the message for each current record.
        foreach (OutputConfiguration r in outputConfigurations)
            if ((severity & r.config.TypeFilter) != 0) return true;
        return false;
    }

    // The operations below take the caller's member, file and line from the compiler (the front passes its own
    // caller's), so category rules see the code that logged even where the JIT inlined it.
    public void Log(object message, uint priority, Severity severity, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) =>
        Log(message, priority, severity, null, new LogCallSite(callerMember, callerFile, callerLine));

    public void Log(object message, uint priority, Severity severity, SceneObject? context, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) =>
        Log(message, priority, severity, context, new LogCallSite(callerMember, callerFile, callerLine));

    public void Log(Func<string> builder, uint priority, Severity severity, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) =>
        Log(builder, priority, severity, null, new LogCallSite(callerMember, callerFile, callerLine));

    public void Log(Func<string> builder, uint priority, Severity severity, SceneObject? context, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) =>
        Log(builder, priority, severity, context, new LogCallSite(callerMember, callerFile, callerLine));

    public void LogFormat(in MessageArgs messageArgs, uint priority, Severity severity, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) =>
        LogFormat(messageArgs, priority, severity, null, new LogCallSite(callerMember, callerFile, callerLine));

    public void LogFormat(in MessageArgs messageArgs, uint priority, Severity severity, SceneObject? context, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) =>
        LogFormat(messageArgs, priority, severity, context, new LogCallSite(callerMember, callerFile, callerLine));

    /// <summary>Dispatch of one message; a context that is absent or destroyed gives the form without context.</summary>
    internal void Log(object message, uint priority, Severity severity, SceneObject? context, in LogCallSite site)
    {
        // Tested once before the loop, so each output gets the same form of the call for this
        // message.
        bool withContext = context is { IsAlive: true };
        // Shared by the whole loop, so categories derived for one record serve the following ones.
        IReadOnlyList<string>? categories = null;
        foreach (OutputConfiguration r in outputConfigurations)
        {
            if (!Passes(r, priority, severity, ref categories, site)) continue;
            if (withContext) r.output.Log(message, priority, severity, context);
            else r.output.Log(message, priority, severity);
        }
    }

    internal void Log(Func<string> builder, uint priority, Severity severity, SceneObject? context, in LogCallSite site)
    {
        // Checked before any filter, so a null builder throws even when no output would take the
        // message.
        ArgumentNullException.ThrowIfNull(builder);
        bool withContext = context is { IsAlive: true };
        IReadOnlyList<string>? categories = null;
        foreach (OutputConfiguration r in outputConfigurations)
        {
            if (!Passes(r, priority, severity, ref categories, site)) continue;
            // The builder runs after the filter, once per accepting output: not at all if none
            // accepts, twice if two do. Its side effects repeat accordingly.
            if (withContext) r.output.Log(builder(), priority, severity, context);
            else r.output.Log(builder(), priority, severity);
        }
    }

    internal void LogFormat(in MessageArgs messageArgs, uint priority, Severity severity, SceneObject? context, in LogCallSite site)
    {
        bool withContext = context is { IsAlive: true };
        IReadOnlyList<string>? categories = null;
        foreach (OutputConfiguration r in outputConfigurations)
        {
            if (!Passes(r, priority, severity, ref categories, site)) continue;
            // The text is requested only for a record that passed, so a message filtered out
            // everywhere is not formatted.
            if (withContext) r.output.Log(messageArgs.GetMessage(), priority, severity, context);
            else r.output.Log(messageArgs.GetMessage(), priority, severity);
        }
    }
}

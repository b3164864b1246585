using Quorvin.FilteredLogger;

namespace Quorvin.FilteredLoggerConfigurator;

/// <summary>
/// The "logger" configuration node: the filter settings per build kind and the category rules. Loaded, it takes
/// the place of the logger's built-in engine-console configuration.
/// </summary>
[Serializable]
public abstract class LoggerConfiguratorConfigNode : ConfigNode, ILoggerOutputConfig
{
    public const string ConfigKey = "logger";
    public const string DefaultNodeFileName = "Logger Config Node";

    private const string FormerEngineOutputName = "FilteredLogger.Output.EngineOutput";
    private const string EngineOutputName = "Quorvin.FilteredLogger.Output.EngineOutput";

    public BuildFilterSettings releaseBuildFilterSettings = new();
    public BuildFilterSettings devBuildFilterSettings = new();
    public BuildFilterSettings editorFilterSettings = new();
    public CategoryGroup predefinedCategories = new("Predefined Categories", true);
    public List<CategoryConfig> customCategories = [];
    public List<CategoryGroup> groupedCategories = [];

    [NonSerialized]
    private List<CategoryConfig>? allCategories;

    protected LoggerConfiguratorConfigNode()
    {
        // A patch may change the rules; the cached list is rebuilt on the next request.
        UpdatedExternally += () => allCategories = null;
    }

    public override string Key => ConfigKey;

    public override bool SupportsGoogleSheets => false;

    /// <summary>The settings read at run time; the other two are carried and validated only.</summary>
    public BuildFilterSettings CurrentBuildFilterSettings => releaseBuildFilterSettings;

    public List<CategoryConfig>? Categories
    {
        get
        {
            if (allCategories != null) return allCategories;
            var all = new List<CategoryConfig>();
            if (predefinedCategories?.categories != null) all.AddRange(predefinedCategories.categories);
            if (customCategories != null) all.AddRange(customCategories);
            if (groupedCategories != null)
                foreach (CategoryGroup group in groupedCategories)
                    if (group?.categories != null) all.AddRange(group.categories);
            all.RemoveAll(static c => c == null);
            return allCategories = all;
        }
    }

    public Severity TypeFilter => CurrentBuildFilterSettings.typeFilter;

    public Type? OutputProviderType => CurrentBuildFilterSettings.OutputProviderType;

    public bool DisableBuiltInOutput => true;

    public override bool Validate()
    {
        bool changed = false;
        foreach (BuildFilterSettings? settings in new[] { releaseBuildFilterSettings, devBuildFilterSettings, editorFilterSettings })
        {
            if (settings == null || settings.outputType != FormerEngineOutputName) continue;
            settings.outputType = EngineOutputName;
            changed = true;
        }
        return base.Validate() || changed;
    }
}

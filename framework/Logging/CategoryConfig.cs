namespace Quorvin.FilteredLogger;

/// <summary>A rule for one category path such as "Quorvin.Assets.Cache".</summary>
[Serializable]
public sealed class CategoryConfig
{
    public string category = string.Empty;
    public Severity logTypeFilter = Logger.DefaultTypeFilter;
    public uint minimumPriority;

    /// <summary>Only editing tools read it.</summary>
    public bool readOnlyCategory;

    public CategoryConfig()
    {
    }

    public CategoryConfig(string category, Severity logTypeFilter = Logger.DefaultTypeFilter, uint minimumPriority = 0)
    {
        this.category = category;
        this.logTypeFilter = logTypeFilter;
        this.minimumPriority = minimumPriority;
    }

    public static Severity EvaluateSeverityFilter(bool logInfo, bool logWarning, bool logError) =>
        (logInfo ? Severity.Info : Severity.None) | (logWarning ? Severity.Warning : Severity.None) | (logError ? Severity.Error : Severity.None);

    /// <summary>The mask from the first three switches (Info, Warning, Error); missing switches are off.</summary>
    public static Severity EvaluateSeverityFilter(bool[] severityStates)
    {
        ArgumentNullException.ThrowIfNull(severityStates);
        bool At(int i) => i < severityStates.Length && severityStates[i];
        return EvaluateSeverityFilter(At(0), At(1), At(2));
    }

    public override string ToString() => $"{category} ({logTypeFilter}, >= {minimumPriority})";
}

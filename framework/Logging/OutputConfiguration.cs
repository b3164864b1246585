namespace Quorvin.FilteredLogger;

/// <summary>The logger's record of one loaded configuration: its output and its rules, most specific first.</summary>
public sealed class OutputConfiguration
{
    public OutputConfiguration(ILoggerOutputConfig config, ILoggerOutput output, CategoryConfig[] sortedCategories)
    {
        this.config = config;
        this.output = output;
        this.sortedCategories = sortedCategories;
    }

    public readonly ILoggerOutputConfig config;
    public readonly ILoggerOutput output;
    public readonly CategoryConfig[] sortedCategories;
}

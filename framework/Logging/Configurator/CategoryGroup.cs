/*
 * Holds one group's category rules, which LoggerConfiguratorConfigNode joins with its predefined
 * and custom rules into a single list.
 */
using Quorvin.FilteredLogger;

namespace Quorvin.FilteredLoggerConfigurator;

/// <summary>A named group of category rules; the flags only matter to editing tools.</summary>
[Serializable]
public sealed class CategoryGroup
{
    public bool disableNameChanges;
    public bool disableCategoriesChanges;
    public string name;
    public List<CategoryConfig> categories = [];

    /// <summary>
    /// Both flags stay false here, so an unnamed group is open to renaming and editing.
    /// </summary>
    public CategoryGroup()
    {
        name = "New Group";
    }

    public CategoryGroup(string name)
    {
        this.name = name;
        disableNameChanges = true;
    }

    public CategoryGroup(string name, bool disableCategoriesChanges)
    {
        this.name = name;
        disableNameChanges = true;
        this.disableCategoriesChanges = disableCategoriesChanges;
    }
}

namespace Quorvin;

/// <summary>
/// A node of the configuration: text properties and child trees by key (a key is one or the other, never both).
/// A tree read from a JSON array has <see cref="HasSequentialLayout"/> and the element indices as keys.
/// </summary>
public class PropertyTree
{
    public const char ConfigTreeSeparatorChar = '/';

    private const string SubtreeToPropertyWarning = "The change from PropertyTree to Property is not supported for values other than 'null'!";

    private readonly Dictionary<string, ConfigProperty> properties = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PropertyTree> propertyTrees = new(StringComparer.Ordinal);
    private bool disableEvents;

    public IReadOnlyDictionary<string, ConfigProperty> Properties => properties;

    public IReadOnlyDictionary<string, PropertyTree> PropertyTrees => propertyTrees;

    public bool HasSequentialLayout { get; set; }

    /// <summary>True while an update is being applied (its change events are held back).</summary>
    public bool EventsDisabled => disableEvents;

    /// <summary>Raised after an update changed this tree or anything below it.</summary>
    public event Action<PropertyTree>? ObjectChanged;

    /// <summary>Adds or replaces a property; a child tree under the key is removed.</summary>
    public void SetProperty(string key, ConfigProperty property)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(property);
        propertyTrees.Remove(key);
        properties[key] = property;
    }

    /// <summary>Adds or replaces a child tree; a property under the key is removed.</summary>
    public void SetPropertyTree(string key, PropertyTree tree)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(tree);
        properties.Remove(key);
        propertyTrees[key] = tree;
    }

    public bool Remove(string key) => properties.Remove(key) | propertyTrees.Remove(key);

    /// <summary>Whether a child tree exists under <paramref name="key"/> (a path of keys joined by '/').</summary>
    public bool ContainsPropertyTreeKey(string key) => GetPropertyTree(key) != null;

    public bool ContainsPropertyKey(string key) => GetProperty(key) != null;

    /// <summary>The child tree under <paramref name="key"/> (a path of keys joined by '/'), or null.</summary>
    public PropertyTree? GetPropertyTree(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        PropertyTree? tree = this;
        foreach (string part in key.Split(ConfigTreeSeparatorChar))
        {
            if (tree == null || !tree.propertyTrees.TryGetValue(part, out tree)) return null;
        }
        return tree;
    }

    /// <summary>The property under <paramref name="key"/> (a path of keys joined by '/'), or null.</summary>
    public ConfigProperty? GetProperty(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        int slash = key.LastIndexOf(ConfigTreeSeparatorChar);
        PropertyTree? owner = slash < 0 ? this : GetPropertyTree(key[..slash]);
        return owner != null && owner.properties.TryGetValue(key[(slash + 1)..], out ConfigProperty? p) ? p : null;
    }

    /// <summary>A copy that shares nothing with this tree.</summary>
    public PropertyTree DeepCopy()
    {
        var copy = new PropertyTree { HasSequentialLayout = HasSequentialLayout };
        CopyInto(copy);
        return copy;
    }

    private protected void CopyInto(PropertyTree copy)
    {
        foreach (var (key, p) in properties) copy.properties[key] = p.Copy();
        foreach (var (key, t) in propertyTrees) copy.propertyTrees[key] = t.DeepCopy();
    }

    /// <summary>
    /// Applies <paramref name="patch"/>: child trees merge, new keys are added, changed values are set. Value
    /// change events are held back until the whole patch is in, then raised in turn.
    /// </summary>
    public void Update(PropertyTree patch)
    {
        ArgumentNullException.ThrowIfNull(patch);
        var noted = new List<(ConfigProperty Property, string Value, JsonObjectType Kind)>();
        var changed = new List<PropertyTree>();
        Merge(patch, noted, changed);
        foreach (PropertyTree t in changed) t.disableEvents = false;
        foreach (var (property, value, kind) in noted) property.SetValue(value, kind);
        if (noted.Count > 0 && !changed.Contains(this)) changed.Add(this);
        foreach (PropertyTree t in changed) t.ObjectChanged?.Invoke(t);
    }

    private void Merge(PropertyTree patch, List<(ConfigProperty, string, JsonObjectType)> noted, List<PropertyTree> changed)
    {
        disableEvents = true;
        int before = noted.Count;
        bool structural = false;
        foreach (var (key, child) in patch.propertyTrees)
        {
            if (propertyTrees.TryGetValue(key, out PropertyTree? mine))
            {
                mine.Merge(child, noted, changed);
                continue;
            }
            properties.Remove(key);
            propertyTrees[key] = child.DeepCopy();
            structural = true;
        }
        foreach (var (key, property) in patch.properties)
        {
            if (propertyTrees.ContainsKey(key))
            {
                if (property.IsNull)
                {
                    propertyTrees.Remove(key);
                    properties[key] = property.Copy();
                    structural = true;
                }
                else
                {
                    ConfigLog.Warning(SubtreeToPropertyWarning);
                }
                continue;
            }
            if (!properties.TryGetValue(key, out ConfigProperty? mine))
            {
                properties[key] = property.Copy();
                structural = true;
            }
            else if (mine.Value != property.Value || mine.Kind != property.Kind)
            {
                noted.Add((mine, property.Value, property.Kind));
            }
        }
        if (structural || noted.Count > before) changed.Add(this);
        else disableEvents = false;
    }

    /// <summary>
    /// The counter-patch of <paramref name="source"/>: for every key it sets, the value <paramref name="first"/>
    /// has there, else the one <paramref name="second"/> has, else null. Applying it undoes <paramref name="source"/>.
    /// </summary>
    public static PropertyTree ThreeWayMerge(PropertyTree source, PropertyTree? first, PropertyTree? second)
    {
        ArgumentNullException.ThrowIfNull(source);
        var result = new PropertyTree { HasSequentialLayout = source.HasSequentialLayout };
        foreach (var (key, child) in source.propertyTrees)
        {
            PropertyTree? a = first?.propertyTrees.GetValueOrDefault(key);
            PropertyTree? b = second?.propertyTrees.GetValueOrDefault(key);
            if (a == null && b == null) result.properties[key] = ConfigProperty.Null();
            else result.propertyTrees[key] = ThreeWayMerge(child, a, b);
        }
        foreach (string key in source.properties.Keys)
        {
            // A subtree that the source replaces by a value is restored whole, not lost to null.
            if (ValueUnder(first, key) is { } a) result.Put(key, a);
            else if (ValueUnder(second, key) is { } b) result.Put(key, b);
            else result.properties[key] = ConfigProperty.Null();
        }
        return result;
    }

    private static object? ValueUnder(PropertyTree? tree, string key) =>
        tree == null ? null : tree.properties.TryGetValue(key, out ConfigProperty? p) ? p : tree.propertyTrees.GetValueOrDefault(key);

    private void Put(string key, object value)
    {
        if (value is ConfigProperty p) properties[key] = p.Copy();
        else propertyTrees[key] = ((PropertyTree)value).DeepCopy();
    }

    public override string ToString() => PropertyTreeJson.Write(this);
}

using Engine;

namespace Quorvin.Privacy;

/// <summary>
/// Classes that configuration may name, by qualified name and former names, each with the factory that makes it.
/// Configuration text only selects among registered classes; it never loads a type of its own.
/// </summary>
public sealed class TypeNameRegistry<T> where T : class
{
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly Action<TypeNameRegistry<T>> _defaults;

    /// <summary>A registered class: its qualified name, its simple name and how to make one.</summary>
    public sealed record Entry(string QualifiedName, string Name, Func<T> Create);

    internal TypeNameRegistry(Action<TypeNameRegistry<T>> defaults)
    {
        _defaults = defaults;
        defaults(this);
        EngineRuntime.RegisterReset(Reset);
    }

    /// <summary>Registers <typeparamref name="TClass"/> under its qualified name and any former names.</summary>
    public void Register<TClass>(Func<TClass> create, params string[] formerNames) where TClass : T
    {
        ArgumentNullException.ThrowIfNull(create);
        ArgumentNullException.ThrowIfNull(formerNames);
        Type type = typeof(TClass);
        var entry = new Entry(type.FullName ?? type.Name, type.Name, () => create());
        lock (_entries)
        {
            _entries[entry.QualifiedName] = entry;
            foreach (string former in formerNames)
                if (!string.IsNullOrWhiteSpace(former)) _entries[former.Trim()] = entry;
        }
    }

    /// <summary>
    /// The class a configured name stands for, or null. An assembly-qualified name ("Name, Assembly") is read
    /// by its class part.
    /// </summary>
    public Entry? Find(string? configuredName)
    {
        if (string.IsNullOrWhiteSpace(configuredName)) return null;
        string name = configuredName;
        int comma = name.IndexOf(',', StringComparison.Ordinal);
        if (comma >= 0) name = name[..comma];
        name = name.Trim();
        lock (_entries) return _entries.TryGetValue(name, out Entry? e) ? e : null;
    }

    private void Reset()
    {
        lock (_entries) _entries.Clear();
        _defaults(this);
    }
}

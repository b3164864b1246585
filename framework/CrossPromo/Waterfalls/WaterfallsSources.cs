using System.Collections.Concurrent;

namespace Quorvin.CrossPromo;

/// <summary>
/// The waterfall sources that the configuration may name, by full type name. The configuration only chooses among
/// these; it never loads a type of its own.
/// </summary>
public static class WaterfallsSources
{
    private static readonly ConcurrentDictionary<string, Func<object>> known = new(StringComparer.Ordinal);

    static WaterfallsSources()
    {
        Register<FileWaterfallsSource>(static () => new FileWaterfallsSource());
        Register<HttpWaterfallsSource>(static () => new HttpWaterfallsSource());
    }

    /// <summary>Makes <typeparamref name="T"/> nameable by its full type name.</summary>
    public static void Register<T>(Func<T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        known[typeof(T).FullName ?? typeof(T).Name] = create;
    }

    /// <summary>A new instance of the named class.</summary>
    /// <exception cref="InvalidOperationException">No registered class has that name; the message names it.</exception>
    public static object Create(string typeName)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        string name = typeName;
        int comma = name.IndexOf(',', StringComparison.Ordinal);
        if (comma >= 0) name = name[..comma];
        if (known.TryGetValue(name.Trim(), out Func<object>? create)) return create();
        throw new InvalidOperationException($"The waterfall source type '{typeName}' is not known. Known sources: {string.Join(", ", known.Keys.Order(StringComparer.Ordinal))}.");
    }
}

using System.Reflection;

namespace Quorvin.FilteredLogger.Output;

/// <summary>
/// The logger output classes, by qualified name and former names, each with the factory that makes it. The
/// configuration only chooses among these; it never loads a class of its own. A module with an output of its own
/// registers it here before a configuration names it.
/// </summary>
public static class OutputTypes
{
    private static readonly Dictionary<string, Type> Named = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, Func<ILoggerOutput>> Factories = [];

    static OutputTypes()
    {
        Register(static () => new EngineOutput());
        Register(static () => new ConsoleOutput());
    }

    /// <summary>Makes <typeparamref name="T"/> nameable by its qualified name and its former names, made by <paramref name="create"/>.</summary>
    public static void Register<T>(Func<T> create) where T : class, ILoggerOutput
    {
        ArgumentNullException.ThrowIfNull(create);
        lock (Named)
        {
            Factories[typeof(T)] = create;
            Named[typeof(T).FullName!] = typeof(T);
            foreach (FormerlyKnownAsAttribute former in typeof(T).GetCustomAttributes<FormerlyKnownAsAttribute>(false)) Named[former.PreviousName] = typeof(T);
        }
    }

    /// <summary>The output class named <paramref name="name"/>, or null for an empty name or one that names no registered output class.</summary>
    public static Type? Resolve(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (Named) return Named.TryGetValue(name, out Type? known) ? known : null;
    }

    /// <summary>A new output of the registered class <paramref name="type"/>.</summary>
    /// <exception cref="ArgumentException">The class is not registered; the message names it.</exception>
    public static ILoggerOutput Create(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        Func<ILoggerOutput>? create;
        lock (Named) Factories.TryGetValue(type, out create);
        return create?.Invoke()
            ?? throw new ArgumentException($"Output class '{type.FullName}' is not a registered logger output: register it with OutputTypes.Register.", nameof(type));
    }
}

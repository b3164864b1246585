using System.Reflection;

namespace Quorvin.FilteredLogger.Output;

/// <summary>Resolves output class names (qualified, or a former name) to output classes.</summary>
public static class OutputTypes
{
    private static readonly Dictionary<string, Type> Known = Table(typeof(EngineOutput), typeof(ConsoleOutput));

    private static Dictionary<string, Type> Table(params Type[] types)
    {
        var table = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (Type t in types)
        {
            table[t.FullName!] = t;
            foreach (FormerlyKnownAsAttribute former in t.GetCustomAttributes<FormerlyKnownAsAttribute>(false)) table[former.PreviousName] = t;
        }
        return table;
    }

    /// <summary>The output class named <paramref name="name"/>, or null for an empty name or one that names no output class.</summary>
    public static Type? Resolve(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (Known.TryGetValue(name, out Type? known)) return known;
        foreach (Assembly a in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type? t = a.GetType(name, throwOnError: false);
            if (t == null)
                continue;
            if (typeof(ILoggerOutput).IsAssignableFrom(t) && t is { IsAbstract: false } && t.GetConstructor(Type.EmptyTypes) != null) return t;
        }
        return null;
    }
}

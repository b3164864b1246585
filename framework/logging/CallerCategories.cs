using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;

namespace Quorvin.FilteredLogger;

/// <summary>
/// Derives the category paths of the code that called the logger: "N", "N.T", "N.T.M" for method M of class T
/// in namespace N. The paths are built once per calling method and cached.
/// </summary>
internal static class CallerCategories
{
    private static readonly ConcurrentDictionary<MethodBase, string[]> Cache = new();

    /// <summary>The caller's categories, or null when no frame outside the skipped classes is known.</summary>
    public static string[]? Derive(string logClassName, string loggerClassName)
    {
        var trace = new StackTrace(1, false);
        for (int i = 0; i < trace.FrameCount; i++)
        {
            MethodBase? method = trace.GetFrame(i)?.GetMethod();
            Type? type = method?.DeclaringType;
            if (method == null || type == null) continue;
            string? qualified = type.FullName;
            if (qualified == logClassName || qualified == loggerClassName) continue;
            return Cache.GetOrAdd(method, static m => Build(m));
        }
        return null;
    }

    private static string[] Build(MethodBase method)
    {
        Type type = method.DeclaringType!;
        string methodName = method.Name;
        // Lambdas and async or iterator bodies live in generated classes; they belong to the method that wrote them.
        while (type.Name.StartsWith('<') && type.DeclaringType != null)
        {
            if (methodName is "MoveNext" or "Invoke" || methodName.StartsWith('<')) methodName = GeneratedOwnerName(type.Name, methodName);
            type = type.DeclaringType;
        }
        if (methodName.StartsWith('<')) methodName = GeneratedOwnerName(methodName, methodName);
        return ForPath(type.Namespace, type.Name, methodName, type.IsGenericType);
    }

    private static string GeneratedOwnerName(string generatedName, string fallback)
    {
        int end = generatedName.IndexOf('>', StringComparison.Ordinal);
        return end > 1 ? generatedName[1..end] : fallback;
    }

    /// <summary>The category entries of method <paramref name="method"/> of class <paramref name="typeName"/>.</summary>
    internal static string[] ForPath(string? ns, string typeName, string method, bool isGeneric)
    {
        if (isGeneric && typeName.Length > 2) typeName = typeName[..^2];
        // Without a namespace the path "T.M" counts as one entry: its part before the first dot.
        if (string.IsNullOrEmpty(ns)) return [typeName];
        string path = ns + "." + typeName + "." + method;
        int count = 1;
        foreach (char c in path) if (c == '.') count++;
        var entries = new string[count];
        int n = 0;
        for (int i = 0; i < path.Length; i++)
            if (path[i] == '.') entries[n++] = path[..i];
        entries[n] = path;
        return entries;
    }
}

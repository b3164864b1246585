using System.Collections.Concurrent;
using System.Diagnostics;

namespace Quorvin.FilteredLogger;

/// <summary>
/// Derives the category paths of the code that called the logger: "N", "N.T", "N.T.M" for method M of class T
/// in namespace N. The class comes from the file and line the compiler recorded at the call, mapped once to the
/// type declared there; the paths are cached per call site.
/// </summary>
internal static class CallerCategories
{
    private static readonly ConcurrentDictionary<LogCallSite, string[]> BySite = new();
    private static readonly ConcurrentDictionary<(string Type, string Method), string[]> ByMethod = new();

    /// <summary>The caller's categories, or null when the caller cannot be told.</summary>
    public static string[]? Derive(in LogCallSite site, string logClassName, string loggerClassName)
    {
        if (site.IsKnown)
        {
            if (BySite.TryGetValue(site, out string[]? known)) return known;
            if (CallerTypes.TryFind(site.File, site.Line, out CallerTypes.Declaration type))
                return BySite.GetOrAdd(site, ForPath(type.Namespace, type.Name, site.Member, isGeneric: false));
        }
        // Code built without the declaration table (or called with no caller information) falls back to the
        // stack, which the JIT's inlining can hide.
        return FromStack(logClassName, loggerClassName);
    }

    // By method names, not reflection: the native build keeps the names of the methods on its stack traces only.
    private static string[]? FromStack(string logClassName, string loggerClassName)
    {
        var trace = new StackTrace(2, false);
        for (int i = 0; i < trace.FrameCount; i++)
        {
            StackFrame? frame = trace.GetFrame(i);
            DiagnosticMethodInfo? method = frame == null ? null : DiagnosticMethodInfo.Create(frame);
            string? qualified = method?.DeclaringTypeName;
            if (method == null || string.IsNullOrEmpty(qualified)) continue;
            int arguments = qualified.IndexOf('[', StringComparison.Ordinal);
            if (arguments >= 0) qualified = qualified[..arguments];
            if (qualified == logClassName || qualified == loggerClassName || qualified == SelfName) continue;
            return ByMethod.GetOrAdd((qualified, method.Name), static m => FromNames(m.Type, m.Method));
        }
        return null;
    }

    private static readonly string SelfName = typeof(CallerCategories).FullName!;

    /// <summary>The categories of method <paramref name="methodName"/> of the class named <paramref name="qualified"/> ("N.Outer+Inner").</summary>
    internal static string[] FromNames(string qualified, string methodName)
    {
        string[] nesting = qualified.Split('+');
        int dot = nesting[0].LastIndexOf('.');
        string? ns = dot < 0 ? null : nesting[0][..dot];
        nesting[0] = nesting[0][(dot + 1)..];
        int level = nesting.Length - 1;
        // Lambdas and async or iterator bodies live in generated classes; they belong to the method that wrote them.
        while (nesting[level].StartsWith('<') && level > 0)
        {
            if (methodName is "MoveNext" or "Invoke" || methodName.StartsWith('<')) methodName = GeneratedOwnerName(nesting[level], methodName);
            level--;
        }
        if (methodName.StartsWith('<')) methodName = GeneratedOwnerName(methodName, methodName);
        string typeName = nesting[level];
        return ForPath(ns, typeName, methodName, typeName.Contains('`', StringComparison.Ordinal));
    }

    private static string GeneratedOwnerName(string generatedName, string fallback)
    {
        int end = generatedName.IndexOf('>', StringComparison.Ordinal);
        return end > 1 ? generatedName[1..end] : fallback;
    }

    /// <summary>
    /// The category entries of method <paramref name="method"/> of class <paramref name="typeName"/>; a runtime
    /// generic name (<paramref name="isGeneric"/>) loses its arity marker.
    /// </summary>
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

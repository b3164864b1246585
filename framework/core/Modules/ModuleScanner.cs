using System.Reflection;

namespace Quorvin;

/// <summary>Lists the concrete classes of the system's own modules (assemblies marked <see cref="FrameworkModuleAttribute"/>).</summary>
internal static class ModuleScanner
{
    /// <summary>Concrete classes assignable to <typeparamref name="T"/> with a parameterless constructor, ordered by qualified name.</summary>
    public static List<Type> ConcreteTypes<T>()
    {
        var found = new List<Type>();
        foreach (Assembly assembly in Modules())
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                // A module whose classes cannot all be listed contributes the ones that can.
                types = [.. e.Types.Where(static t => t != null).Cast<Type>()];
            }
            foreach (Type t in types)
                if (t is { IsClass: true, IsAbstract: false, ContainsGenericParameters: false } && typeof(T).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
                    found.Add(t);
        }
        found.Sort(static (a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        return found;
    }

    /// <summary>The loaded marked assemblies, plus those that the entry assembly references directly or indirectly.</summary>
    public static List<Assembly> Modules()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var result = new List<Assembly>();
        var pending = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies());
        // A native build holds every assembly it was built from, all loaded: there is nothing further to load.
        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported)
            return [.. pending.Where(static a => a.IsDefined(typeof(FrameworkModuleAttribute), false))];
        if (Assembly.GetEntryAssembly() is { } entry) pending.Enqueue(entry);
        string framework = typeof(ModuleScanner).Assembly.GetName().Name!;
        while (pending.Count > 0)
        {
            Assembly a = pending.Dequeue();
            string? name = a.GetName().Name;
            if (name == null || !seen.Add(name) || IsForeign(name)) continue;
            bool marked = a.IsDefined(typeof(FrameworkModuleAttribute), false);
            if (marked) result.Add(a);
            if (!marked && name != framework && !a.GetReferencedAssemblies().Any(r => r.Name == framework) && a != Assembly.GetEntryAssembly()) continue;
            foreach (AssemblyName reference in a.GetReferencedAssemblies())
            {
                if (reference.Name == null || seen.Contains(reference.Name) || IsForeign(reference.Name)) continue;
                try
                {
                    pending.Enqueue(Assembly.Load(reference));
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // A reference that cannot be loaded has no services for us.
                }
            }
        }
        return result;
    }

    // Standard library, engine and tool modules never hold the system's classes.
    private static bool IsForeign(string name) =>
        name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
        || name.StartsWith("xunit", StringComparison.Ordinal) || name.StartsWith("BenchmarkDotNet", StringComparison.Ordinal)
        || name is "mscorlib" or "netstandard" or "Platform" or "Jitter2" or "plist-cil" or "Raylib-cs" or "testhost";
}

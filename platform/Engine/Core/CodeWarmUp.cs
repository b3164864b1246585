using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Compiles code ahead of its first call. Code first reached in the middle of play (the first pick-up, the first
/// crash, the finish) is otherwise compiled in the frame that reaches it, and the player sees that frame stall.
/// </summary>
public static class CodeWarmUp
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Compiles every method and constructor declared by the types and their nested types; returns how many.
    /// A native build has nothing left to compile: it returns 0 at once.
    /// </summary>
    public static int Compile(IEnumerable<Type> types)
    {
        ArgumentNullException.ThrowIfNull(types);
        if (!RuntimeFeature.IsDynamicCodeCompiled) return 0;
        int compiled = 0;
        foreach (Type type in types) compiled += CompileType(type);
        return compiled;
    }

    private static int CompileType(Type type)
    {
        if (type.ContainsGenericParameters) return 0;
        int compiled = 0;
        foreach (MethodInfo m in type.GetMethods(Declared)) compiled += CompileMethod(m);
        foreach (ConstructorInfo c in type.GetConstructors(Declared)) compiled += CompileMethod(c);
        foreach (Type nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic)) compiled += CompileType(nested);
        return compiled;
    }

    private static int CompileMethod(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() == null) return 0;
        RuntimeHelpers.PrepareMethod(m.MethodHandle);
        return 1;
    }
}

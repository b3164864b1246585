using System.Diagnostics.CodeAnalysis;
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
    /// Whether this process compiles code as it runs (a JIT build). Not <see cref="RuntimeFeature.IsDynamicCodeCompiled"/>:
    /// an app that is also published natively switches that off in its JIT build too, so that both builds take the
    /// same code paths. A native build has compiled nothing at run time when it gets here.
    /// </summary>
    public static bool CompilesAtRunTime => System.Runtime.JitInfo.GetCompiledMethodCount() > 0;

    /// <summary>
    /// Whether the build can list its own methods to compile them: true unless trimmed, as the native build is. There
    /// the warm-ups' reflection is left out of the executable altogether (it would find nothing to compile anyway).
    /// </summary>
    [FeatureSwitchDefinition(ListsCodeSwitch)]
    [FeatureGuard(typeof(RequiresUnreferencedCodeAttribute))]
    public static bool ListsCode { get; } = !AppContext.TryGetSwitch(ListsCodeSwitch, out bool lists) || lists;

    private const string ListsCodeSwitch = "Engine.CodeWarmUp.ListsCode";

    /// <summary>
    /// Compiles every method and constructor declared by the types and their nested types; returns how many.
    /// A native build has nothing left to compile: it returns 0 at once.
    /// </summary>
    public static int Compile(IEnumerable<Type> types)
    {
        ArgumentNullException.ThrowIfNull(types);
        if (!ListsCode || !CompilesAtRunTime) return 0;
        int compiled = 0;
        foreach (Type type in types) compiled += CompileType(type);
        return compiled;
    }

    /// <summary>
    /// Runs <paramref name="warmUp"/> on a thread of its own, so that start-up does not wait for it: the main
    /// thread compiles what it reaches first itself, and finds the rest already compiled when it gets there.
    /// Does nothing in a native build.
    /// </summary>
    public static Task InBackground(string name, Action warmUp)
    {
        ArgumentNullException.ThrowIfNull(warmUp);
        if (!CompilesAtRunTime) return Task.CompletedTask;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                warmUp();
                done.SetResult();
            }
            catch (Exception e)
            {
                // A warm-up only saves time later; whatever went wrong, play goes on and compiles on first use.
                EngineLog.Warning($"{name} warm-up stopped: {e.Message}");
                done.SetException(e);
            }
        })
        { IsBackground = true, Name = name + " warm-up" };
        thread.Start();
        return done.Task;
    }

    [RequiresUnreferencedCode("Lists the methods of the type by reflection.")]
    private static int CompileType(Type type)
    {
        if (type.ContainsGenericParameters) return 0;
        int compiled = 0;
        foreach (MethodInfo m in type.GetMethods(Declared)) compiled += CompileMethod(m);
        foreach (ConstructorInfo c in type.GetConstructors(Declared)) compiled += CompileMethod(c);
        foreach (Type nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic)) compiled += CompileType(nested);
        return compiled;
    }

    [RequiresUnreferencedCode("Reads the method's body by reflection.")]
    private static int CompileMethod(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() == null) return 0;
        RuntimeHelpers.PrepareMethod(m.MethodHandle);
        return 1;
    }
}

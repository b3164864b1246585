using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using Engine;

namespace Desktop.Tests;

/// <summary>
/// The engine is one per process and every test starts from a fresh one: each class that keeps mutable static state
/// registers a reset with the engine, which runs them all. This finds the classes that keep such state without one.
/// </summary>
[Collection("Engine")]
public sealed class StaticResetTests
{
    // Reset by EngineRuntime.Reset itself rather than through a registration.
    private static readonly HashSet<string> ResetByTheEngine =
    [
        "Engine.EngineRuntime", "Engine.Time", "Engine.Input", "Engine.InputFeed", "Engine.Screen", "Engine.Scenes",
        "Engine.NativeMessages", "Engine.RandomSource", "Engine.AppInfo", "Engine.DiskSpace", "Engine.Preferences",
        "Engine.RoutineScheduler", "Engine.NetworkConnection",
    ];

    // State that belongs to the process, not to one run of the engine, and so outlives a reset on purpose.
    private static readonly Dictionary<string, string> ProcessWide = new()
    {
        // The host's own: the process's entry, its data directory's lock, the embedded backend and the warm-ups,
        // which a first-launch restart keeps.
        ["Desktop.Program"] = "the host's run",
        ["Desktop.PublisherBackend.EmbeddedBackend"] = "the publisher's backend stands beside the app and outlives its restarts",
        ["Desktop.StartUpWarmUp"] = "runs once per process",
        ["GameWarmUp"] = "runs once per process",
        ["Engine.Physics.PhysicsWarmUp"] = "runs once per process",
        ["Engine.CodeWarmUp"] = "which code was compiled ahead: a fact of the process",
        ["Engine.Hosting.EngineBoot"] = "the default device, set once as a test or bench assembly loads",
        ["Engine.EngineLog"] = "where the host echoes the log, and its listeners",
        ["Engine.Audio.AudioOut"] = "the audio device belongs to the window",
        ["Desktop.Audio.AlsaMessages"] = "the sound library is silenced once for the process",
        ["Engine.Rendering.Screenshots"] = "the window that draws belongs to the host",
        ["GameSetup"] = "the scene builder the host chose",
        ["Device.Ads.ViewerSettings"] = "whether a person or a script answers the ads, chosen by the host",
        // Facts of the types and the code, the same in every run: caches and registries filled as assemblies load.
        ["Engine.CallbackMasks"] = "which callbacks each component type overrides",
        ["Engine.ComponentClasses"] = "component types by name",
        ["Engine.JavaBridge"] = "the Java classes by name, each registered by the class that stands for it",
        ["Engine.Rendering.ShaderProperty"] = "property names to ids",
        ["Engine.Rendering.PrimitiveMeshes"] = "the shared primitive meshes, never changed",
        ["BlobShadow"] = "the shared shadow disc, never changed",
        ["Engine.Physics.ContactOrder"] = "a scratch buffer, emptied at each use",
        ["Engine.Video.StaleDecoders"] = "decoders left by an earlier process are swept once",
        ["Device.Profile.DeviceProfileSections"] = "the profile's section readers",
        ["Quorvin.ConfigTypes"] = "configuration node types",
        ["Quorvin.ModuleTypes"] = "framework module types",
        ["Quorvin.NodeSerializer"] = "field tables of node types",
        ["Quorvin.CrossPromo.WaterfallsSources"] = "waterfall source types",
        ["Quorvin.FilteredLogger.CallerCategories"] = "callers' categories, facts of the code",
        ["Quorvin.FilteredLogger.CallerTypes"] = "source files' types, facts of the code",
        ["Quorvin.FilteredLogger.Output.OutputTypes"] = "logger output types",
        ["Vantrel.HyperCasual.KitSnapshot"] = "the snapshot's field readers, registered by the kit's classes",
        // Settings the host or a service sets for the process (addresses, limits), and downloads still running on
        // their threads, which a reset does not stop.
        ["Quorvin.Assets.AssetsResourcesLoader"] = "the limits, set as the assets service starts and put back as it stops",
        ["Quorvin.Assets.AssetFileDownloadRequest"] = "downloads in flight on their own threads",
        ["Quorvin.CrossPromo.StoreLink"] = "the store's web host, a setting",
        ["Quorvin.CrossPromo.WaterfallsSourceConfigNode"] = "the backend's address, set by the host",
        ["Vantrel.HyperCasual.ImpressionServer"] = "the impression server's address, set by the host",
    };

    private static readonly string[] Assemblies = ["Engine", "Device", "Framework", "Kit", "Game", "CargoDash"];

    private static bool IsMutableCollection(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() is var g
        && (g == typeof(List<>) || g == typeof(Dictionary<,>) || g == typeof(HashSet<>) || g == typeof(Queue<>)
            || g == typeof(Stack<>) || g == typeof(System.Collections.Concurrent.ConcurrentDictionary<,>)
            || g == typeof(System.Collections.Concurrent.ConcurrentQueue<>) || g == typeof(SortedDictionary<,>));

    private static Type Outermost(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    [Fact]
    public void Every_class_with_mutable_static_state_registers_its_reset()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        List<Type> types = [.. Assemblies.Select(static name => Assembly.Load(name))
            .SelectMany(static a => a.GetTypes())
            .Where(static t => !t.Name.Contains('<', StringComparison.Ordinal) && !t.IsGenericTypeDefinition
                && !typeof(JsonSerializerContext).IsAssignableFrom(t) && t.GetCustomAttribute<CompilerGeneratedAttribute>() == null)];
        // Static constructors are where the classes register.
        foreach (Type t in types) RuntimeHelpers.RunClassConstructor(t.TypeHandle);
        HashSet<Type> registered = [.. EngineRuntime.RegisteredResets().Select(static a => a.Method.DeclaringType!).Select(Outermost)];

        var missing = new List<string>();
        foreach (Type t in types)
        {
            Type owner = Outermost(t);
            string name = owner.FullName ?? owner.Name;
            if (registered.Contains(owner) || ResetByTheEngine.Contains(name) || ProcessWide.ContainsKey(name)) continue;
            foreach (FieldInfo f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral) continue;
                bool backing = f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal);
                if (f.Name.Contains('<', StringComparison.Ordinal) && !backing) continue;
                if (f.IsInitOnly && !IsMutableCollection(f.FieldType)) continue;
                missing.Add($"{t.FullName}.{f.Name}");
            }
        }

        Assert.True(missing.Count == 0, "Mutable static state with no registered reset:\n" + string.Join("\n", missing.Order(StringComparer.Ordinal)));
    }
}

namespace Engine;

/// <summary>
/// Scenes registered by build index (0 is the start scene) as builders that create their objects.
/// A load replaces every object not marked to survive scene loads, between frames.
/// </summary>
public static class Scenes
{
    private static readonly SortedDictionary<int, (string Name, Action Build)> _registered = [];
    private static int? _pending;

    /// <summary>Build index of the active scene; -1 before the first load.</summary>
    public static int ActiveIndex { get; private set; } = -1;

    public static string ActiveName => _registered.TryGetValue(ActiveIndex, out var s) ? s.Name : string.Empty;

    public static int Count => _registered.Count;

    public static bool LoadPending => _pending.HasValue;

    /// <summary>Raised after a scene has been built and its objects woken, with its build index.</summary>
    public static event Action<int>? SceneLoaded;

    /// <summary>Scenes loaded so far in the process (a run's figures tell the frames that loaded one from the others).</summary>
    public static int Loads { get; private set; }

    public static void Register(int buildIndex, string name, Action build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        if (buildIndex < 0) throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "Build indices start at 0.");
        _registered[buildIndex] = (name, build);
    }

    public static bool IsRegistered(int buildIndex) => _registered.ContainsKey(buildIndex);

    public static string NameOf(int buildIndex) => _registered.TryGetValue(buildIndex, out var s) ? s.Name : string.Empty;

    /// <summary>Asks for a scene load; it happens after the current frame's logic. An unknown index is logged and ignored.</summary>
    public static void Load(int buildIndex)
    {
        if (!_registered.ContainsKey(buildIndex))
        {
            EngineLog.Error($"Scene with build index {buildIndex} is not registered (registered: {string.Join(", ", _registered.Keys)}).");
            return;
        }
        _pending = buildIndex;
    }

    /// <summary>Loads a scene now (hosts use it for the first scene; game code calls <see cref="Load"/>).</summary>
    public static void LoadImmediate(int buildIndex)
    {
        if (!_registered.TryGetValue(buildIndex, out var scene))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"Scene with build index {buildIndex} is not registered.");
        _pending = null;
        EngineRuntime.UnloadSceneObjects();
        ActiveIndex = buildIndex;
        using (EngineRuntime.BeginBatch())
        {
            try
            {
                scene.Build();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"Building scene {buildIndex} \"{scene.Name}\" failed");
            }
        }
        Loads++;
        SceneLoaded?.Invoke(buildIndex);
    }

    internal static void RunPendingLoad()
    {
        if (_pending is int index) LoadImmediate(index);
    }

    internal static void Reset()
    {
        _pending = null;
        ActiveIndex = -1;
        SceneLoaded = null;
    }

    /// <summary>Forgets every registration (tests that register their own scenes).</summary>
    public static void ClearRegistrations() => _registered.Clear();
}

/*
 * Walks a plan of services with a single index, starting each one only after the one before it has
 * answered, and later unwinds the list of started services from its end. Both Initialize overloads
 * lead to Start, which prepares the configuration and hands StartNext to the remote-configuration
 * handler; OnStarted records each answer and Finish reports the outcome. Deinitialize runs
 * StopNext until the list is empty, then stops the handler and ends in Stopped. The static fields
 * carry the state across callbacks that may answer much later.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using Engine;
using Quorvin.Assets;
using Quorvin.Data;
using Quorvin.FilteredLoggerConfigurator;
using Quorvin.Initialization;
using Quorvin.Localization;
using Quorvin.Utility;

namespace Quorvin;

/// <summary>
/// The framework's start and stop: loads the configuration, then creates and starts the services one after
/// another in the order their declarations give (each after those it names in <see cref="InitializeAfterServicesAttribute"/>),
/// and finds them by interface. Stopping runs in the reverse order.
/// </summary>
public static class Core
{
    /// <summary>
    /// Holds only services that reported success, in the order they did so; StopNext takes them
    /// from the end.
    /// </summary>
    private static readonly List<ICoreService> started = [];
    /// <summary>
    /// Maps a service's class, its base classes and its interfaces to the first started service
    /// that claimed each.
    /// </summary>
    private static readonly Dictionary<Type, ICoreService> registry = [];
    private static List<PlannedService> plan = [];
    /// <summary>
    /// Index in the plan of the next service to start; setting it to plan.Count ends the walk.
    /// </summary>
    private static int next;
    private static bool failed;
    /// <summary>
    /// Set by any failure, whereas the flag above is set only for a service the framework cannot
    /// start without. When just an optional service fails, the start still succeeds but
    /// ConfigTools.StartSucceeded is not called.
    /// </summary>
    private static bool anyFailed;
    private static Action<bool>? startCallback;

    static Core() => EngineRuntime.RegisterReset(Reset);

    /// <summary>The framework's configuration (loaded on first use).</summary>
    public static Config Config => ConfigTools.LoadConfig();

    public static bool IsInitialized { get; private set; }
    public static bool IsInitializing { get; private set; }
    public static bool IsShuttingDown { get; private set; }
    public static bool IsDeinitializing { get; private set; }

    public static event Action? WillInitialize;
    public static event Action? InitializationSucceeded;
    public static event Action? InitializationFailed;
    public static event Action? WillDeinitialize;
    public static event Action? Deinitialized;

    /// <summary>The handler that brings remote patches of the configuration; created at start when unset.</summary>
    public static IRemoteConfigHandler? RemoteConfigHandler { get; set; }

    /// <summary>
    /// Looked up anew on each read, so this and the shortcuts below are null until a matching
    /// service has started, and again once everything has stopped.
    /// </summary>
    public static IEngineHost? EngineHost => GetService<IEngineHost>();

    public static ILoggerConfiguratorService? LoggerConfigurator => GetService<ILoggerConfiguratorService>();

    public static IAssetsService? Assets => GetService<IAssetsService>();

    /// <summary>The data module, when one is installed (this build has none of its own).</summary>
    public static IDataService? Data => GetService<IDataService>();

    /// <summary>The localisation service: the framework's own (texts from the "localization" node) or another module's.</summary>
    public static ILocalizationService? Localization => GetService<ILocalizationService>();

    /// <summary>The started services in start order.</summary>
    public static IReadOnlyList<ICoreService> Services => started;

    /// <summary>The started service that is or implements <typeparamref name="T"/>, or null.</summary>
    public static T? GetService<T>() where T : class
    {
        // The scan below covers types that Register leaves out, such as ICoreService, for which
        // the earliest started service is returned.
        if (registry.TryGetValue(typeof(T), out ICoreService? service)) return service as T;
        foreach (ICoreService s in started)
            if (s is T t) return t;
        return null;
    }

    /// <summary>Starts the framework with every service class of the system's modules (<see cref="ModuleTypes"/>).</summary>
    public static void Initialize(Action<bool>? callback = null) => Start(ModuleTypes.Of<ICoreService>(), callback);

    /// <summary>
    /// Starts the framework with the given service classes; <paramref name="callback"/> hears whether it started.
    /// A class that is not registered with <see cref="ModuleTypes"/> is created by reflection.
    /// </summary>
    [RequiresUnreferencedCode("Creates the given classes by reflection; the native build starts the registered ones through Initialize(callback).")]
    public static void Initialize(IEnumerable<Type> serviceTypes, Action<bool>? callback = null)
    {
        ArgumentNullException.ThrowIfNull(serviceTypes);
        // A registered entry wins, so its own factory is used. Other classes are made by
        // reflection, which needs a parameterless constructor but accepts a non-public one.
        Start([.. serviceTypes.Select(static t => ModuleTypes.Find(t) ?? new ModuleType(t, () => Activator.CreateInstance(t, nonPublic: true)!))], callback);
    }

    private static void Start(List<ModuleType> serviceTypes, Action<bool>? callback)
    {
        // A repeated call reports the present state: true when the framework is running, false
        // while an earlier start is still under way.
        if (IsInitialized || IsInitializing)
        {
            Log.Warning("The framework is already initialized or initializing.");
            callback?.Invoke(IsInitialized);
            return;
        }
        IsInitializing = true;
        failed = false;
        anyFailed = false;
        startCallback = callback;
        ThreadUtility.SetMainThreadId();
        Engine.Application.CacheRuntimeValues();
        WillInitialize?.Invoke();
        // Invalid configuration data becomes a failed start before any plan is built, so the
        // caller hears false instead of getting the exception.
        try
        {
            ConfigTools.LoadConfig();
            ConfigTools.BeginStart();
        }
        catch (InvalidDataException)
        {
            Finish(false);
            return;
        }
        plan = ServicePlan.Build(serviceTypes);
        next = 0;
        // Keeps a handler assigned before this point or left from an earlier start.
        RemoteConfigHandler ??= new PluginsRemoteConfigHandler();
        // No service starts until the handler calls StartNext; until then IsInitializing stays
        // true.
        RemoteConfigHandler.Initialize(StartNext);
    }

    /// <summary>
    /// Handles both ways an asynchronous service can answer. An answer given inside Start sets
    /// answered and lets the loop go on; a later one finds waiting true and calls StartNext again,
    /// after this call has returned. Ten services that answer at once therefore run in one loop,
    /// not in ten nested calls.
    /// </summary>
    private static void StartNext()
    {
        while (IsInitializing && next < plan.Count)
        {
            PlannedService planned = plan[next++];
            ICoreService service = planned.Instance;
            if (service is AsyncCoreService async)
            {
                bool answered = false;
                bool waiting = false;
                try
                {
                    async.Start(success =>
                    {
                        answered = true;
                        OnStarted(planned, success);
                        if (waiting) StartNext();
                    });
                }
#pragma warning disable CA1031 // A service that throws while starting has failed to start; the others go on.
                catch (Exception e)
                {
                    Log.ErrorFormat("Service '{0}' failed to initialize:\n{1}", service.GetType().FullName, e);
                    // A service that answered before throwing keeps that answer; a second report
                    // would count it as both started and failed.
                    if (!answered)
                    {
                        answered = true;
                        OnStarted(planned, false);
                    }
                }
                if (!answered)
                {
                    waiting = true;
                    return;
                }
            }
            else if (service is CoreService sync)
            {
                bool ok = true;
                try
                {
                    sync.Start();
                }
                catch (Exception e)
                {
                    Log.ErrorFormat("Service '{0}' failed to initialize:\n{1}", service.GetType().FullName, e);
                    ok = false;
                }
#pragma warning restore CA1031
                OnStarted(planned, ok);
            }
        }
        // An empty plan comes straight here and counts as success.
        if (IsInitializing && next >= plan.Count) Finish(!failed);
    }

    private static void OnStarted(PlannedService planned, bool success)
    {
        // Answers that arrive after the start has finished are dropped.
        if (!IsInitializing) return;
        ICoreService service = planned.Instance;
        if (success)
        {
            started.Add(service);
            Register(planned);
            return;
        }
        anyFailed = true;
        if (ServicePlan.FailsCoreOnFailure(planned.Type))
        {
            Log.ErrorFormat("Service '{0}' failed to initialize; the framework cannot start.", service.GetType().FullName);
            failed = true;
            // Skips the remaining services. Those already started stay in the list until
            // Deinitialize stops them.
            next = plan.Count;
            return;
        }
        Log.ErrorFormat("Service '{0}' failed to initialize.", service.GetType().FullName);
    }

    private static void Register(PlannedService planned)
    {
        ICoreService service = planned.Instance;
        // TryAdd lets the first started service keep a type that a later one shares. The walk ends
        // at the framework's base classes, which identify no particular service.
        for (Type? t = planned.Type.Type; t != null && t != typeof(CoreService) && t != typeof(AsyncCoreService) && t != typeof(object); t = t.BaseType)
            registry.TryAdd(t, service);
        foreach (Type i in planned.Type.Type.GetInterfaces())
            if (i != typeof(ICoreService)) registry.TryAdd(i, service);
    }

    /// <summary>
    /// The flags change before the events, so handlers see the final state. The stored callback is
    /// taken and cleared first, so a new start made from a handler can store its own.
    /// </summary>
    private static void Finish(bool success)
    {
        IsInitializing = false;
        IsInitialized = success;
        Action<bool>? callback = startCallback;
        startCallback = null;
        if (success && !anyFailed) ConfigTools.StartSucceeded();
        if (success) InitializationSucceeded?.Invoke();
        else InitializationFailed?.Invoke();
        callback?.Invoke(success);
    }

    /// <summary>Stops the started services in reverse start order, then the remote-configuration handler.</summary>
    public static void Deinitialize(Action? callback = null)
    {
        if (IsDeinitializing) return;
        // After a failed start IsInitialized is false although earlier services may be running, so
        // the list is checked too.
        if (!IsInitialized && started.Count == 0)
        {
            callback?.Invoke();
            return;
        }
        IsDeinitializing = true;
        WillDeinitialize?.Invoke();
        StopNext(callback);
    }

    /// <summary>Stops the framework because the application is ending.</summary>
    public static void Shutdown(Action? callback = null)
    {
        // Set before WillDeinitialize is raised, so its handlers can tell the application's end
        // from an ordinary stop; only Reset clears it.
        IsShuttingDown = true;
        Deinitialize(callback);
    }

    /// <summary>
    /// Services started as A, B, C stop as C, B, A. Each is removed before its Stop is called, so a
    /// late answer resumes with the next one left in the list; answered and waiting work as in
    /// StartNext. An exception counts as an answer, so the walk goes on.
    /// </summary>
    private static void StopNext(Action? callback)
    {
        while (started.Count > 0)
        {
            ICoreService service = started[^1];
            started.RemoveAt(started.Count - 1);
            if (service is AsyncCoreService async)
            {
                bool answered = false;
                bool waiting = false;
                try
                {
                    async.Stop(() =>
                    {
                        answered = true;
                        if (waiting) StopNext(callback);
                    });
                }
#pragma warning disable CA1031 // One service failing to stop must not keep the others running.
                catch (Exception e)
                {
                    Log.ErrorFormat("Service '{0}' failed to deinitialize:\n{1}", service.GetType().FullName, e);
                    answered = true;
                }
                if (!answered)
                {
                    waiting = true;
                    return;
                }
            }
            else if (service is CoreService sync)
            {
                try
                {
                    sync.Stop();
                }
                catch (Exception e)
                {
                    Log.ErrorFormat("Service '{0}' failed to deinitialize:\n{1}", service.GetType().FullName, e);
                }
#pragma warning restore CA1031
            }
        }
        // Cleared only after the last service, so a stopping service can still find others by
        // their registered types.
        registry.Clear();
        IRemoteConfigHandler? handler = RemoteConfigHandler;
        if (handler != null) handler.Deinitialize(() => Stopped(callback));
        else Stopped(callback);
    }

    /// <summary>
    /// After a successful start IsInitialized stays true until here, which makes Start refuse while
    /// services are stopping. Clearing the flags before the event lets a handler start the
    /// framework again.
    /// </summary>
    private static void Stopped(Action? callback)
    {
        IsInitialized = false;
        IsDeinitializing = false;
        Deinitialized?.Invoke();
        callback?.Invoke();
    }

    /// <summary>
    /// Forgets the services without stopping them and drops event subscribers and the handler, so
    /// the next start begins from the initial state.
    /// </summary>
    private static void Reset()
    {
        started.Clear();
        registry.Clear();
        plan = [];
        next = 0;
        failed = false;
        anyFailed = false;
        startCallback = null;
        IsInitialized = IsInitializing = IsShuttingDown = IsDeinitializing = false;
        WillInitialize = InitializationSucceeded = InitializationFailed = WillDeinitialize = Deinitialized = null;
        RemoteConfigHandler = null;
    }

    /// <summary>
    /// The invariant culture keeps 1.5 as "1.5" where the current one might write "1,5"; null gives
    /// an empty string.
    /// </summary>
    internal static string Describe(object entry) =>
        entry is Type t ? t.FullName ?? t.Name : Convert.ToString(entry, CultureInfo.InvariantCulture) ?? string.Empty;

    /// <summary>
    /// Attribute inheritance follows base classes but not interfaces, so those are read separately.
    /// An attribute declared on both the class and an interface is returned twice.
    /// </summary>
    internal static IEnumerable<T> Declared<T>([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.Interfaces)] Type type) where T : Attribute =>
        type.GetCustomAttributes<T>(true).Concat(type.GetInterfaces().SelectMany(static i => i.GetCustomAttributes<T>(true)));
}

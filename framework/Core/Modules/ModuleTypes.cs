using System.Diagnostics.CodeAnalysis;
using Quorvin.Assets;
using Quorvin.CrossPromo;
using Quorvin.FilteredLoggerConfigurator;
using Quorvin.Localization;
using Quorvin.Native;
using Quorvin.Plugins;
using Quorvin.Privacy;
using Quorvin.Privacy.Data;

namespace Quorvin;

/// <summary>
/// The classes of the system's modules that the framework creates by kind: the services that
/// <see cref="Core.Initialize(Action{bool}?)"/> starts, the logger's configuration loaders and the platform's
/// advertising-identifier data. The framework's own are known from the start; another module registers its classes
/// here before the framework starts. A list, not a search of the loaded assemblies, so that the native build finds
/// the same classes.
/// </summary>
public static class ModuleTypes
{
    private static readonly object Gate = new();
    private static readonly List<ModuleType> Types = [];

    static ModuleTypes()
    {
        Register(static () => new EngineHost());
        Register(static () => new AssetsService());
        Register(static () => new LoggerConfiguratorService());
        Register(static () => new ConsentService());
        Register(static () => new CrossPromoService());
        Register(static () => new PluginsService());
        Register(static () => new FirebaseCrashlyticsService());
        Register(static () => new FirebaseMessagingService());
        Register(static () => new LocalizationService());
        Register(static () => new LoggerConfiguratorOutputLoader());
        Register(static () => new EngineAdvertisingIdentifierStatusData());
    }

    /// <summary>Adds <typeparamref name="T"/>, made by <paramref name="create"/>; a class registered again keeps its first factory.</summary>
    public static void Register<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.Interfaces)] T>(Func<T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        lock (Gate)
        {
            if (Types.Exists(static t => t.Type == typeof(T))) return;
            Types.Add(new ModuleType(typeof(T), create));
        }
    }

    /// <summary>The registered concrete classes assignable to <typeparamref name="T"/>, ordered by qualified name.</summary>
    public static List<ModuleType> Of<T>() where T : class
    {
        List<ModuleType> found;
        lock (Gate) found = Types.FindAll(static t => typeof(T).IsAssignableFrom(t.Type));
        found.Sort(static (a, b) => string.CompareOrdinal(a.Type.FullName, b.Type.FullName));
        return found;
    }

    /// <summary>The registered entry of <paramref name="type"/>, or null.</summary>
    public static ModuleType? Find(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (Gate) return Types.Find(t => t.Type == type);
    }
}

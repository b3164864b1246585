/*
 * Narrows a set of candidate classes in stages and creates instances only of those that remain.
 * Build drops repeated and unsuitable types, settles which class provides each identifying
 * interface, removes classes with unmet requirements, orders the rest and creates them in that
 * order. Requirements and ordering both resolve their declared types or names through Matches. No
 * stage keeps state between calls, and each class left out for a reason other than repetition is
 * logged while the plan goes on.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Quorvin;

/// <summary>A service to start, with the class entry it was made from.</summary>
internal sealed record PlannedService(ModuleType Type, ICoreService Instance);

/// <summary>
/// Turns service classes into the list of instances to start: one class per identifying interface (the
/// interface's default type wins), services whose required services are missing left out, the per-frame host
/// first, and every other service after those it names in <see cref="InitializeAfterServicesAttribute"/>.
/// </summary>
internal static class ServicePlan
{
    public static List<PlannedService> Build(IEnumerable<ModuleType> serviceTypes)
    {
        List<ModuleType> types = [.. serviceTypes.DistinctBy(static t => t.Type).Where(IsService)];
        // Runs before the requirement check, so a requirement can only be met by a class that will
        // really be in the plan.
        types = OnePerIdentifyingInterface(types);
        types = WithRequiredServices(types);
        List<ModuleType> ordered = Order(types);
        var instances = new List<PlannedService>(ordered.Count);
        foreach (ModuleType t in ordered)
        {
            try
            {
                instances.Add(new PlannedService(t, (ICoreService)t.Create()));
            }
#pragma warning disable CA1031 // A service that cannot be created is left out; the others start.
            catch (Exception e)
#pragma warning restore CA1031
            {
                // Reflection wraps an exception thrown by a constructor, so the inner one is
                // logged to show the real cause.
                Log.ErrorFormat("Service '{0}' cannot be created:\n{1}", t, e is TargetInvocationException { InnerException: { } inner } ? inner : e);
            }
        }
        return instances;
    }

    /// <summary>
    /// Accepts only concrete classes derived from one of the two service bases, which is what lets
    /// Build cast each created object to ICoreService.
    /// </summary>
    private static bool IsService(ModuleType t)
    {
        bool ok = t.Type is { IsClass: true, IsAbstract: false } && (typeof(CoreService).IsAssignableFrom(t.Type) || typeof(AsyncCoreService).IsAssignableFrom(t.Type));
        if (!ok) Log.ErrorFormat("Type '{0}' is not a framework service.", t);
        return ok;
    }

    /// <summary>
    /// False when the service declares no such attribute: a failed start counts against the
    /// framework only on request.
    /// </summary>
    public static bool FailsCoreOnFailure(ModuleType service) =>
        Core.Declared<ServiceInitializationConfigurationAttribute>(service.Type).Any(static a => a.FailCoreInitializationOnServiceInitializationFail);

    /// <summary>
    /// The marker must stand on the interface itself; an interface that merely extends a marked one
    /// does not count, though the marked one is still found through GetInterfaces.
    /// </summary>
    private static IEnumerable<Type> IdentifyingInterfaces([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.Interfaces)] Type t) =>
        t.GetInterfaces().Where(static i => i.IsDefined(typeof(ServiceIdentifyingTypeAttribute), false));

    /// <summary>
    /// Classes without an identifying interface join no group and pass through untouched. A class
    /// dropped for one interface is out of the plan altogether, whatever else it provides.
    /// </summary>
    private static List<ModuleType> OnePerIdentifyingInterface(List<ModuleType> types)
    {
        var dropped = new HashSet<ModuleType>();
        foreach (IGrouping<Type, ModuleType> group in types.SelectMany(t => IdentifyingInterfaces(t.Type).Select(i => (i, t))).GroupBy(static p => p.i, static p => p.t))
        {
            List<ModuleType> candidates = [.. group];
            if (candidates.Count < 2) continue;
            string? preferred = group.Key.GetCustomAttribute<ServiceTypeKeyAttribute>()?.DefaultType;
            // Without a default type, or when no candidate bears its name, the first candidate in
            // the given order wins.
            ModuleType keep = candidates.FirstOrDefault(t => preferred != null && Names(t.Type).Contains(preferred)) ?? candidates[0];
            foreach (ModuleType t in candidates)
            {
                if (t == keep) continue;
                dropped.Add(t);
                Log.WarningFormat("Service '{0}' is not started: '{1}' already provides '{2}'.", t, keep, group.Key.FullName);
            }
        }
        return [.. types.Where(t => !dropped.Contains(t))];
    }

    private static List<ModuleType> WithRequiredServices(List<ModuleType> types)
    {
        // Removing one service can break another, so passes repeat until one removes nothing. With
        // A requiring B and B requiring a missing C, the list [A, B] loses B in the first pass and
        // A in the second; the third changes nothing.
        bool changed = true;
        while (changed)
        {
            changed = false;
            // Iterates over a copy because the loop body removes entries from the list itself.
            foreach (ModuleType t in types.ToArray())
            {
                foreach (object required in Core.Declared<RequiredServicesAttribute>(t.Type).SelectMany(static a => a.Services))
                {
                    if (types.Exists(other => Matches(other, required))) continue;
                    Log.ErrorFormat("Service '{0}' requires '{1}', which is not installed; it is not started.", t, Core.Describe(required));
                    types.Remove(t);
                    changed = true;
                    break;
                }
            }
        }
        return types;
    }

    private static List<ModuleType> Order(List<ModuleType> types)
    {
        // The host first; the others keep their given order (a stable partition, whatever their number).
        List<ModuleType> remaining = [.. types.Where(IsHost), .. types.Where(static t => !IsHost(t))];
        var ordered = new List<ModuleType>(types.Count);
        while (remaining.Count > 0)
        {
            // Picks the first service that waits for nothing still remaining. A named service that
            // is not in the plan blocks nobody, and a service matching its own declaration does
            // not wait for itself. For [A, B] with A after B, B is taken first, then A. A host
            // that declares such a wait is held back like any other service.
            ModuleType? ready = remaining.Find(t => Core.Declared<InitializeAfterServicesAttribute>(t.Type)
                .SelectMany(static a => a.Services)
                .All(after => !remaining.Exists(other => other != t && Matches(other, after))));
            if (ready == null)
            {
                // Nothing is ready, so some services wait in a circle; forcing the first one out
                // shortens the list and guarantees that the loop ends.
                ready = remaining[0];
                Log.ErrorFormat("Services '{0}' wait for each other; '{1}' starts first.", string.Join("', '", remaining), ready);
            }
            remaining.Remove(ready);
            ordered.Add(ready);
        }
        return ordered;
    }

    private static bool IsHost(ModuleType t) => typeof(IEngineHost).IsAssignableFrom(t.Type);

    /// <summary>
    /// A declared type matches by assignability, so a base class or interface will do; a declared
    /// name must equal one of Names exactly, including case.
    /// </summary>
    private static bool Matches(ModuleType service, object declared) => declared switch
    {
        Type type => type.IsAssignableFrom(service.Type),
        string name => Names(service.Type).Contains(name),
        _ => false,
    };

    /// <summary>
    /// Collects full, simple and former names of the class and its interfaces. Base classes are not
    /// included, so they can be matched by type but not by name.
    /// </summary>
    private static HashSet<string> Names([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.Interfaces)] Type service)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (Type t in service.GetInterfaces().Prepend(service))
        {
            if (t.FullName != null) names.Add(t.FullName);
            names.Add(t.Name);
            foreach (FormerlyKnownAsAttribute former in t.GetCustomAttributes<FormerlyKnownAsAttribute>(false)) names.Add(former.PreviousName);
        }
        return names;
    }
}

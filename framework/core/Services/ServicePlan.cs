using System.Reflection;

namespace Quorvin;

/// <summary>
/// Turns service classes into the list of instances to start: one class per identifying interface (the
/// interface's default type wins), services whose required services are missing left out, the per-frame host
/// first, and every other service after those it names in <see cref="InitializeAfterServicesAttribute"/>.
/// </summary>
internal static class ServicePlan
{
    public static List<ICoreService> Build(IEnumerable<Type> serviceTypes)
    {
        List<Type> types = [.. serviceTypes.Distinct().Where(IsService)];
        types = OnePerIdentifyingInterface(types);
        types = WithRequiredServices(types);
        List<Type> ordered = Order(types);
        var instances = new List<ICoreService>(ordered.Count);
        foreach (Type t in ordered)
        {
            try
            {
                instances.Add((ICoreService)Activator.CreateInstance(t, nonPublic: true)!);
            }
            catch (TargetInvocationException e)
            {
                Log.ErrorFormat("Service '{0}' cannot be created:\n{1}", t.FullName, e.InnerException ?? e);
            }
        }
        return instances;
    }

    private static bool IsService(Type t)
    {
        bool ok = t is { IsClass: true, IsAbstract: false } && (typeof(CoreService).IsAssignableFrom(t) || typeof(AsyncCoreService).IsAssignableFrom(t));
        if (!ok) Log.ErrorFormat("Type '{0}' is not a framework service.", t.FullName);
        return ok;
    }

    public static bool FailsCoreOnFailure(Type service) =>
        Core.Declared<ServiceInitializationConfigurationAttribute>(service).Any(static a => a.FailCoreInitializationOnServiceInitializationFail);

    private static IEnumerable<Type> IdentifyingInterfaces(Type t) =>
        t.GetInterfaces().Where(static i => i.IsDefined(typeof(ServiceIdentifyingTypeAttribute), false));

    private static List<Type> OnePerIdentifyingInterface(List<Type> types)
    {
        var dropped = new HashSet<Type>();
        foreach (IGrouping<Type, Type> group in types.SelectMany(t => IdentifyingInterfaces(t).Select(i => (i, t))).GroupBy(static p => p.i, static p => p.t))
        {
            List<Type> candidates = [.. group];
            if (candidates.Count < 2) continue;
            string? preferred = group.Key.GetCustomAttribute<ServiceTypeKeyAttribute>()?.DefaultType;
            Type keep = candidates.FirstOrDefault(t => preferred != null && Names(t).Contains(preferred)) ?? candidates[0];
            foreach (Type t in candidates)
            {
                if (t == keep) continue;
                dropped.Add(t);
                Log.WarningFormat("Service '{0}' is not started: '{1}' already provides '{2}'.", t.FullName, keep.FullName, group.Key.FullName);
            }
        }
        return [.. types.Where(t => !dropped.Contains(t))];
    }

    private static List<Type> WithRequiredServices(List<Type> types)
    {
        bool changed = true;
        while (changed)
        {
            changed = false;
            foreach (Type t in types.ToArray())
            {
                foreach (object required in Core.Declared<RequiredServicesAttribute>(t).SelectMany(static a => a.Services))
                {
                    if (types.Exists(other => Matches(other, required))) continue;
                    Log.ErrorFormat("Service '{0}' requires '{1}', which is not installed; it is not started.", t.FullName, Core.Describe(required));
                    types.Remove(t);
                    changed = true;
                    break;
                }
            }
        }
        return types;
    }

    private static List<Type> Order(List<Type> types)
    {
        // The host first; the others keep their given order (a stable partition, whatever their number).
        List<Type> remaining = [.. types.Where(IsHost), .. types.Where(static t => !IsHost(t))];
        var ordered = new List<Type>(types.Count);
        while (remaining.Count > 0)
        {
            Type? ready = remaining.Find(t => Core.Declared<InitializeAfterServicesAttribute>(t)
                .SelectMany(static a => a.Services)
                .All(after => !remaining.Exists(other => other != t && Matches(other, after))));
            if (ready == null)
            {
                ready = remaining[0];
                Log.ErrorFormat("Services '{0}' wait for each other; '{1}' starts first.", string.Join("', '", remaining.Select(static r => r.FullName)), ready.FullName);
            }
            remaining.Remove(ready);
            ordered.Add(ready);
        }
        return ordered;
    }

    private static bool IsHost(Type t) => typeof(IEngineHost).IsAssignableFrom(t);

    private static bool Matches(Type service, object declared) => declared switch
    {
        Type type => type.IsAssignableFrom(service),
        string name => Names(service).Contains(name),
        _ => false,
    };

    private static HashSet<string> Names(Type service)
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

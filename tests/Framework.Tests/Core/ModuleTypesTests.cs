/*
 * Checks the framework's type registry against what reflection finds in the framework assembly,
 * then checks registration, lookup and creation with a private class of its own. The sequence
 * comparisons depend on order, so the registry must list its types by full name in ordinal order,
 * as the reflection helper does.
 */
using Quorvin;
using Quorvin.FilteredLogger;
using Quorvin.FilteredLogger.Output;
using Quorvin.Privacy.Data;

namespace Framework.Tests.Core;

public sealed class ModuleTypesTests
{
    // The classes that an assembly search used to find: every concrete framework class of the kind with a public
    // parameterless constructor. The registry must hold exactly those, or the native build would miss one.
    private static List<Type> FrameworkClassesOf(Type kind) =>
        [.. typeof(Quorvin.Core).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false, ContainsGenericParameters: false } && kind.IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
            .OrderBy(static t => t.FullName, StringComparer.Ordinal)];

    [Fact]
    public void Every_framework_class_of_a_created_kind_is_registered()
    {
        // Services of other assemblies are filtered out before comparing; the next two kinds must
        // match without a filter.
        Assert.Equal(FrameworkClassesOf(typeof(ICoreService)), ModuleTypes.Of<ICoreService>().Select(static t => t.Type).Where(static t => t.Assembly == typeof(Quorvin.Core).Assembly));
        Assert.Equal(FrameworkClassesOf(typeof(ILoggerOutputConfigLoader)), ModuleTypes.Of<ILoggerOutputConfigLoader>().Select(static t => t.Type));
        Assert.Equal(FrameworkClassesOf(typeof(IAdvertisingIdentifierStatusData)), ModuleTypes.Of<IAdvertisingIdentifierStatusData>().Select(static t => t.Type));
        // Checks one direction only: each output class found must resolve by its full name.
        Assert.All(FrameworkClassesOf(typeof(ILoggerOutput)), t => Assert.Equal(t, OutputTypes.Resolve(t.FullName)));
    }

    [Fact]
    public void A_registered_class_is_created_by_its_factory_and_a_second_registration_keeps_the_first()
    {
        int made = 0;
        ModuleTypes.Register(() => { made++; return new Counted(1); });
        // Returns 2 so that a replaced factory would show in Value.
        ModuleTypes.Register(() => new Counted(2));
        ModuleType entry = Assert.Single(ModuleTypes.Of<Counted>());
        Assert.Equal(1, ((Counted)entry.Create()).Value);
        // One call in total means that registering did not run the factory, only Create did.
        Assert.Equal(1, made);
        Assert.Same(entry, ModuleTypes.Find(typeof(Counted)));
        Assert.Null(ModuleTypes.Find(typeof(string)));
    }

    private sealed class Counted(int value)
    {
        public int Value { get; } = value;
    }
}

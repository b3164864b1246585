using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>Walks a component class's hierarchy with the members the engine reaches by name kept at every level.</summary>
internal static class ComponentClasses
{
    /// <summary>The component class that <paramref name="type"/> derives from, or null at <see cref="Component"/> itself.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification =
        "Every class between a component class and Component is itself a component class, whose members the annotation on Component keeps; the analysis does not carry non-public members through BaseType.")]
    [return: DynamicallyAccessedMembers(Component.ComponentMembers)]
    public static Type? BaseOf([DynamicallyAccessedMembers(Component.ComponentMembers)] Type type) =>
        type.BaseType is { } b && b != typeof(Component) && typeof(Component).IsAssignableFrom(b) ? b : null;
}

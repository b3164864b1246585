using System.Diagnostics.CodeAnalysis;

namespace Quorvin;

/// <summary>A class that the framework creates by its kind (a service, a logger configuration loader), with its factory.</summary>
public sealed class ModuleType
{
    private readonly Func<object> create;

    internal ModuleType([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.Interfaces)] Type type, Func<object> create)
    {
        Type = type;
        this.create = create;
    }

    /// <summary>The class; its interfaces stay listable in the native build, as the start order reads their declarations.</summary>
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.Interfaces)]
    public Type Type { get; }

    /// <summary>A new instance of the class.</summary>
    public object Create() => create();

    public override string ToString() => Type.FullName ?? Type.Name;
}

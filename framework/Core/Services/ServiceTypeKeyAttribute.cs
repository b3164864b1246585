namespace Quorvin;

/// <summary>On a service interface: its key and the qualified name of the class used when several implement it.</summary>
[AttributeUsage(AttributeTargets.Interface)]
public sealed class ServiceTypeKeyAttribute(string typeKey, string defaultType) : Attribute
{
    public string TypeKey { get; } = typeKey;

    public string DefaultType { get; } = defaultType;
}

namespace Quorvin;

/// <summary>Services (types, or their qualified or simple names) that must exist for this one to start.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Interface, AllowMultiple = true)]
public sealed class RequiredServicesAttribute : Attribute
{
    public RequiredServicesAttribute(params Type[] services) => Services = [.. services.Select(static t => (object)t)];

    public RequiredServicesAttribute(params string[] serviceNames) => Services = [.. serviceNames.Select(static n => (object)n)];

    /// <summary>Each entry is a <see cref="Type"/> or a type name.</summary>
    public IReadOnlyList<object> Services { get; }
}

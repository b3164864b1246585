namespace Quorvin;

/// <summary>Marks the interface by which a service is looked up with <see cref="Core.GetService{T}"/>.</summary>
[AttributeUsage(AttributeTargets.Interface)]
public sealed class ServiceIdentifyingTypeAttribute : Attribute;

namespace Quorvin;

/// <summary>Marks a non-public field of a configuration node that is filled from the configuration by its name.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ConfigFieldAttribute : Attribute;

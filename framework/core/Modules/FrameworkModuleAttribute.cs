namespace Quorvin;

/// <summary>
/// Marks an assembly whose framework services and logger configuration loaders are found and created at start.
/// Assemblies without it (tests, tools) take part only when named explicitly.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class FrameworkModuleAttribute : Attribute;

using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using Framework.Tests.Config;
using Framework.Tests.Logging;
using Quorvin;

namespace Framework.Tests.Support;

/// <summary>The field tables of the tests' own configuration nodes; with the tests' logger output, registered as the tests load.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, IgnoreReadOnlyFields = true, IgnoreReadOnlyProperties = true)]
[JsonSerializable(typeof(SampleNode))]
[JsonSerializable(typeof(OtherNode))]
[JsonSerializable(typeof(ProbeNode))]
[JsonSerializable(typeof(CallerCategoryTests.Sample))]
internal sealed partial class TestConfigJsonContext : JsonSerializerContext
{
#pragma warning disable CA2255 // The tests' nodes are known before any test asks for one.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ConfigTypes.Register(Default);
        Quorvin.FilteredLogger.Output.OutputTypes.Register(static () => new RecordingOutput());
    }
}

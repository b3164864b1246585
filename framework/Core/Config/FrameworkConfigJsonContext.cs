using System.Text.Json.Serialization;
using Quorvin.Assets;
using Quorvin.CrossPromo;
using Quorvin.FilteredLoggerConfigurator;
using Quorvin.Initialization;
using Quorvin.Localization;
using Quorvin.Privacy;

namespace Quorvin;

/// <summary>
/// The field tables of the framework's configuration nodes, generated at build time, so that they are read and
/// patched without reflection (and alike in the native build).
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, IgnoreReadOnlyFields = true, IgnoreReadOnlyProperties = true)]
[JsonSerializable(typeof(AssetsConfig))]
[JsonSerializable(typeof(LoggerOutputConfig))]
[JsonSerializable(typeof(CrossPromoConfigNode))]
[JsonSerializable(typeof(WaterfallsSourceConfigNode))]
[JsonSerializable(typeof(PrivacyPolicyViewConfigNode))]
[JsonSerializable(typeof(ConsentConfigNode))]
[JsonSerializable(typeof(PluginsRemoteHandlerConfig))]
[JsonSerializable(typeof(LocalizationConfigNode))]
internal sealed partial class FrameworkConfigJsonContext : JsonSerializerContext;

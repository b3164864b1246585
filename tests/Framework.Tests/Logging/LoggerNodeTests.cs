/*
 * Follows the "logger" node of the packaged configuration into the static Log: its output class,
 * its severity mask, its category rules, and what happens when it is broken. Where a packaged
 * document is used, it is put in place before the first log call, so that the logger starts from
 * that node. LogCapture then shows which messages reached the engine log.
 */
using Engine;
using Engine.Hosting;
using Framework.Tests.Support;
using Quorvin;
using Quorvin.FilteredLogger;
using Quorvin.FilteredLogger.Output;
using Quorvin.FilteredLoggerConfigurator;

namespace Framework.Tests.Logging;

[Collection("Engine")]
public sealed class LoggerNodeTests
{
    /// <summary>
    /// Uses an output name without its present "Quorvin." prefix, a mask of 6 that drops Info and
    /// keeps Warning, and one rule each in the custom and the grouped list.
    /// </summary>
    private const string FormerName = """
        {"logger":{"releaseBuildFilterSettings":{"outputType":"FilteredLogger.Output.EngineOutput","typeFilter":6},
                   "customCategories":[{"category":"A","logTypeFilter":4}],
                   "groupedCategories":[{"name":"g","categories":[{"category":"B"}]}]}}
        """;

    [Fact]
    public void The_node_validates_a_former_output_name_filters_by_its_mask_and_orders_its_rules()
    {
        using var host = new HeadlessHost();
        using var config = new PackagedConfig(FormerName);
        using var log = new LogCapture();
        Log.Info("dropped");
        Log.Warning("kept");
        Assert.Equal([(LogLevel.Warning, "kept")], log.Lines);
        LoggerConfiguratorConfigNode node = LoggerConfiguratorOutputLoader.LoggerOutputConfig!;
        Assert.Equal("Quorvin.FilteredLogger.Output.EngineOutput", node.releaseBuildFilterSettings.outputType);
        Assert.Equal(typeof(EngineOutput), node.OutputProviderType);
        // The custom rule comes before the grouped one, and the group itself leaves no entry of
        // its own.
        Assert.Equal(["A", "B"], node.Categories!.Select(c => c.category));
        Assert.Single(Log.Logger.OutputConfigurations);
    }

    /// <summary>
    /// Mask 7 would now let Info through, so "silenced by category" can only be stopped by the new
    /// rule for Framework. The single configuration at the end shows that the patch replaced the
    /// old one instead of adding a second.
    /// </summary>
    [Fact]
    public void A_patch_of_the_logger_node_reaches_the_logger_at_once()
    {
        using var host = new HeadlessHost();
        using var config = new PackagedConfig(FormerName);
        using var log = new LogCapture();
        Log.Info("before");
        ConfigTools.ApplyPatch("""{"logger":{"releaseBuildFilterSettings":{"typeFilter":7},"customCategories":[{"category":"Framework","logTypeFilter":2}]}}""", permanent: false);
        Log.Info("silenced by category");
        Log.Warning("warned");
        Assert.DoesNotContain(log.Lines, l => l.Text is "before" or "silenced by category");
        Assert.Contains(log.Lines, l => l.Text == "warned");
        Assert.Single(Log.Logger.OutputConfigurations);
    }

    /// <summary>
    /// Covers an unreadable mask, an unknown output class and JSON that breaks off. Each is
    /// reported exactly once, and an Info message still arrives exactly once.
    /// </summary>
    [Theory]
    [InlineData("""{"logger":{"releaseBuildFilterSettings":{"typeFilter":"loud"}}}""", "Error while deserializing config for key logger:")]
    [InlineData("""{"logger":{"releaseBuildFilterSettings":{"outputType":"No.Such.Output"}}}""", "names no output class")]
    [InlineData("""{"logger": [""", "Corrupted config file. Check config.json.")]
    public void A_broken_logger_node_is_reported_and_messages_still_reach_the_engine_log(string packaged, string report)
    {
        using var host = new HeadlessHost();
        using var config = new PackagedConfig(packaged);
        using var log = new LogCapture();
        Log.Info("still logged");
        Assert.Equal(1, log.CountContaining(report));
        Assert.Equal(1, log.Count("still logged"));
    }

    [Fact]
    public void The_configurator_service_exposes_the_node_and_the_categories_cache_is_kept()
    {
        using var host = new HeadlessHost();
        Log.Info("create the logger");
        Quorvin.Core.Initialize([typeof(EngineHost), typeof(LoggerConfiguratorService)]);
        LoggerConfiguratorConfigNode? node = Quorvin.Core.LoggerConfigurator!.LoggerOutputConfig;
        Assert.NotNull(node);
        // Two reads must give the same instance, so the list is built once and kept.
        Assert.Same(node.Categories, node.Categories);
        Assert.True(node.DisableBuiltInOutput);
        Assert.Equal(Logger.DefaultTypeFilter, node.TypeFilter);
    }
}

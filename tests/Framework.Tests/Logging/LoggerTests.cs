/*
 * Exercises Logger as an object of its own: severity masks, category rules, priorities, lazy
 * message building, the list of output configurations and loaders. A test creates a logger without
 * loaders, adds RecordingConfig objects, logs through the sample callers and compares
 * RecordingOutput.Messages or the captured engine log. The built-in output takes part until a
 * configuration disables it. Two tests differ: one passes stub loaders to the constructor, and the
 * last goes through the static Log with its shipped configuration.
 */
using Engine;
using Engine.Hosting;
using Framework.Tests.Logging.Elsewhere;
using Framework.Tests.Logging.Samples;
using Framework.Tests.Support;
using Quorvin;
using Quorvin.FilteredLogger;

namespace Framework.Tests.Logging;

[Collection("Engine")]
public sealed class LoggerTests
{
    private const string Samples = "Framework.Tests.Logging.Samples";

    /// <summary>
    /// With no loaders the logger starts with the built-in output alone and does not touch the one
    /// behind the static Log.
    /// </summary>
    private static Logger NewLogger() => new([]);

    /// <summary>
    /// The message sent with severity 8 leaves no line, as the comparison covers the whole log.
    /// DefaultOutputConfiguration is still null here, although the built-in output writes; it is
    /// set once a configuration has been added.
    /// </summary>
    [Fact]
    public void With_only_the_built_in_output_every_severity_reaches_the_engine_log_once()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        Logger logger = NewLogger();
        logger.Log("i", 0, Severity.Info);
        logger.Log("w", 0, Severity.Warning);
        logger.LogFormat(new MessageArgs("e {0}", 1), 0, Severity.Error);
        logger.Log("other", 0, (Severity)8);
        Assert.Equal([(LogLevel.Info, "i"), (LogLevel.Warning, "w"), (LogLevel.Error, "e 1")], log.Lines);
        Assert.True(logger.AutogenerateCategories);
        Assert.Null(logger.DefaultOutputConfiguration);
    }

    /// <summary>
    /// Talk and Shout log at Info, so a mask of Error silences Radio just as None does, and a mask
    /// of Info lets both through. Phone lives in another namespace and is heard in every row.
    /// </summary>
    public static TheoryData<string, Severity, string[]> Rules => new()
    {
        // rule, its mask, the callers still heard (Radio.Talk, Radio.Shout, Television.Talk, Phone.Talk)
        { Samples, Severity.None, ["phone"] },
        { Samples + ".Radio", Severity.None, ["tv", "phone"] },
        { Samples + ".Radio.Shout", Severity.None, ["talk", "tv", "phone"] },
        { Samples + ".Radio", Severity.Error, ["tv", "phone"] },
        { Samples + ".Radio", Severity.Info, ["talk", "shout", "tv", "phone"] },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Category_rules_silence_a_namespace_a_class_or_a_single_method(string category, Severity mask, string[] heard)
    {
        using var host = new HeadlessHost();
        RecordingOutput.Clear();
        Logger logger = NewLogger();
        logger.AddConfig(new RecordingConfig(new CategoryConfig(category, mask)));
        Radio.Talk(logger, "talk");
        Radio.Shout(logger, "shout");
        Television.Talk(logger, "tv");
        Phone.Talk(logger, "phone");
        Assert.Equal(heard, RecordingOutput.Messages.Select(m => m.Text));
    }

    /// <summary>
    /// The wide rule is listed first on purpose. "tv info" falls under the Samples rule, which
    /// accepts errors only, while both Radio messages pass by the narrower rule for everything.
    /// Phone matches no rule and passes.
    /// </summary>
    [Fact]
    public void The_most_specific_rule_wins_whatever_the_order_of_the_configuration()
    {
        using var host = new HeadlessHost();
        RecordingOutput.Clear();
        Logger logger = NewLogger();
        logger.AddConfig(new RecordingConfig(new CategoryConfig(Samples, Severity.Error), new CategoryConfig(Samples + ".Radio", Severity.All)));
        Radio.Talk(logger, "radio info");
        Television.Talk(logger, "tv info");
        Phone.Talk(logger, "phone info");
        Radio.Complain(logger, "radio error");
        Assert.Equal(["radio info", "phone info", "radio error"], RecordingOutput.Messages.Select(m => m.Text));
    }

    /// <summary>
    /// With generation off, Radio.Talk carries no category, so the rule that would silence it has
    /// nothing to match.
    /// </summary>
    [Fact]
    public void Autogeneration_off_lets_rules_pass_and_a_caller_without_namespace_is_one_category()
    {
        using var host = new HeadlessHost();
        Logger logger = NewLogger();
        logger.AddConfig(new RecordingConfig(new CategoryConfig(Samples, Severity.None)) { DisableBuiltInOutput = true });
        Assert.True(GlobalSpeaker.CanTalk(logger));
        RecordingOutput.Clear();
        logger.AutogenerateCategories = false;
        Radio.Talk(logger, "heard");
        Assert.Equal(["heard"], RecordingOutput.Messages.Select(m => m.Text));
    }

    /// <summary>
    /// The rule asks for priority 1, so the message with priority 0 is rejected before its builder
    /// runs, and only the second builder raises the count.
    /// </summary>
    [Fact]
    public void A_minimum_priority_rejects_default_priority_messages_and_builders_run_only_when_accepted()
    {
        using var host = new HeadlessHost();
        RecordingOutput.Clear();
        Logger logger = NewLogger();
        var config = new RecordingConfig(new CategoryConfig("Framework", Logger.DefaultTypeFilter, minimumPriority: 1)) { DisableBuiltInOutput = true };
        logger.AddConfig(config);
        int built = 0;
        logger.Log(() => { built++; return "low"; }, 0, Severity.Info);
        logger.Log(() => { built++; return "high"; }, 1, Severity.Info);
        Assert.Equal(1, built);
        Assert.Equal(["high"], RecordingOutput.Messages.Select(m => m.Text));
        IReadOnlyList<string>? categories = null;
        // The list comes in as null and is filled even though the answer is false, because the
        // rule cannot be checked without the categories.
        Assert.False(logger.CanDisplayLog(config, 0, Severity.Info, ref categories));
        Assert.NotNull(categories);
    }

    /// <summary>
    /// Exploding throws as soon as it is turned into text, so reaching the assertions proves that
    /// rejected messages were never formatted.
    /// </summary>
    [Fact]
    public void A_rejected_severity_never_formats_and_a_format_without_arguments_keeps_its_braces()
    {
        using var host = new HeadlessHost();
        RecordingOutput.Clear();
        Logger logger = NewLogger();
        logger.AddConfig(new RecordingConfig { TypeFilter = Severity.Error, DisableBuiltInOutput = true });
        var exploding = new Exploding();
        logger.LogFormat(new MessageArgs("{0}", exploding), 0, Severity.Info);
        logger.Log(exploding, 0, Severity.Warning);
        // string.Format would throw on "{raw}", so a format without arguments has to be written as
        // it stands.
        logger.LogFormat(new MessageArgs("{raw} {0}"), 0, Severity.Error);
        Assert.Equal(["{raw} {0}"], RecordingOutput.Messages.Select(m => m.Text));
        Assert.Equal("a, b, c, d", new MessageArgs("{0}, {1}, {2}, {3}", ["a", "b", "c", "d"]).GetMessage());
    }

    private sealed class Exploding
    {
        public override string ToString() => throw new InvalidOperationException("formatted a rejected message");
    }

    [Fact]
    public void Configurations_of_one_output_class_share_its_instance_and_each_writes_the_message()
    {
        using var host = new HeadlessHost();
        RecordingOutput.Clear();
        Logger logger = NewLogger();
        logger.AddConfig(new RecordingConfig());
        logger.AddConfig(new RecordingConfig());
        logger.Log("twice", 0, Severity.Info);
        Assert.Equal(1, RecordingOutput.Instances);
        Assert.Equal(2, RecordingOutput.Messages.Count);
        // Index 0 is the built-in output, which neither configuration disables; the two added ones
        // follow it and share one output object.
        Assert.Same(logger.OutputConfigurations[1].output, logger.OutputConfigurations[2].output);
    }

    /// <summary>
    /// The built-in output leaves the list as long as a configuration disables it, and returns
    /// behind "plain" when that one is removed. Adding a loaded configuration again only logs a
    /// message, and removing it a second time changes nothing.
    /// </summary>
    [Fact]
    public void Disabling_the_built_in_output_takes_it_out_and_removing_brings_it_back_at_the_end()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        Logger logger = NewLogger();
        var plain = new RecordingConfig();
        var replacing = new RecordingConfig { DisableBuiltInOutput = true };
        logger.AddConfig(plain);
        Assert.Same(logger.BuiltInOutputConfiguration, logger.DefaultOutputConfiguration);
        logger.AddConfig(replacing);
        Assert.DoesNotContain(logger.BuiltInOutputConfiguration, logger.OutputConfigurations);
        Assert.Same(replacing, logger.DefaultOutputConfiguration!.config);
        logger.AddConfig(replacing);
        Assert.Equal(1, log.Count("You are trying to load already loaded config."));
        logger.RemoveConfig(replacing);
        logger.RemoveConfig(replacing);
        Assert.Equal([plain, logger.BuiltInOutputConfiguration.config], logger.OutputConfigurations.Select(r => r.config));
        Assert.Same(logger.BuiltInOutputConfiguration, logger.DefaultOutputConfiguration);
    }

    /// <summary>
    /// The input A.B, A, A.B becomes A.B, A, with the narrower rule first. The first A.B wins, so
    /// its mask stays Error and not Info.
    /// </summary>
    [Fact]
    public void Duplicate_categories_are_reported_once_and_the_first_rule_is_kept()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        Logger logger = NewLogger();
        logger.AddConfig(new RecordingConfig(new CategoryConfig("A.B", Severity.Error), new CategoryConfig("A"), new CategoryConfig("A.B", Severity.Info)));
        OutputConfiguration record = logger.OutputConfigurations[^1];
        Assert.Equal(["A.B", "A"], record.sortedCategories.Select(c => c.category));
        Assert.Equal(Severity.Error, record.sortedCategories[0].logTypeFilter);
        // The whole text is compared: each duplicate name stands on a line of its own, between the
        // name of the configuration and the advice.
        string expected = "Output config '" + typeof(RecordingConfig).FullName + "' contains duplicate categories:\nA.B\n"
            + "First found category will be used and duplicates will be removed. Remove duplicates from config to get rid of this warning.";
        Assert.Equal(1, log.Count(expected));
    }

    [Fact]
    public void Loaders_decide_autogeneration_and_their_change_events_reload_the_configuration()
    {
        using var host = new HeadlessHost();
        var silent = new StubLoader(null, autogenerate: true);
        // A loader that returns no configuration does not turn generation on, even though it asks
        // for it; a logger without any loader has it on.
        Assert.False(new Logger([silent]).AutogenerateCategories);

        var config = new RecordingConfig { DisableBuiltInOutput = true };
        var loader = new StubLoader(config, autogenerate: true);
        Logger logger = new([loader]);
        Assert.True(logger.AutogenerateCategories);
        Assert.Same(config, logger.DefaultOutputConfiguration!.config);
        loader.Autogenerate = false;
        // Raising the event with the same object as new and old makes the logger read the flag
        // again, and the configuration must not end up in the list twice.
        loader.Raise(config, config);
        Assert.False(logger.AutogenerateCategories);
        Assert.Single(logger.OutputConfigurations);
        // A null new configuration only removes the old one, which brings the built-in output
        // back.
        loader.Raise(null, config);
        Assert.Same(logger.BuiltInOutputConfiguration, logger.DefaultOutputConfiguration);
    }

    /// <summary>
    /// Returns the configuration it was given, and lets a test change the flag and raise the change
    /// event by hand.
    /// </summary>
    private sealed class StubLoader(ILoggerOutputConfig? config, bool autogenerate) : ILoggerOutputConfigLoader
    {
        public event LoggerOutputConfigChangedHandler? LoggerOutputConfigChangedFrom;

        public bool Autogenerate { get; set; } = autogenerate;

        public bool AutogenerateCategories => Autogenerate;

        public ILoggerOutputConfig? Load() => config;

        /// <summary>
        /// Takes the new configuration first and the old one second; swapped arguments would turn a
        /// removal into an addition.
        /// </summary>
        public void Raise(ILoggerOutputConfig? newConfig, ILoggerOutputConfig? oldConfig) => LoggerOutputConfigChangedFrom?.Invoke(newConfig, oldConfig);
    }

    /// <summary>
    /// Covers a plain text, formats with two and four arguments, and a builder, some with an
    /// explicit priority. Exact equality shows that no message is written twice.
    /// </summary>
    [Fact]
    public void The_static_front_forwards_every_form_and_the_shipped_node_writes_each_message_once()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        Log.Info("plain");
        Log.WarningFormat("{0}-{1}", 1, 2);
        Log.ErrorFormat(3u, "{0}{1}{2}{3}", ["a", "b", "c", "d"]);
        Log.Info(() => "built", 2u);
        // Lines starting with "Could not" are left out, as they are not among the messages sent
        // here.
        Assert.Equal([(LogLevel.Info, "plain"), (LogLevel.Warning, "1-2"), (LogLevel.Error, "abcd"), (LogLevel.Info, "built")], log.Lines.Where(l => !l.Text.StartsWith("Could not", StringComparison.Ordinal)));
        Assert.True(Log.IsCreated);
        Assert.True(Log.Logger.DefaultOutputConfiguration!.config is Quorvin.FilteredLoggerConfigurator.LoggerOutputConfig);
        Assert.Single(Log.Logger.OutputConfigurations);
        Assert.True(Log.CanDisplayLog(Severity.Warning));
    }
}

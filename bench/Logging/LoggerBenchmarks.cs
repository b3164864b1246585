/*
 * Measures logging calls that end at different depths of the framework's filtering, next to a
 * disabled Microsoft.Extensions.Logging call as the baseline. Setup swaps the shipped output
 * configuration for two of its own, both aimed at an output that discards messages, and the
 * severity of each benchmark call then decides how far it gets. Logger configuration is static
 * state shared by the benchmarks, so setup must finish before any of them runs.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Quorvin;
using Quorvin.FilteredLogger;
using Quorvin.FilteredLoggerConfigurator;

namespace Bench.Logging;

/// <summary>
/// The framework logger's cost for a message no output accepts (against a disabled Microsoft.Extensions.Logging
/// logger), for one a category rule rejects (the caller's categories are looked up), and for an accepted message
/// to an output that discards it.
/// </summary>
[MemoryDiagnoser]
public class LoggerBenchmarks
{
    /// <summary>
    /// Held as one ready object, so the format benchmarks add no boxing or allocation of their own
    /// for the argument.
    /// </summary>
    private static readonly object Argument = "argument";
    private HeadlessHost? _host;
    private ILoggerFactory? _factory;
    private Microsoft.Extensions.Logging.ILogger? _disabled;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        EngineLog.EchoToConsole = false;
        // Must come before the next line, which can remove the shipped configuration only once the
        // logger has loaded it.
        Log.Info("creates the logger with the shipped configuration");
        if (LoggerConfiguratorOutputLoader.LoggerOutputConfig is { } node) Log.RemoveConfig(node);
        Quorvin.FilteredLogger.Output.OutputTypes.Register(static () => new NullOutput());
        Log.AddConfig(new ErrorsOnlyConfig());
        Log.AddConfig(new SilencedHereConfig());
        Log.AutogenerateCategories = true;
        // Information lies below this Warning minimum, which keeps the baseline call disabled.
        _factory = LoggerFactory.Create(b => b.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning).AddProvider(NullLoggerProvider.Instance));
        _disabled = _factory.CreateLogger("Bench");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _factory?.Dispose();
        _host?.Dispose();
        // The flag is static and outlives this class, so it is switched back on here.
        EngineLog.EchoToConsole = true;
    }

    [Benchmark(Baseline = true)]
#pragma warning disable CA1848, CA2254 // The plain call is the one being compared.
    public void DisabledExtensionsLogInformation() => _disabled!.LogInformation("message");
#pragma warning restore CA1848, CA2254

    [Benchmark]
    public void RejectedLogInfo() => Log.Info("message");

    [Benchmark]
    public void RejectedLogInfoFormat() => Log.InfoFormat("message {0}", Argument);

    /// <summary>
    /// Warning fails the Error filter of ErrorsOnlyConfig but passes the Warning filter of
    /// SilencedHereConfig, whose rule for this class then refuses it.
    /// </summary>
    [Benchmark]
    public void RejectedByCategoryLogWarning() => Log.Warning("message");

    [Benchmark]
    public void RejectedByCategoryLogWarningFormat() => Log.WarningFormat("message {0}", Argument);

    [Benchmark]
    public void AcceptedLogErrorToNullOutput() => Log.Error("message");

    [Benchmark]
    public void AcceptedLogErrorFormatToNullOutput() => Log.ErrorFormat("message {0}", Argument);

    private sealed class ErrorsOnlyConfig : ILoggerOutputConfig
    {
        public List<CategoryConfig>? Categories => null;

        public Severity TypeFilter => Severity.Error;

        public Type? OutputProviderType => typeof(NullOutput);

        public bool DisableBuiltInOutput => true;
    }

    // Warnings pass its severity filter and meet a rule that silences this class: the caller is looked up.
    private sealed class SilencedHereConfig : ILoggerOutputConfig
    {
        /// <summary>
        /// The rule matches by this class's full name, so calls moved to another class would no
        /// longer meet it.
        /// </summary>
        public List<CategoryConfig>? Categories { get; } = [new CategoryConfig(typeof(LoggerBenchmarks).FullName!, Severity.None)];

        public Severity TypeFilter => Severity.Warning;

        public Type? OutputProviderType => typeof(NullOutput);

        public bool DisableBuiltInOutput => false;
    }

    public sealed class NullOutput : ILoggerOutput
    {
        public void Log(object message, uint priority, Severity severity, SceneObject? context) { }

        /// <summary>
        /// Asking for the text keeps any formatting put off until output inside the measured time.
        /// </summary>
        public void Log(object message, uint priority, Severity severity) => _ = message.ToString();
    }
}

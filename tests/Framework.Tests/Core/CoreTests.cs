/*
 * Runs the framework core on a headless host and checks its life cycle: start order, reverse stop
 * order, and which failures stay local or fail the whole start. The small service classes write to
 * the static Journal as they start and stop, so a test can compare the real sequence with the
 * expected one. A test creates a HeadlessHost, passes service types to Quorvin.Core.Initialize and
 * steps frames where work is delayed. Because the core is shared static state, the test classes
 * join one xUnit collection and do not run in parallel with each other.
 */
using System.Collections;
using Device.Plugins;
using Device.Profile;
using Engine;
using Engine.Hosting;
using Framework.Tests.Support;
using Quorvin;
using Quorvin.Plugins;

namespace Framework.Tests.Core;

/// <summary>
/// Static because the core is given service types, not instances, so the test needs a common place
/// to read what they did. It keeps its entries between tests and has to be cleared before a
/// sequence is compared.
/// </summary>
public static class Journal
{
    public static List<string> Entries { get; } = [];
}

/// <summary>
/// The attribute makes the interface a look-up key: GetService&lt;IFirstService&gt; returns the
/// FirstService instance.
/// </summary>
[ServiceIdentifyingType]
public interface IFirstService;

public sealed class FirstService : CoreService, IFirstService
{
    protected override void Initialize() => Journal.Entries.Add("start first");

    protected override void Deinitialize() => Journal.Entries.Add("stop first");
}

/// <summary>Answers its start one frame later.</summary>
[InitializeAfterServices(typeof(IFirstService))]
public sealed class SlowService : AsyncCoreService
{
    protected override void Initialize(Action<bool> callback)
    {
        Journal.Entries.Add("start slow");
        // The answer comes 0.05 s later through the engine host, so the core must keep its start
        // open across frames. "slow ready" is written before the callback, which puts it ahead of
        // anything the core starts in response. EngineHost has to be running by now; the core
        // starts it ahead of the other services, wherever it stands in the list.
        Quorvin.Core.EngineHost!.InvokeAfter(() => { Journal.Entries.Add("slow ready"); callback(true); }, 0.05f);
    }

    protected override void Deinitialize(Action callback)
    {
        Journal.Entries.Add("stop slow");
        callback();
    }
}

/// <summary>
/// Names its predecessor by string instead of by Type. The expected journal shows that this form is
/// honoured too, and that the wait lasts until the predecessor has answered, not just until it was
/// started.
/// </summary>
[InitializeAfterServices("SlowService")]
public sealed class LastService : CoreService
{
    protected override void Initialize() => Journal.Entries.Add("start last");

    protected override void Deinitialize() => Journal.Entries.Add("stop last");
}

/// <summary>
/// No service in the test supplies this name, so the class is passed over: "start needy" never
/// enters the journal, and one log line names the missing requirement.
/// </summary>
[RequiredServices("Missing.Service")]
public sealed class NeedyService : CoreService
{
    protected override void Initialize() => Journal.Entries.Add("start needy");

    protected override void Deinitialize() { }
}

/// <summary>
/// With this flag, the false answer fails the whole core start. OptionalFailingService gives the
/// same answer without the flag and is merely left out.
/// </summary>
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public sealed class VitalFailingService : AsyncCoreService
{
    protected override void Initialize(Action<bool> callback) => callback(false);

    protected override void Deinitialize(Action callback) => callback();
}

public sealed class OptionalFailingService : AsyncCoreService
{
    protected override void Initialize(Action<bool> callback) => callback(false);

    protected override void Deinitialize(Action callback) => callback();
}

[Collection("Engine")]
public sealed class CoreTests
{
    [Fact]
    public void Services_start_in_declared_order_are_found_by_interface_and_stop_in_reverse()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        Journal.Entries.Clear();
        bool? result = null;
        // Dependents stand before the services they wait for, and the host comes at the end, so a
        // start in list order would not give the journal expected below.
        Quorvin.Core.Initialize([typeof(LastService), typeof(NeedyService), typeof(SlowService), typeof(OptionalFailingService), typeof(FirstService), typeof(EngineHost)], ok => result = ok);
        // SlowService answers in a later frame, so Initialize returns with the start still under
        // way and result stays null until the host is stepped.
        Assert.True(Quorvin.Core.IsInitializing);
        Assert.True(host.StepUntil(() => result != null, 10));
        // The start counts as a success although two services are missing: one lacked its
        // requirement and the other failed without being vital.
        Assert.True(result);
        Assert.Equal(["start first", "start slow", "slow ready", "start last"], Journal.Entries);
        Assert.IsType<FirstService>(Quorvin.Core.GetService<IFirstService>());
        Assert.NotNull(Quorvin.Core.GetService<SlowService>());
        Assert.Null(Quorvin.Core.GetService<NeedyService>());
        Assert.Null(Quorvin.Core.GetService<OptionalFailingService>());
        Assert.Equal(1, log.CountContaining("requires 'Missing.Service'"));

        Journal.Entries.Clear();
        bool stopped = false;
        Quorvin.Core.Deinitialize(() => stopped = true);
        // No frame is stepped here. SlowService calls its stop callback at once, so the whole stop
        // finishes inside Deinitialize.
        Assert.True(stopped);
        Assert.Equal(["stop last", "stop slow", "stop first"], Journal.Entries);
        Assert.False(Quorvin.Core.IsInitialized);
        Assert.Null(Quorvin.Core.GetService<IFirstService>());
    }

    [Fact]
    public void A_vital_service_that_fails_fails_the_framework_start()
    {
        using var host = new HeadlessHost();
        int failed = 0;
        Quorvin.Core.InitializationFailed += () => failed++;
        Quorvin.Core.Initialize([typeof(EngineHost), typeof(VitalFailingService), typeof(LastService)]);
        // VitalFailingService answers within its own start, so the event has already been raised
        // when Initialize returns and no stepping is needed.
        Assert.Equal(1, failed);
        Assert.False(Quorvin.Core.IsInitialized);
        Assert.Null(Quorvin.Core.GetService<LastService>());
    }

    [Fact]
    public void A_corrupted_packaged_configuration_fails_the_start_without_throwing()
    {
        using var host = new HeadlessHost();
        // Has to be in place before Initialize, which reads the packaged configuration. The parse
        // failure then reaches the caller as false through the callback, not as an exception.
        using var config = new PackagedConfig("{ not json");
        bool? result = null;
        Quorvin.Core.Initialize([typeof(EngineHost)], ok => result = ok);
        Assert.False(result);
        Log.Info("the logger still works");
    }

    [Fact]
    public void The_exception_policy_throws_only_when_the_diagnostics_property_says_true()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var heard = new List<Exception>();
        Exceptions.WouldThrow += heard.Add;
        var error = new InvalidOperationException("programming error");
        // With the property unset, Throw returns normally: the error goes to the WouldThrow
        // listeners and to the log.
        Exceptions.Throw(error);
        Assert.Same(error, Assert.Single(heard));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Exception has not been thrown! System.InvalidOperationException: programming error", StringComparison.Ordinal));

        // Case does not matter, so "TRUE" turns throwing on. "yes" does not count as true, and the
        // second patch turns it off again.
        ConfigTools.ApplyPatch("""{"diagnostics":{"throwExceptions":"TRUE"}}""", permanent: false);
        Assert.Same(error, Assert.Throws<InvalidOperationException>(() => Exceptions.Throw(error)));
        ConfigTools.ApplyPatch("""{"diagnostics":{"throwExceptions":"yes"}}""", permanent: false);
        Exceptions.Throw(error);
        // Three calls but two notices: the call that really threw did not raise WouldThrow.
        Assert.Equal(2, heard.Count);
    }

    [Fact]
    public void The_host_raises_frame_events_runs_delayed_calls_and_timed_routines()
    {
        using var host = new HeadlessHost();
        Quorvin.Core.Initialize([typeof(EngineHost)]);
        IEngineHost engineHost = Quorvin.Core.EngineHost!;
        int updates = 0, lateFrames = 0, delayed = 0, cancelled = 0, finished = 0, steps = 0;
        engineHost.Update += () => updates++;
        engineHost.LateFrame += () => lateFrames++;
        engineHost.InvokeAfterRealtime(() => delayed++, 0.1f);
        Action cancel = () => cancelled++;
        engineHost.InvokeAfter(cancel, 0.05f);
        // The pending call is identified by its delegate, which is why the action is kept in a
        // variable and passed to both methods.
        engineHost.CancelInvokeAfter(cancel);
        IEnumerator Routine()
        {
            for (int i = 0; i < 3; i++)
            {
                steps++;
                yield return null;
            }
        }
        IEnumerator stopped = Routine();
        engineHost.StartTimedRoutine(Routine(), () => finished++);
        // Adding 100 makes a wrong completion call visible: finished must end at 1, from the other
        // routine alone.
        engineHost.StartTimedRoutine(stopped, () => finished += 100);
        engineHost.StopTimedRoutine(stopped);
        host.Step(10);
        Assert.Equal((10, 10, 1, 0, 1), (updates, lateFrames, delayed, cancelled, finished));
        // Three steps come from the finished routine and one from the stopped one. A routine runs
        // to its first yield inside StartTimedRoutine, so the stop call comes too late to prevent
        // that step.
        Assert.Equal(4, steps);
        Assert.NotNull(SceneObject.Find(EngineHost.ObjectName));
    }

    [Fact]
    public void A_remote_patch_from_the_plug_ins_is_applied_once_they_start_and_again_on_each_new_download()
    {
        var profile = new DeviceProfile();
        profile.SetSection(PluginsSettings.SectionName, new PluginsSettings
        {
            InitializeDelay = 0.1f,
            RemoteConfigDelay = 0.1f,
            RemoteValues = { ["core_config_patch"] = """{"CrossPromo":{"remote":"1"}}""" },
        });
        using var host = new HeadlessHost(profile: profile);
        using var log = new LogCapture();
        Quorvin.Core.Initialize([typeof(EngineHost), typeof(PluginsService)]);
        Assert.NotNull(Quorvin.Core.GetService<IPluginsService>());
        // The profile sets a delay of 0.1 s for the plug-ins' start and another for the remote
        // values, so the host must be stepped before the patched property can appear.
        Assert.True(host.StepUntil(() => Quorvin.Core.Config.GetProperty("CrossPromo/remote") != null, 120));
        Assert.True(File.Exists(Path.Combine(host.DataDirectory, ConfigTools.LastPatchFilename)));

        // The same patch text delivered again is recognised and only logged. The next delivery
        // differs in its value, so it is applied and "2" replaces "1".
        SimulatedPlugins.Instance.Deliver(new Dictionary<string, string> { ["core_config_patch"] = """{"CrossPromo":{"remote":"1"}}""" });
        Assert.Equal(1, log.Count("New patch is identical to currently applied one"));
        SimulatedPlugins.Instance.Deliver(new Dictionary<string, string> { ["core_config_patch"] = """{"CrossPromo":{"remote":"2"}}""" });
        Assert.Equal("2", Quorvin.Core.Config.GetProperty("CrossPromo/remote")!.Value);
    }
}

/// <summary>Many services with no declarations, one class per type argument.</summary>
public sealed class NumberedService<T> : CoreService
{
    protected override void Initialize() { }

    protected override void Deinitialize() { }
}

[Collection("Engine")]
public sealed class StartOrderTests
{
    [Fact]
    public void Past_sixteen_services_the_host_still_starts_first_and_the_rest_keep_their_given_order()
    {
        using var host = new HeadlessHost();
        Type[] numbered =
        [
            typeof(NumberedService<byte>), typeof(NumberedService<sbyte>), typeof(NumberedService<short>), typeof(NumberedService<ushort>),
            typeof(NumberedService<int>), typeof(NumberedService<uint>), typeof(NumberedService<long>), typeof(NumberedService<ulong>),
            typeof(NumberedService<float>), typeof(NumberedService<double>), typeof(NumberedService<decimal>), typeof(NumberedService<char>),
            typeof(NumberedService<bool>), typeof(NumberedService<string>), typeof(NumberedService<object>), typeof(NumberedService<DateTime>),
            typeof(NumberedService<TimeSpan>), typeof(NumberedService<Guid>), typeof(NumberedService<Uri>), typeof(NumberedService<Version>),
        ];
        // Twenty services and the host make 21 types, with the host at index 11. The number
        // matters because Array.Sort in .NET uses insertion sort, which keeps equal items in
        // order, only up to 16 elements. An unstable sort of services without declarations could
        // pass with a short list but would show here.
        Type[] given = [.. numbered[..11], typeof(EngineHost), .. numbered[11..]];
        Quorvin.Core.Initialize(given);
        Assert.Equal([typeof(EngineHost), .. numbered], Quorvin.Core.Services.Select(s => s.GetType()));
        Quorvin.Core.Deinitialize();
    }
}

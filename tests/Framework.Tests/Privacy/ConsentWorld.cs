using Device.Privacy;
using Device.Profile;
using Engine.Hosting;
using Framework.Tests.Support;
using Quorvin;
using Quorvin.Privacy;

namespace Framework.Tests.Privacy;

/// <summary>
/// A fresh engine with the simulated privacy side, an optional packaged configuration and the framework started
/// with the per-frame host and the consent service (plus any other services given).
/// </summary>
internal sealed class ConsentWorld : IDisposable
{
    private readonly PackagedConfig? _config;

    public ConsentWorld(string? configText = null, DeviceProfile? profile = null, string? dataDirectory = null,
        bool start = true, IEnumerable<Type>? services = null, bool settle = true)
    {
        // The service resumes where its waits complete; nothing may carry it off to a test runner's thread.
        SynchronizationContext.SetSynchronizationContext(null);
        Host = new HeadlessHost(dataDirectory, profile);
        Log = new LogCapture();
        PrivacyPlugin.Register();
        TestViews.Register();
        if (configText != null) _config = new PackagedConfig(configText);
        if (!start) return;
        Start(services);
        // The platform's tracking answer and any automatic asking are over before a test looks.
        if (settle && Quorvin.Core.GetService<ConsentService>() is { } service) Await(service.AutomaticAsking);
    }

    public HeadlessHost Host { get; }

    public LogCapture Log { get; }

    public ConsentService Service => Quorvin.Core.GetService<ConsentService>() ?? throw new InvalidOperationException("The consent service did not start.");

    public void Start(IEnumerable<Type>? services = null) =>
        Quorvin.Core.Initialize([typeof(EngineHost), typeof(ConsentService), .. services ?? []]);

    /// <summary>Steps frames until the task ends; fails the test when it does not within the limit.</summary>
    public T Await<T>(Task<T> task, int maxFrames = 600)
    {
        Wait(task, maxFrames);
        return task.GetAwaiter().GetResult();
    }

    public void Await(Task task, int maxFrames = 600)
    {
        Wait(task, maxFrames);
        task.GetAwaiter().GetResult();
    }

    // Some of the service's continuations run on pool threads, and 600 headless frames pass in a few
    // milliseconds: on a loaded machine those threads had not run yet. Past the frames, the wait goes on in
    // real time for a while before it calls the task stuck.
    private static readonly TimeSpan RealTimeLimit = TimeSpan.FromSeconds(10);

    private void Wait(Task task, int maxFrames)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int frame = 0; !task.IsCompleted; frame++)
        {
            Assert.True(frame < maxFrames || clock.Elapsed < RealTimeLimit, "The task did not end. Log:\n" + string.Join("\n", Log.Lines.Select(static l => l.Text)));
            Host.Step();
            if (frame >= maxFrames) Thread.Sleep(1);
        }
    }

    /// <summary>A "consent" node with the given view entries (type, view class, automatic) and store.</summary>
    public static string Config(string store, params (string Type, string View, bool Auto)[] entries) =>
        ConfigWith("\"consent\": " + ConsentNode(store, entries));

    public static string ConsentNode(string store, params (string Type, string View, bool Auto)[] entries) =>
        "{ \"consentTypeViewConfigurations\": [" +
        string.Join(",", entries.Select(e => $"{{\"consentType\": \"{e.Type}\", \"consentViewTypeName\": \"{e.View}\", \"askForConsentAutomatically\": {(e.Auto ? "true" : "false")}}}")) +
        $"], \"consentStatusDataTypeName\": \"{store}\" }}";

    /// <summary>A configuration with the given top-level members and a default privacy screen.</summary>
    public static string ConfigWith(string members) =>
        "{ \"diagnostics\": { \"throwExceptions\": \"false\" }, " + (members.Length == 0 ? "" : members + ", ") +
        "\"core.default_pp_screen\": { \"termsOfServiceUrl\": \"https://terms.test/\", \"privacyPolicyUrl\": \"https://policy.test/\" } }";

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        _config?.Dispose();
    }
}

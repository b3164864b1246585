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
        Assert.True(Host.StepUntil(() => task.IsCompleted, maxFrames), "The task did not end. Log:\n" + string.Join("\n", Log.Lines.Select(static l => l.Text)));
        return task.GetAwaiter().GetResult();
    }

    public void Await(Task task, int maxFrames = 600)
    {
        Assert.True(Host.StepUntil(() => task.IsCompleted, maxFrames), "The task did not end. Log:\n" + string.Join("\n", Log.Lines.Select(static l => l.Text)));
        task.GetAwaiter().GetResult();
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

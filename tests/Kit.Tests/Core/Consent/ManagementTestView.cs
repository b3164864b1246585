using Quorvin.Privacy;

namespace Kit.Tests.Core.Consent;

/// <summary>A consent management view whose user changes one kind to one status and leaves the rest as they were.</summary>
internal sealed class ManagementTestView : IConsentView
{
    public static ConsentType Changes { get; set; }

    public static ConsentStatus To { get; set; }

    public ConsentType SupportedConsentTypes => ConsentType.All;

    public Task<ConsentViewResult> Show(IReadOnlyList<ConsentState> consentsStates) =>
        Task.FromResult(ConsentViewResult.FromStates([.. consentsStates.Select(static s => s.ConsentType == Changes ? s with { ConsentStatus = To } : s)]));

    /// <summary>Names this view as the management view in the framework configuration the test's kit will start with.</summary>
    public static void Install()
    {
        ConsentClasses.Views.Register(static () => new ManagementTestView());
        string path = Path.Combine(Engine.AppInfo.PackagedAssetsPath, "Core", "config.json");
        string config = File.ReadAllText(path);
        string named = config.Replace("\"consentManagementViewTypeName\": \"\"",
            "\"consentManagementViewTypeName\": \"" + typeof(ManagementTestView).FullName + "\"", StringComparison.Ordinal);
        if (named == config) throw new InvalidOperationException("The framework configuration has no empty management view to fill in.");
        File.WriteAllText(path, named);
    }
}

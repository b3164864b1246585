using Device.Privacy;
using Device.Profile;
using Engine;
using Quorvin;
using Quorvin.Privacy;

namespace Framework.Tests.Privacy;

/// <summary>
/// The test assembly doubles as a child process for the kill test: <c>dotnet Framework.Tests.dll consent-accept DIR</c>
/// starts the framework on DIR with a popup that accepts at once, prints "accepted" as soon as the answer is
/// applied, and then waits, running no more frames, until it is killed.
/// </summary>
public static class ConsentChildProcess
{
    public const string AcceptConsent = "consent-accept";
    public const string AcceptedLine = "accepted";

    public static int Main(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Length != 2 || args[0] != AcceptConsent) return 2;
        EngineRuntime.Reset();
        AppInfo.UseDataDirectory(args[1]);
        Preferences.Open(args[1]);
        var profile = new DeviceProfile();
        profile.SetSection(PrivacySettings.SectionName, new PrivacySettings { PopupAnswer = PopupAnswer.Accept, AcceptDelay = 0f });
        profile.Apply();
        PrivacyPlugin.Register();
        Quorvin.Core.Initialize([typeof(EngineHost), typeof(ConsentService)]);
        IConsentService consent = Quorvin.Core.GetService<IConsentService>()!;
        for (int frame = 0; frame < 600 && consent.GetConsentStatus(ConsentType.Analytics) != ConsentStatus.Granted; frame++)
            EngineRuntime.Frame(1f / 60f, 1f / 60f);
        Console.WriteLine(AcceptedLine);
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }
}

using Device.Profile;
using Engine;
using Fuzz.Tests.Fuzzing;

namespace Fuzz.Tests;

/// <summary>
/// Device profiles used, not only read: every profile that loads runs the game and the kit for a few seconds of
/// play (the simulated SDKs answering from its sections), and nothing may escape into the engine.
/// </summary>
[Collection("Engine")]
public sealed class DeviceProfileRunFuzzTests
{
    /// <summary>Frames each profile that loads is played before the ads are asked for: three seconds, past the usual popup, attribution and ads start.</summary>
    private const int Frames = 180;

    /// <summary>Frames each ad gets: its load, a scripted viewer watching it to its end, the close.</summary>
    private const int AdFrames = 240;

    [Fact]
    public void Survive_the_reproduced_inputs_and_seeded_mutations()
    {
        List<byte[]> corpus = [.. Directory.EnumerateFiles(Corpus.Repo("app", "devices"), "*.json").Order(StringComparer.Ordinal).Select(File.ReadAllBytes)];
        FuzzHarness.Run("profile-run", corpus, Corpus.Reproduced("profiles-used"), text: true, input =>
        {
            DeviceProfile profile;
            try
            {
                profile = DeviceProfile.Parse(input, "fuzz.json");
            }
            catch (DeviceProfileException)
            {
                return; // refused at load, as promised
            }
            using var run = new EngineRun(profile);
            Scenes.ClearRegistrations();
            GameSetup.Initialize();
            Quorvin.Core.Initialize();
            Scenes.LoadImmediate(0);
            run.Step(Frames);
            // The game asks for no ad itself: the ads' sections are used only when one is asked for.
            Vantrel.HyperCasual.KTSDK.ShowBanner();
            Vantrel.HyperCasual.KTSDK.ShowInterstitial("fuzz");
            run.Step(AdFrames);
            Vantrel.HyperCasual.KTSDK.ShowRewarded("fuzz");
            run.Step(AdFrames);
        }, e => false);
    }
}

using Device.Firebase;
using Engine;
using Engine.Hosting;

namespace Game.Tests;

/// <summary>A fresh engine with the game set up as the app sets it up, and shortcuts to what the tests look at.</summary>
internal sealed class GameHost : IDisposable
{
    public GameHost(string? dataDirectory = null, Device.Profile.DeviceProfile? profile = null)
    {
        Host = new HeadlessHost(dataDirectory, profile);
        GameSetup.Initialize();
    }

    public HeadlessHost Host { get; }

    public LevelScene Scene => GameSetup.SceneBuilder.LastBuilt!;

    public Manager Manager => Manager.Instance!;

    /// <summary>The game's level events (the kit sends events of its own at start-up).</summary>
    public IReadOnlyList<string> Events => [.. FirebaseCallLog.EventNames.Where(static n => n.StartsWith(Analytics.LevelPrefix, StringComparison.Ordinal))];

    /// <summary>Saves the level and coins, then loads a scene.</summary>
    public void Load(int buildIndex, int level = 1, int coins = 0)
    {
        Preferences.SetInt("level", level);
        Preferences.SetInt("coins", coins);
        Host.LoadScene(buildIndex);
    }

    /// <summary>Loads the scene of <paramref name="level"/> with the level saved and no coins.</summary>
    public void LoadLevel(int level) => Load(LevelCycle.SceneOf(level), level);

    /// <summary>Steps until the run reports its outcome (at most three minutes of game time).</summary>
    public string RunToReport()
    {
        Assert.True(Host.StepUntil(static () => RunReport.Get("outcome") is string, 60 * 180), "The run never reported an outcome.");
        return (string)RunReport.Get("outcome")!;
    }

    public void Dispose() => Host.Dispose();
}

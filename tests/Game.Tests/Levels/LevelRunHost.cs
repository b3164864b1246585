using Engine;
using Engine.Hosting;

namespace Game.Tests.Levels;

/// <summary>A fresh engine with the game set up as the app sets it up, playing one level until its report is in.</summary>
internal sealed class LevelRunHost : IDisposable
{
    public LevelRunHost()
    {
        Host = new HeadlessHost();
        GameSetup.Initialize();
    }

    public HeadlessHost Host { get; }

    public LevelScene Scene => GameSetup.SceneBuilder.LastBuilt!;

    public void Load(int level)
    {
        Preferences.SetInt("level", level);
        Preferences.SetInt("coins", 0);
        Host.LoadScene(LevelCycle.SceneOf(level));
    }

    /// <summary>Steps until the run reports its outcome (at most three minutes of game time).</summary>
    public string RunToReport()
    {
        Assert.True(Host.StepUntil(static () => RunReport.Get("outcome") is string, 60 * 180), "The run never reported an outcome.");
        return (string)RunReport.Get("outcome")!;
    }

    public void Dispose() => Host.Dispose();
}

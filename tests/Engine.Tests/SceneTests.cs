/*
 * Checks that a scene load requested during play waits for the end of the frame, and that an
 * unregistered index is logged and leaves no load pending.
 */
using Engine;
using Engine.Hosting;

namespace EngineTests;

[Collection("Engine")]
public sealed class SceneTests
{
    [Fact]
    public void Loading_happens_between_frames_and_keeps_only_surviving_objects()
    {
        using var host = new HeadlessHost();
        // Registrations are static, so those of earlier tests are dropped first.
        Scenes.ClearRegistrations();
        Scenes.Register(0, "Start", () =>
        {
            new SceneObject("start object");
            SceneObject.DontDestroyOnLoad(new SceneObject("keeper"));
        });
        Scenes.Register(1, "Level", () => new SceneObject("level object"));
        // The host loads this scene at once, unlike Scenes.Load below.
        host.LoadScene(0);
        Scenes.Load(1);
        Assert.NotNull(SceneObject.Find("start object")); // not yet: the load waits for the frame's end
        host.Step();
        Assert.Equal(1, Scenes.ActiveIndex);
        Assert.Null(SceneObject.Find("start object"));
        Assert.NotNull(SceneObject.Find("keeper"));
        Assert.NotNull(SceneObject.Find("level object"));
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_ignored()
    {
        using var host = new HeadlessHost();
        Scenes.ClearRegistrations();
        var lines = new List<string>();
        void Listen(LogLevel l, string m) => lines.Add(m);
        // A named local function, so that the very same handler can be taken off the static event
        // in the finally block.
        EngineLog.Logged += Listen;
        try
        {
            Scenes.Load(42);
        }
        finally
        {
            EngineLog.Logged -= Listen;
        }
        Assert.False(Scenes.LoadPending);
        Assert.Contains(lines, l => l.Contains("42", StringComparison.Ordinal));
    }
}

namespace Engine.Hosting;

/// <summary>
/// The app a host's run loop runs: asked before each frame whether it wants to quit, and after each whether it
/// wants to start afresh (a restart happens between frames, never inside one).
/// </summary>
public interface IRunApp
{
    /// <summary>True once the app asked to quit; the loop runs no further frame.</summary>
    bool QuitRequested { get; }

    /// <summary>Restarts the app if it asked to since the last frame; returns whether it did.</summary>
    bool RestartIfRequested();
}

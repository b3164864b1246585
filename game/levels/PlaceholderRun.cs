using Engine;

/// <summary>
/// Stands in for the player's truck in scenes without one: the first touch or the space key starts the run.
/// </summary>
public sealed class PlaceholderRun : BaseObject
{
    private bool _started;

    public bool Started => _started;

    protected override void Update()
    {
        if (_started || !(Input.GetMouseButtonDown(0) || Input.GetKeyDown(Key.Space))) return;
        _started = true;
        Manager.Instance?.LevelStarted();
    }
}

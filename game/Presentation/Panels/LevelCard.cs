using Engine;

/// <summary>A short card at the start of a level with its number and name; it fades after a moment or at the first press.</summary>
public sealed class LevelCard : Panel
{
    /// <summary>Real seconds the card stays up.</summary>
    public const float ShowSeconds = 2.2f;

    private float _shownAt = -1f;

    protected override void Start() => _shownAt = Time.UnscaledTime;

    protected override void Update()
    {
        if (!Active || _shownAt < 0f) return;
        if (Time.UnscaledTime - _shownAt >= ShowSeconds || Input.GetMouseButtonDown(0) || Input.GetKeyDown(Key.Space)) SetActive(false);
    }
}

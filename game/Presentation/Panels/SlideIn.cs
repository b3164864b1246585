using System.Numerics;
using Engine;
using Engine.Ui;

/// <summary>Slides a panel's content up into place each time the panel is shown, easing out, on real time.</summary>
public sealed class SlideIn : Component
{
    public Panel panel = null!;
    public UiRect content = null!;

    /// <summary>How far below its place the content starts, pixels, and the real seconds it takes to arrive.</summary>
    public float distance = 420f;
    public float seconds = 0.4f;

    private Vector2 _rest;
    private float _startedAt = -1f;
    private bool _wasShown;

    /// <summary>True while the content is on its way.</summary>
    public bool Sliding => _startedAt >= 0f;

    protected override void Awake() => _rest = content.AnchoredPosition;

    protected override void Update()
    {
        bool shown = panel.Active;
        if (shown && !_wasShown)
        {
            _startedAt = Time.UnscaledTime;
            content.AnchoredPosition = _rest - new Vector2(0f, distance);
        }
        _wasShown = shown;
        if (_startedAt < 0f) return;
        float t = Mathf.Clamp01((Time.UnscaledTime - _startedAt) / seconds);
        float k = 1f - (1f - t) * (1f - t) * (1f - t);
        content.AnchoredPosition = _rest - new Vector2(0f, distance * (1f - k));
        if (t >= 1f) _startedAt = -1f;
    }
}

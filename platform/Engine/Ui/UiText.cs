namespace Engine.Ui;

/// <summary>A text label drawn in its rectangle.</summary>
public sealed class UiText : Graphic
{
    public UiText() => RaycastTarget = false;

    public string Text { get; set; } = string.Empty;

    /// <summary>Height of the letters in pixels.</summary>
    public float FontSize { get; set; } = 32f;

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    public bool Bold { get; set; }

    /// <summary>Outline (or drop shadow) for legibility over the 3D view; clear for none.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;
}

using Engine.Rendering;

namespace Engine.Ui;

public enum FillMethod
{
    None,
    Horizontal,
    Vertical,
    Radial360,
}

public enum ImageShape
{
    Rectangle,
    RoundedRectangle,
    Circle,
}

/// <summary>A filled shape or texture in its rectangle, with an optional partial fill (bars, timers).</summary>
public sealed class UiImage : Graphic
{
    private float _fillAmount = 1f;

    public Texture2D? Texture { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>Fraction shown, 0 to 1 (only with a fill method).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Mathf.Clamp01(value);
    }

    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Corner radius in pixels for rounded rectangles.</summary>
    public float CornerRadius { get; set; } = 12f;

    /// <summary>Optional outline drawn around the shape.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }
}

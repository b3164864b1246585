/// <summary>How a mobile-shader material blends, as stored in its "_BlendMode".</summary>
public enum BlendMode
{
    Opaque = 0,
    Cutout = 1,
    Fade = 2,
    Transparent = 3,
}

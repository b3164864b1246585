namespace Engine.Rendering;

/// <summary>How a material's colour meets what is already drawn.</summary>
public enum MaterialBlend
{
    /// <summary>Writes depth, no blending.</summary>
    Opaque,

    /// <summary>Opaque, but pixels whose alpha is below the cutoff are discarded.</summary>
    Cutout,

    /// <summary>Straight alpha blending (source alpha, one minus source alpha): the whole surface fades.</summary>
    Fade,

    /// <summary>Premultiplied alpha (one, one minus source alpha): highlights stay while the surface turns clear.</summary>
    Transparent,

    /// <summary>Adds to what is behind (one, one or source alpha, one).</summary>
    Additive,

    /// <summary>Multiplies what is behind (destination colour, zero or zero, source colour).</summary>
    Multiply,
}

/*
 * Holds shared colour constants as red, green, blue and optional alpha, which the builders pass to
 * ModelParts when they make primitives. Each field is set once when the type initialises, so
 * changing one recolours all parts that name it; Wood and WoodDark, for example, colour both the
 * truck crates and the crates on the change arch.
 */
using Engine;

/// <summary>The flat colours of the trucks and the track objects.</summary>
public static class Palette
{
    public static readonly Color Wood = new(0.86f, 0.6f, 0.3f);
    public static readonly Color WoodDark = new(0.58f, 0.36f, 0.16f);
    public static readonly Color Chassis = new(0.18f, 0.18f, 0.2f);
    public static readonly Color Tyre = new(0.1f, 0.1f, 0.11f);
    public static readonly Color Rim = new(0.82f, 0.83f, 0.86f);
    public static readonly Color Chrome = new(0.74f, 0.76f, 0.8f);
    public static readonly Color Glass = new(0.3f, 0.55f, 0.75f);
    public static readonly Color Headlight = new(1f, 0.97f, 0.75f);
    public static readonly Color TailLight = new(0.95f, 0.1f, 0.1f);
    public static readonly Color Gold = new(1f, 0.8f, 0.15f);
    public static readonly Color Danger = new(0.95f, 0.22f, 0.18f);
    public static readonly Color Warning = new(1f, 0.82f, 0.1f);
    public static readonly Color White = new(0.97f, 0.97f, 0.97f);
    public static readonly Color Brick = new(0.82f, 0.38f, 0.26f);
    public static readonly Color Concrete = new(0.7f, 0.7f, 0.72f);
    /// <summary>
    /// Alpha 0.55 goes with the "Transparent" shader that Barrier picks for glass panes.
    /// </summary>
    public static readonly Color Pane = new(0.6f, 0.88f, 1f, 0.55f);
    public static readonly Color Water = new(0.2f, 0.55f, 0.9f);
    public static readonly Color Pad = new(0.25f, 0.75f, 0.4f);
    public static readonly Color Smoke = new(0.85f, 0.85f, 0.85f, 0.7f);
}

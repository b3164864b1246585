using Engine;

/// <summary>
/// The flat colours of the game's world and of the interface the scenes build: trucks, track objects, scenery,
/// results. Colours that come from a level file's theme are read there; these are the fixed ones.
/// </summary>
public static class Palette
{
    // Trucks.
    public static readonly Color Wood = new(0.86f, 0.6f, 0.3f);
    public static readonly Color WoodDark = new(0.58f, 0.36f, 0.16f);
    public static readonly Color Chassis = new(0.18f, 0.18f, 0.2f);
    public static readonly Color Tyre = new(0.1f, 0.1f, 0.11f);
    public static readonly Color Rim = new(0.82f, 0.83f, 0.86f);
    public static readonly Color Chrome = new(0.74f, 0.76f, 0.8f);
    public static readonly Color Glass = new(0.3f, 0.55f, 0.75f);
    public static readonly Color Headlight = new(1f, 0.97f, 0.75f);
    public static readonly Color TailLight = new(0.95f, 0.1f, 0.1f);
    public static readonly Color Smoke = new(0.85f, 0.85f, 0.85f, 0.7f);

    // Track objects.
    public static readonly Color Crate = new(0.93f, 0.62f, 0.25f);
    public static readonly Color CoinGold = new(1f, 0.8f, 0.12f);
    public static readonly Color CoinFace = new(1f, 0.93f, 0.55f);
    public static readonly Color Warning = new(0.98f, 0.78f, 0.1f);
    public static readonly Color Danger = new(0.93f, 0.22f, 0.2f);
    public static readonly Color White = new(0.97f, 0.97f, 0.97f);
    public static readonly Color DropGreen = new(0.3f, 0.85f, 0.45f);
    public static readonly Color Asphalt = new(0.15f, 0.15f, 0.17f);
    public static readonly Color Steel = new(0.3f, 0.3f, 0.34f);
    public static readonly Color Brick = new(0.85f, 0.36f, 0.25f);
    public static readonly Color BrickDark = new(0.78f, 0.3f, 0.22f);
    public static readonly Color Pane = new(0.6f, 0.9f, 1f, 0.55f);
    public static readonly Color Hole = new(0.08f, 0.06f, 0.1f);
    public static readonly Color Arch = new(0.62f, 0.3f, 0.9f);

    // Scenery, and the look a level has without a theme (the test track's).
    public static readonly Color Sky = new(0.55f, 0.8f, 0.98f);
    public static readonly Color Road = new(0.36f, 0.38f, 0.42f);
    public static readonly Color Grass = new(0.45f, 0.78f, 0.36f);
    public static readonly Color Water = new(0.2f, 0.55f, 0.9f);
    public static readonly Color Check = new(0.1f, 0.1f, 0.12f);
    public static readonly Color ChestWood = new(0.6f, 0.35f, 0.15f);

    // Results and interface.
    public static readonly Color Win = new(0.2f, 0.8f, 0.3f);
    public static readonly Color Lose = new(0.92f, 0.25f, 0.22f);
    public static readonly Color Gold = new(1f, 0.8f, 0.15f);
    public static readonly Color Silver = new(0.8f, 0.84f, 0.9f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    public static readonly Color ButtonOn = new(0.2f, 0.75f, 0.35f);
    public static readonly Color ButtonOff = new(0.25f, 0.25f, 0.3f, 0.85f);

    /// <summary>The bright gold of the flying coins' rim (brighter than the track's coins, it shows against the sky).</summary>
    public static readonly Color FlyingCoinRim = new(1f, 0.84f, 0.2f);

    /// <summary>A colour written as "#rrggbb" (or "#rrggbbaa"), as level files give them.</summary>
    public static Color Hex(string hex) => Color.FromHex(hex);

    /// <summary>A colour made lighter (positive) or darker (negative) by a fraction.</summary>
    public static Color Shade(Color c, float amount) => amount >= 0f
        ? new Color(c.R + (1f - c.R) * amount, c.G + (1f - c.G) * amount, c.B + (1f - c.B) * amount, c.A)
        : new Color(c.R * (1f + amount), c.G * (1f + amount), c.B * (1f + amount), c.A);
}

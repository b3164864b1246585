using Engine;

namespace Device.Ads;

/// <summary>What an ad shows: one of the publisher's own made-up apps.</summary>
public sealed record AdCreative(string AppName, string Tagline, string Initials, Color Background, Color Accent)
{
    /// <summary>The apps the simulated networks advertise.</summary>
    public static readonly AdCreative[] Catalogue =
    [
        new("Crate Stacker", "Stack them high. Don't let them fall!", "CS", new Color(0.98f, 0.62f, 0.18f), new Color(0.45f, 0.20f, 0.05f)),
        new("Harbour Hustle", "Load the ships before the tide turns.", "HH", new Color(0.16f, 0.52f, 0.86f), new Color(0.05f, 0.18f, 0.40f)),
        new("Forklift Frenzy", "Lift, turn, deliver. Beat the clock!", "FF", new Color(0.30f, 0.72f, 0.36f), new Color(0.08f, 0.30f, 0.12f)),
        new("Tow Town", "Every stuck car needs a hero.", "TT", new Color(0.85f, 0.27f, 0.33f), new Color(0.35f, 0.06f, 0.10f)),
    ];
}

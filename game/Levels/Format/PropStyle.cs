/// <summary>The kind of scenery beside a level's track.</summary>
public enum PropStyle
{
    Trees,
    Pines,
    Palms,
    Rocks,
    Cacti,
    Snowmen,
    Crystals,
    Houses,
    Buoys,
}

/// <summary>Where in the game a rewarded video is offered.</summary>
public static class Video
{
    public enum Placement
    {
        Default = 0,
        Upgrade = 1,
        TimeBooster = 2,
        CoinsBooster = 3,
        Shop = 4,
    }

    /// <summary>Each placement's name, by its number.</summary>
    public static readonly string[] placements = ["DEFAULT", "UPGRADE", "TIME_BOOSTER", "COINS_BOOSTER", "SHOP"];
}

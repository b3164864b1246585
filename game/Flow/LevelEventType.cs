/// <summary>The three level events, in the order of <see cref="Analytics.LevelEventSuffixes"/>.</summary>
public enum LevelEventType
{
    Started = 0,
    Failed = 1,
    Completed = 2,
}

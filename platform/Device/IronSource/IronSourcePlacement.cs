namespace Device.IronSource;

/// <summary>The placement a reward was granted for, with the reward's name and amount.</summary>
public sealed record IronSourcePlacement(string PlacementName, string RewardName, int RewardAmount);

/// <summary>Settings asset of the game services; this build needs none.</summary>
public sealed class Config;

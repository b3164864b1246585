namespace Quorvin.CrossPromo;

/// <summary>The embedded square prepares two videos ahead and by default shows the next one on a click.</summary>
[Serializable]
public sealed class EmbeddedSquareAdUnitConfiguration : AdUnitConfiguration
{
    public EmbeddedSquareBehaviourOnClick behaviourOnClick = EmbeddedSquareBehaviourOnClick.ShowNextVideo;

    public EmbeddedSquareAdUnitConfiguration() => adsDownloadedInAdvance = 2;
}

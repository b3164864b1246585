namespace Device.MoPub;

/// <summary>The largest banner a request accepts.</summary>
public enum MoPubMaxAdSize
{
    Width300Height50,
    Width320Height50,
    Width300Height250,
    Width728Height90,
}

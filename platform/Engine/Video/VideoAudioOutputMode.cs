namespace Engine.Video;

/// <summary>Where a video's sound goes.</summary>
public enum VideoAudioOutputMode
{
    None = 0,
    Direct = 1,
}

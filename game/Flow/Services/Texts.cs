/// <summary>Messages shown around rewarded videos.</summary>
public static class Texts
{
    /// <summary>
    /// Constants are compiled into the code that uses them, so after changing a text, rebuild its
    /// users too.
    /// </summary>
    public const string Ok = "OK";
    public const string Sorry = "SORRY";
    public const string MessageVideoFailed = "No video at the moment. Please try again.";
    public const string MessageVideoCancelled = "You need to watch the whole video.";
}

namespace Quorvin.Plugins;

/// <summary>A push message as the notification plug-in reports it.</summary>
[Serializable]
public sealed class Push
{
    public string text = string.Empty;
    public string additionalData = string.Empty;
    public string when = string.Empty;
    public string type = string.Empty;
}

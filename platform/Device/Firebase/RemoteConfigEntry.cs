using Engine;

namespace Device.Firebase;

/// <summary>One remote value as the plug-in's list holds it: the text fields <c>key</c> and <c>value</c>.</summary>
public sealed class RemoteConfigEntry(string key, string value) : JavaObject
{
    public string key = key;
    public string value = value;
}

using Engine;

namespace Device.Firebase;

/// <summary>The Java list that <c>getRemoteConfigs</c> returns: <c>size()</c> and <c>get(i)</c>.</summary>
public sealed class RemoteConfigList(IReadOnlyList<RemoteConfigEntry> entries) : JavaObject
{
    private readonly IReadOnlyList<RemoteConfigEntry> _entries = entries;

    public int size() => _entries.Count;

    public RemoteConfigEntry get(int index) => _entries[index];
}

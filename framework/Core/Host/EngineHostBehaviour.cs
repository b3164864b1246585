using Engine;

namespace Quorvin;

/// <summary>The surviving scene component through which the per-frame host runs routines and hears the application.</summary>
internal sealed class EngineHostBehaviour : Component
{
    internal EngineHost? Host { get; set; }

    protected override void OnApplicationPause(bool paused) => Host?.RaiseApplicationPause(paused);

    protected override void OnDisable() => Host?.RaiseDisable();
}

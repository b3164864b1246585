using System.Numerics;
using Engine;

/// <summary>
/// A timeline of pointer samples that a vehicle records into (one per driving frame) or replays; a vehicle
/// replaying one is how an opponent drives. Stored with the level as a data file.
/// </summary>
public sealed class InputRecord : Component
{
    public List<InputData> timeline = [];

    /// <summary>
    /// The position of the first sample whose time is not earlier than <paramref name="time"/>; false when the
    /// timeline ends before it (the live pointer stays in use then).
    /// </summary>
    public bool TryGetPosition(float time, out Vector3 position)
    {
        for (int i = 0; i < timeline.Count; i++)
        {
            if (timeline[i].time >= time)
            {
                position = timeline[i].position;
                return true;
            }
        }
        position = default;
        return false;
    }
}

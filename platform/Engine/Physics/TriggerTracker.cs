using System.Runtime.CompilerServices;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// Overlaps of trigger volumes, one per trigger and entering body (or static collider), however many colliders the
/// body has: the narrow phase reports every overlapping shape pair, and they are folded here.
/// </summary>
internal sealed class TriggerTracker
{
    private sealed class Overlap
    {
        public Collider Trigger = null!;
        public Collider Other = null!;
        public int LastSeen;
        public bool Reported;
    }

    private readonly Dictionary<long, Overlap> _overlaps = new(128);
    private readonly Stack<Overlap> _pool = new(32);
    private readonly List<long> _ended = new(16);
    private int _step;

    public int Count => _overlaps.Count;

    public void BeginStep() => _step++;

    public void Seen(Collider trigger, Collider other)
    {
        int entity = other.Owner?.Id ?? other.Id;
        long key = ((long)trigger.Id << 32) | (uint)entity;
        if (_overlaps.TryGetValue(key, out Overlap? o))
        {
            o.LastSeen = _step;
            if (!o.Other.InPlay) o.Other = other;
            return;
        }
        o = _pool.Count > 0 ? _pool.Pop() : new Overlap();
        o.Trigger = trigger;
        o.Other = other;
        o.LastSeen = _step;
        o.Reported = false;
        _overlaps.Add(key, o);
    }

    /// <summary>Adds the enters and exits of this step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Collect(List<PhysicsEvent> events)
    {
        foreach (KeyValuePair<long, Overlap> pair in _overlaps)
        {
            Overlap o = pair.Value;
            if (!o.Reported)
            {
                o.Reported = true;
                events.Add(new PhysicsEvent(PhysicsEventKind.TriggerEnter, o.Trigger, o.Other));
                continue;
            }
            if (o.LastSeen == _step) continue;
            // Two resting sides are not tested against each other at all; they still overlap.
            if (o.Trigger.InPlay && o.Other.InPlay && !Moving(o.Trigger) && !Moving(o.Other)) continue;
            events.Add(new PhysicsEvent(PhysicsEventKind.TriggerExit, o.Trigger, o.Other));
            _ended.Add(pair.Key);
        }
        foreach (long key in _ended)
        {
            if (_overlaps.Remove(key, out Overlap? o))
            {
                o.Trigger = null!;
                o.Other = null!;
                _pool.Push(o);
            }
        }
        _ended.Clear();
    }

    public void Clear()
    {
        _overlaps.Clear();
        _ended.Clear();
    }

    private static bool Moving(Collider c)
    {
        RigidBody? body = c.Owner?.Body ?? c.StaticBody;
        return body != null && body.MotionType != MotionType.Static && body.IsActive;
    }
}

/*
 * Answers ray queries against the simulation's broad-phase tree and turns the hit shape back into
 * its collider. The public Raycast works on the current world, or reports no hit when there is
 * none, and syncs before it casts. CastRay does the work and can also ignore one body; it passes
 * its filter settings to RayPre through the _ray fields, because the tree hands that callback only
 * a proxy.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    // ---- Queries -------------------------------------------------------------------------------------------

    /// <summary>The nearest collider hit by a ray, with the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, bool hitTriggers = false)
    {
        hit = default;
        PhysicsWorld? w = Current;
        if (w == null) return false;
        // Without this the ray would meet the shapes as they stood before the latest scene
        // changes; CastRay itself does not sync.
        w.Sync();
        if (!w.CastRay(origin, direction, maxDistance, layerMask, hitTriggers, null, out Collider? c, out Vector3 point, out Vector3 normal, out float distance))
            return false;
        hit = new RaycastHit(c!, point, normal, distance);
        return true;
    }

    /// <summary>Whether a ray hits any collider with the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, bool hitTriggers = false) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, hitTriggers);

    internal bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, RigidBody? ignore,
        out Collider? collider, out Vector3 point, out Vector3 normal, out float distance)
    {
        collider = null;
        point = normal = Vector3.Zero;
        distance = 0f;
        float len = direction.Length();
        // Written as negated comparisons so that NaN is refused along with zero and negative
        // values.
        if (!(len > 0f) || !(maxDistance > 0f)) return false;
        // With a unit direction, lambda is a distance in world units: a direction of (0, 0, 2) and
        // a lambda of 5 give a point 5 away, not 10.
        Vector3 dir = direction / len;
        _rayMask = layerMask;
        _rayTriggers = hitTriggers;
        _rayIgnore = ignore;
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        bool hit = _world.DynamicTree.RayCast(origin, dir, max, _rayPre, null, out IDynamicTreeProxy? proxy, out JVector n, out float lambda);
        // Cleared so that the ignored body is not kept referenced, nor skipped by a later cast.
        _rayIgnore = null;
        if (!hit || proxy is not IColliderShape shape) return false;
        collider = shape.Owner;
        distance = lambda;
        point = origin + dir * lambda;
        normal = n;
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        Collider c = s.Owner;
        if (!c.InPlay || (c.IsTrigger && !_rayTriggers)) return false;
        // The mask has one bit per layer: layer 3 is tested against 1 << 3 = 8, so a mask of 8
        // lets only that layer through.
        if ((_rayMask & (1 << c.SceneObject.Layer)) == 0) return false;
        return _rayIgnore == null || ((RigidBodyShape)proxy).RigidBody != _rayIgnore;
    }
}

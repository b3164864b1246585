using System.Numerics;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// Takes out of a written velocity the part that drives the body into static (or kinematic) geometry it already
/// touches. A game that writes its velocity every frame would otherwise have the solver stop the full speed at the
/// contact in every step; the few iterations it has share that large impulse unevenly between the contact points, and
/// the imbalance throws the body sideways and turns it. A wall simply stops the push instead.
/// </summary>
internal static class BlockedVelocity
{
    /// <summary>Contacts farther apart than this are not touching yet (speculative ones from the last step).</summary>
    private const float TouchDistance = 0.05f;

    public static void Apply(RigidBody body, float dt)
    {
        Vector3 v = body.Velocity;
        bool changed = false;
        // Two passes settle a body wedged between planes (a wall and the ground, say).
        List<Arbiter> contacts = ContactOrder.Of(body);
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (Arbiter arbiter in contacts)
            {
                bool first = arbiter.Body1 == body;
                RigidBody other = first ? arbiter.Body2 : arbiter.Body1;
                if (other.MotionType == MotionType.Dynamic) continue;
                ref ContactData data = ref arbiter.Handle.Data;
                if ((data.UsageMask & ContactData.MaskContactAll) == 0) continue;
                if (!Push(ref data, first, arbiter.Body1.Position, arbiter.Body2.Position, out Vector3 n, out float gap)) continue;
                // The push on this body points along n; closing the remaining gap in this step is still allowed.
                float allowed = -MathF.Max(gap, 0f) / dt;
                float vn = Vector3.Dot(v - (Vector3)other.Velocity, n);
                if (vn >= allowed) continue;
                v += (allowed - vn) * n;
                changed = true;
            }
        }
        if (changed) body.Velocity = v;
    }

    /// <summary>The contact's push direction on the body and its smallest gap, over the points in use.</summary>
    private static bool Push(ref ContactData data, bool bodyIsFirst, Vector3 p1, Vector3 p2, out Vector3 push, out float gap)
    {
        Vector3 sum = Vector3.Zero;
        gap = float.MaxValue;
        for (int k = 0; k < 4; k++)
        {
            if ((data.UsageMask & (1u << k)) == 0) continue;
            ref ContactData.Contact c = ref ContactTracker.Slot(ref data, k);
            Vector3 normal = c.Normal;
            Vector3 a = p1 + (Vector3)c.RelativePosition1;
            Vector3 b = p2 + (Vector3)c.RelativePosition2;
            gap = MathF.Min(gap, Vector3.Dot(b - a, normal));
            sum += normal;
        }
        float len = sum.Length();
        push = len > 1e-6f ? sum / len : Vector3.Zero;
        // The solver pushes body 1 against the normal.
        if (bodyIsFirst) push = -push;
        return len > 1e-6f && gap < TouchDistance;
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    // ---- The step ------------------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Step(float deltaTime)
    {
        if (!(deltaTime > 0f)) return;
        Sync();
        ApplySettings();

        for (int i = 0; i < _bodies.Count; i++) PrepareBody(_bodies[i], deltaTime);
        // What the game wrote (forces, velocities) is checked before the wheels cast from it, what the wheels
        // added before the solver spreads it over the contacts, and the solver's result before the transforms get it.
        GuardFinite();

        Vector3 gravity = PhysicsSettings.Gravity;
        for (int i = 0; i < _wheels.Count; i++) _wheels[i].PrepareStep(this, deltaTime, gravity);
        for (int k = 0; k < WheelFrictionIterations; k++)
            for (int i = 0; i < _wheels.Count; i++) _wheels[i].SolveFriction(deltaTime);
        for (int i = 0; i < _wheels.Count; i++) _wheels[i].FinishStep(deltaTime);
        GuardFinite();

        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody rb = _bodies[i];
            if (rb.Body == null) continue;
            rb.StepStartVelocity = rb.Body.Velocity;
            rb.StepStartAngularVelocity = rb.Body.AngularVelocity;
        }

        _triggers.BeginStep();
        _pairTrim.Trim();
        _world.Step(deltaTime, false);
        _stepCount++;
        GuardFinite();

        for (int i = 0; i < _bodies.Count; i++) WriteBack(_bodies[i]);

        _events.Clear();
        _triggers.Collect(_events);
        _contacts.Collect(_bodies, _shapeOwners, _events);
        if (_events.Count > 0) Dispatch();
    }

    /// <summary>
    /// A body whose state is no longer a number (a force too large for single precision, a division by zero in
    /// game code) would spread NaN through its contacts to every body it touches and on into the transforms. It is
    /// put back where its transform last had it, at rest, and the step goes on; a body whose transform itself is
    /// not finite leaves play. Each case is logged.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void GuardFinite()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody rb = _bodies[i];
            RigidBody? body = rb.Body;
            if (body == null || (Finite(body.Position) && Finite(body.Velocity) && Finite(body.AngularVelocity) && Finite(body.Orientation))) continue;
            Transform t = rb.Transform;
            Vector3 position = t.Position;
            Quaternion rotation = t.Rotation;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            if (Finite(position) && Finite(rotation))
            {
                body.Position = position + Vector3.Transform(rb.ComLocal, rotation);
                body.Orientation = rotation;
                rb.ClearPending();
                EngineLog.Error($"Rigidbody on \"{rb.SceneObject.Name}\" left the numbers (position, velocity or rotation became NaN or infinite); it is put back at {position} and stopped.");
            }
            else
            {
                body.Position = JVector.Zero;
                body.Orientation = JQuaternion.Identity;
                EngineLog.Error($"Rigidbody on \"{rb.SceneObject.Name}\" left the numbers and so did its transform; its object leaves play.");
                rb.SceneObject.SetActive(false);
            }
        }
    }

    private static bool Finite(JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool Finite(JQuaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private void ApplySettings()
    {
        _world.Gravity = PhysicsSettings.Gravity;
        int substeps = Math.Max(1, PhysicsSettings.SubstepCount);
        if (_world.SubstepCount != substeps) _world.SubstepCount = substeps;
        int iterations = Math.Max(1, PhysicsSettings.SolverIterations);
        if (_world.SolverIterations.solver != iterations) _world.SolverIterations = (iterations, Math.Max(1, iterations / 2));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void PrepareBody(Rigidbody rb, float dt)
    {
        RigidBody? body = rb.Body;
        if (body == null) return;
        Transform t = rb.Transform;
        if (rb.IsKinematic)
        {
            if (t.ChangeStamp != rb.WrittenStamp)
            {
                // Moved by the game: travel there over this step so that what stands in the way is pushed.
                rb.WrittenStamp = t.ChangeStamp;
                Quaternion target = t.Rotation;
                Vector3 targetPos = t.Position + Vector3.Transform(rb.ComLocal, target);
                body.Velocity = (targetPos - (Vector3)body.Position) / dt;
                Quaternion delta = Quaternion.Normalize(target * Quaternion.Inverse(body.Orientation));
                if (delta.W < 0f) delta = -delta;
                float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                Vector3 axis = new(delta.X, delta.Y, delta.Z);
                float s = axis.Length();
                body.AngularVelocity = s > 1e-6f ? axis / s * (angle / dt) : Vector3.Zero;
            }
            else if (((Vector3)body.Velocity).LengthSquared() > 0f || ((Vector3)body.AngularVelocity).LengthSquared() > 0f)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            return;
        }
        if (t.ChangeStamp != rb.WrittenStamp)
        {
            Quaternion rot = t.Rotation;
            body.Position = t.Position + Vector3.Transform(rb.ComLocal, rot);
            body.Orientation = rot;
            rb.WrittenStamp = t.ChangeStamp;
        }
        rb.ApplyPending(dt);
        if (rb.VelocityWritten)
        {
            rb.VelocityWritten = false;
            BlockedVelocity.Apply(body, dt);
        }
        if (body.IsActive)
        {
            // Writing a velocity keeps a body awake, so a body slow enough to fall asleep is left alone.
            Vector3 v = body.Velocity, w = body.AngularVelocity;
            if (rb.Drag > 0f && v.LengthSquared() > SleepSpeedSquared) body.Velocity = v * (1f / (1f + rb.Drag * dt));
            if (rb.AngularDrag > 0f && w.LengthSquared() > SleepSpeedSquared) body.AngularVelocity = w * (1f / (1f + rb.AngularDrag * dt));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void WriteBack(Rigidbody rb)
    {
        RigidBody? body = rb.Body;
        if (body == null || rb.IsKinematic) return;
        bool active = body.IsActive;
        if (!active && !rb.WasActive) return;
        rb.WasActive = active;
        Quaternion rot = body.Orientation;
        Vector3 pos = (Vector3)body.Position - Vector3.Transform(rb.ComLocal, rot);
        Transform t = rb.Transform;
        t.Position = pos;
        t.Rotation = rot;
        rb.WrittenStamp = t.ChangeStamp;
    }
}

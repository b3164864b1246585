using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Physics;

public partial class Vehicle
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Update()
    {
        Rigidbody? body = Body;
        if (body == null) return;
        float dt = Time.DeltaTime;
        Manager? manager = Manager.Instance;

        WatchForStandstill(body, dt, manager);
        if (!Grounded)
        {
            Coast(body, dt);
            return;
        }
        if (_finished || _gameOver)
        {
            SettleAfterRun(body, dt, manager);
            return;
        }
        HoldCourse(body, dt);
        if (!_started && !TryStart(manager)) return;
        Steer(dt, manager);
    }

    /// <summary>A started truck that stands (almost) still for two seconds ends its run.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void WatchForStandstill(Rigidbody body, float dt, Manager? manager)
    {
        if (_started && !_gameOver && !_finished && body.Velocity.Length() < 1f)
        {
            _stopTime += dt;
            if (_stopTime > 2f)
            {
                _gameOver = true;
                // A stalled rival ends its own run, not the player's.
                if (player) manager?.LevelFailed(FailReason.StoodStill);
            }
        }
        else
        {
            _stopTime = 0f;
        }
    }

    /// <summary>In the air the truck holds no speed of its own: what it had fades, and so does its spin.</summary>
    private void Coast(Rigidbody body, float dt)
    {
        _speed = Mathf.Lerp(_speed, 0f, dt);
        _sideSpeed = Mathf.Lerp(_sideSpeed, 0f, dt);
        body.AngularVelocity = Vector3.Lerp(body.AngularVelocity, Vector3.Zero, Mathf.Clamp01(2f * dt));
    }

    /// <summary>After the finish or a failure the wheels brake and slide; a win also brakes the truck and spins it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SettleAfterRun(Rigidbody body, float dt, Manager? manager)
    {
        if (!_gameOver)
        {
            // The win spins the truck where it stands: it brakes to rest within a few lengths past the gate and
            // holds its lane, where a slow fade of the whole velocity let the spin carry it onto the grass.
            Vector3 v = body.Velocity;
            v.X = Mathf.Lerp(v.X, 0f, Mathf.Clamp01(FinishSideGrip * dt));
            v.Z = Mathf.Lerp(v.Z, 0f, Mathf.Clamp01(FinishBrake * dt));
            body.Velocity = v;
            body.AngularVelocity = Vector3.Lerp(body.AngularVelocity, Vector3.Zero, Mathf.Clamp01(dt));
            Transform? steering = manager?.steering;
            if (steering != null)
                steering.LocalRotation = Quaternion.Slerp(steering.LocalRotation, Rotation.Euler(0f, 0f, 90f), Mathf.Clamp01(3f * dt));
        }
        for (int i = 0; i < _wheels.Count; i++)
        {
            Wheel wheel = _wheels[i];
            wheel.MotorTorque = 0f;
            wheel.BrakeTorque = 100f;
            wheel.Slide = true;
            if (i < 2 && !_gameOver) wheel.SteerAngle = finishSteer;
        }
    }

    /// <summary>Writes the held forward and sideways speeds into the body and turns it to face where it goes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void HoldCourse(Rigidbody body, float dt)
    {
        Vector3 velocity = body.Velocity;
        body.Velocity = new Vector3(_sideSpeed, velocity.Y, _speed / 3.6f);

        float yaw = GetSignedAngle(Rotation.ToEuler(body.Rotation).Y);
        float error = GetSignedAngle(_sideSpeed - yaw);
        Vector3 angular = body.AngularVelocity;
        angular.Y = MathF.Abs(error) > 0.01f ? 0.3f * error : Mathf.Lerp(angular.Y, error, dt);
        body.AngularVelocity = angular;
    }

    /// <summary>The run starts on the first press (or Space); true once it has.</summary>
    private bool TryStart(Manager? manager)
    {
        if (!(Input.GetMouseButtonDown(0) || Input.GetKeyDown(Key.Space))) return false;
        manager?.LevelStarted();
        _startTime = Time.TimeSinceStart;
        _started = true;
        return true;
    }

    /// <summary>
    /// Follows the finger (or the replayed timeline): the speed eases towards the load's top speed, and the
    /// sideways speed towards the lane the drag picks.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Steer(float dt, Manager? manager)
    {
        // A replaying truck measures its timeline from the screen's centre: where the player's finger went down
        // must not move its route.
        if (Input.GetMouseButtonDown(0) && load == null) _inputCenter = new Vector3(Input.MousePosition, 0f);
        float t = Time.TimeSinceStart - _startTime;
        bool held = Input.GetMouseButton(0);
        var pos = new Vector3(Input.MousePosition, 0f);
        if (load != null)
        {
            if (load.TryGetPosition(t, out Vector3 replayed)) pos = replayed;
            held = true;
        }
        save?.timeline.Add(new InputData(t, pos));

        float width = Screen.Width;
        manager?.tutorial?.SetSteering((load != null ? 0f : 0.5f) + (pos.X - _inputCenter.X) / width);

        float target = TargetSpeed;
        _speed = Mathf.Lerp(_speed, target, dt * (_hill || _brake ? 5f : 1f));
        if (_hill) _speed -= dt * (cratesCount == MaxCrates ? 140f : 240f);
        if (_speed < 0f) _speed = 0f;

        float steer = Mathf.Clamp((pos.X - _inputCenter.X - (load != null ? width / 2f : 0f)) / (width / 4f), -1f, 1f);
        float k = Mathf.Clamp01(_speed / 70f);
        float sideTarget = held ? 2f * k * (6f * steer - Transform.Position.X) : 0f;
        _sideSpeed = Mathf.Lerp(_sideSpeed, sideTarget, 5f * dt);

        bool slide = t < 1f || MathF.Abs(_sideSpeed) > 9f || (_brake && Transform.Position.Y < 0.1f);
        for (int i = 0; i < _wheels.Count; i++) _wheels[i].Slide = slide;

        Transform? wheelUi = manager?.steering;
        if (wheelUi != null) wheelUi.LocalRotation = Rotation.Euler(0f, 0f, -10f * _sideSpeed);
    }
}

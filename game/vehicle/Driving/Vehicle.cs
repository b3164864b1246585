using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>
/// The truck. It is not driven by its motors: every frame it writes its own velocity — a forward speed held in km/h
/// and a sideways speed that steers it towards the lane the player's drag picks — and the physics does the rest
/// (gravity, suspension, collisions). It loads and unloads crates, which changes its top speed and suspension, and
/// tells the manager when the level starts, fails or is completed. A truck with a <see cref="load"/> timeline
/// replays it (an opponent); one with <see cref="save"/> records into it.
/// </summary>
public class Vehicle : BaseObject
{
    public const string YouWin = "YOU WIN";
    public const string YouLose = "YOU LOSE";
    public const int MaxCrates = 6;

    public static readonly Color WinColor = Palette.Win;
    public static readonly Color LoseColor = Palette.Lose;

    public List<SceneObject> crates = [];
    public List<Wheel> rearWheels = [];
    public ParticleEffect? particle;
    public CameraSetup cameraSetup = new();
    public InputRecord? load;
    public InputRecord? save;
    public float maxSpeed = 80f;
    public float finishSteer = -30f;
    public int cratesCount;
    public bool player = true;

    private readonly List<Wheel> _wheels = [];
    private Vector3 _inputCenter;
    private float _startTime;
    private float _stopTime;
    private float _speed;
    private float _sideSpeed;
    private int _finishCount;
    private int _finishPlace;
    private bool _hill;
    private bool _brake;
    private bool _started;
    private bool _finished;
    private bool _gameOver;

    // The drop-off spot this unit stands on, and the one the unit it took over from stood on: driving on across
    // it is the same crossing, already paid.
    private Placement? _insidePlacement;
    private Placement? _carriedPlacement;

    public bool Grounded
    {
        get
        {
            for (int i = 0; i < _wheels.Count; i++)
                if (_wheels[i].Grounded) return true;
            return false;
        }
    }

    public Transform? Steering => Manager.Instance?.steering;

    public Tutorial? Tutorial => Manager.Instance?.tutorial;

    public VehicleChanger? Changer => Manager.Instance?.vehicleChanger;

    /// <summary>Forward speed the truck holds, km/h.</summary>
    public float Speed => _speed;

    /// <summary>Sideways speed along world X, m/s.</summary>
    public float SideSpeed => _sideSpeed;

    public bool Started => _started;
    public bool Finished => _finished;
    public bool GameOver => _gameOver;
    public int FinishCount => _finishCount;

    /// <summary>Where this truck crossed the finish among the trucks of its race (1 first), 0 before it crossed.</summary>
    public int FinishPlace => _finishPlace;
    public float StopTime => _stopTime;
    public float StartTime => _startTime;
    public Vector3 InputCenter => _inputCenter;
    public bool OnHill => _hill;
    public bool Braking => _brake;
    public IReadOnlyList<Wheel> Wheels => _wheels;

    /// <summary>Top speed for a load, km/h, on a brake platform or not.</summary>
    public float TargetSpeed => (maxSpeed - 5f * cratesCount) * (_brake ? 0.7f : 1f);

    /// <summary>Suspension travel of the rear wheels for a load: 0.4 m empty, 0.1 m with six crates.</summary>
    public static float SuspensionDistanceFor(int count) => 0.4f - 0.05f * count;

    /// <summary>
    /// The fastest the game runs: the pace of level 30, the last level the publisher tracks. Beyond it the frame's
    /// steering and speed steps grow too coarse for a person to steer (and at 9x the truck leaves the road).
    /// </summary>
    public const float MaxTimeScale = 3.5f;

    /// <summary>The game speeds up by a quarter every three levels, up to <see cref="MaxTimeScale"/>.</summary>
    public static float TimeScaleFor(int level) => MathF.Min(MaxTimeScale, 1.25f + 0.25f * ((level - 1) / 3));

    /// <summary>An angle in degrees mapped to [−180, 180].</summary>
    public static float GetSignedAngle(float angle)
    {
        if (angle < -180f) angle += 360f;
        if (angle > 180f) angle -= 360f;
        return angle;
    }

    protected override void Awake()
    {
        Manager? manager = Manager.Instance;
        float scale = manager != null ? TimeScaleFor(manager.level.Value) : 1.25f;
        Time.TimeScale = scale;
        Logger.Write(string.Format(CultureInfo.CurrentCulture, "Setting time scale to {0}.", scale));

        _inputCenter = Vector3.Zero;
        _stopTime = 0f;
        _finishCount = 0;
        _finishPlace = 0;
        GatherWheels();
        UpdateCrates();
    }

    /// <summary>
    /// The wheels that are active below the truck. A unit switched on later wakes before its children are marked
    /// active, so the look-up includes inactive ones and keeps those switched on up to the truck.
    /// </summary>
    private void GatherWheels()
    {
        _wheels.Clear();
        GetComponentsInChildren(_wheels, includeInactive: true);
        for (int i = _wheels.Count - 1; i >= 0; i--)
            if (!_wheels[i].Enabled || !ActiveUpTo(_wheels[i].Transform)) _wheels.RemoveAt(i);
    }

    private bool ActiveUpTo(Transform t)
    {
        for (Transform? p = t; p != null && p != Transform; p = p.Parent)
            if (!p.SceneObject.ActiveSelf) return false;
        return true;
    }

    /// <summary>Shows the crate models of the load and sets the rear suspension for it.</summary>
    public void UpdateCrates()
    {
        for (int i = 0; i < crates.Count; i++) crates[i]?.SetActive(i < cratesCount);
        float distance = SuspensionDistanceFor(cratesCount);
        for (int i = 0; i < rearWheels.Count; i++) rearWheels[i].collider.SuspensionDistance = distance;
    }

    protected override void Update()
    {
        Rigidbody? body = Body;
        if (body == null) return;
        float dt = Time.DeltaTime;
        float now = Time.TimeSinceStart;
        Manager? manager = Manager.Instance;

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

        if (!Grounded)
        {
            _speed = Mathf.Lerp(_speed, 0f, dt);
            _sideSpeed = Mathf.Lerp(_sideSpeed, 0f, dt);
            body.AngularVelocity = Vector3.Lerp(body.AngularVelocity, Vector3.Zero, Mathf.Clamp01(2f * dt));
            return;
        }

        if (_finished || _gameOver)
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
            return;
        }

        Vector3 velocity = body.Velocity;
        body.Velocity = new Vector3(_sideSpeed, velocity.Y, _speed / 3.6f);

        float yaw = GetSignedAngle(Rotation.ToEuler(body.Rotation).Y);
        float error = GetSignedAngle(_sideSpeed - yaw);
        Vector3 angular = body.AngularVelocity;
        angular.Y = MathF.Abs(error) > 0.01f ? 0.3f * error : Mathf.Lerp(angular.Y, error, dt);
        body.AngularVelocity = angular;

        if (!_started)
        {
            if (!(Input.GetMouseButtonDown(0) || Input.GetKeyDown(Key.Space))) return;
            manager?.LevelStarted();
            _startTime = now;
            _started = true;
        }

        // A replaying truck measures its timeline from the screen's centre: where the player's finger went down
        // must not move its route.
        if (Input.GetMouseButtonDown(0) && load == null) _inputCenter = new Vector3(Input.MousePosition, 0f);
        float t = now - _startTime;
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

    protected override void OnTriggerEnter(Collider other)
    {
        SceneObject volume = other.SceneObject;
        Manager? manager = Manager.Instance;

        Crate? crate = volume.GetComponentInParent<Crate>();
        if (crate != null)
        {
            crate.SceneObject.SetActive(false);
            cratesCount = Mathf.Clamp(cratesCount + crate.count, 0, MaxCrates);
            UpdateCrates();
            PopCoins(crate.Transform.Position, crate.count);
            manager?.ChangeCoins(crate.count);
            if (player) GameSounds.Play(GameSounds.Load);
            manager?.vehicleChanger?.Execute(1);
            return;
        }

        Placement? placement = volume.GetComponentInParent<Placement>();
        if (placement != null)
        {
            _insidePlacement = placement;
            if (ReferenceEquals(placement, _carriedPlacement))
            {
                _carriedPlacement = null;
                return;
            }
            if (placement.crate == null && placement.crateStack == null)
            {
                placement.SceneObject.SetActive(false);
            }
            else if (cratesCount >= 1)
            {
                if (placement.count == MaxCrates && placement.crateStack != null) placement.crateStack.SetActive(true);
                else placement.crate?.SetActive(true);
            }
            cratesCount = Mathf.Clamp(cratesCount - placement.count, 0, MaxCrates);
            UpdateCrates();
            PopCoins(placement.Transform.Position, placement.count);
            manager?.ChangeCoins(placement.count);
            if (player) GameSounds.Play(GameSounds.Deliver);
            manager?.vehicleChanger?.Execute(0);
            return;
        }

        if (volume.GetComponentInParent<Platform>() != null)
        {
            _brake = true;
            return;
        }

        Coins? coins = volume.GetComponentInParent<Coins>();
        if (coins != null)
        {
            coins.SceneObject.SetActive(false);
            PopCoins(coins.Transform.Position, coins.count);
            manager?.ChangeCoins(coins.count);
            if (player) GameSounds.Play(GameSounds.Coin);
            return;
        }

        int layer = volume.Layer;
        if (layer == Layers.Finish)
        {
            Rigidbody? body = Body;
            if (body != null)
            {
                Vector3 angular = body.AngularVelocity;
                angular.Y = finishSteer / 10f;
                body.AngularVelocity = angular;
            }
            // The trucks of one race share one finish order; only the player's own finish ends the run, and it
            // still completes the level when the rival was first (the race decides the result text, not the level).
            if (_finishPlace == 0) _finishPlace = manager?.TakeFinishPlace() ?? 1;
            _finished = true;
            _finishCount++;
            if (player)
            {
                manager?.LevelCompleted();
                if (_finishCount == 1) GameSounds.Play(_finishPlace == 1 ? GameSounds.Win : GameSounds.Lose);
            }
            Tutorial? tutorial = manager?.tutorial;
            tutorial?.SetSteering(tutorial.Steering - 0.25f);
            Panel? result = manager?.result;
            if (player && result != null)
            {
                Engine.Ui.UiText? label = result.Text;
                if (label != null)
                {
                    bool won = _finishPlace == 1;
                    label.Text = won ? YouWin : YouLose;
                    label.Color = won ? WinColor : LoseColor;
                }
                result.SetActive(true);
            }
            return;
        }

        if (layer == Layers.Hill)
        {
            _hill = true;
            return;
        }

        if (layer == Layers.Fail && player)
        {
            _gameOver = true;
            manager?.LevelFailed(FailReason.Fell);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        SceneObject volume = other.SceneObject;
        if (volume.GetComponentInParent<Platform>() != null) _brake = false;
        if (volume.Layer == Layers.Hill) _hill = false;
        Placement? placement = volume.GetComponentInParent<Placement>();
        if (placement != null)
        {
            if (ReferenceEquals(placement, _insidePlacement)) _insidePlacement = null;
            if (ReferenceEquals(placement, _carriedPlacement)) _carriedPlacement = null;
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        SceneObject hit = collision.SceneObject;
        Glass? glass = hit.GetComponentInParent<Glass>();
        Rigidbody? struck = hit.GetComponentInParent<Rigidbody>();
        // Props get shoved aside; another truck is no prop.
        if (struck != null && glass == null && struck.SceneObject.GetComponent<Vehicle>() == null)
        {
            float mass = struck.Mass;
            if (player && mass > 5f) GameSounds.Play(GameSounds.Smash, 0.8f);
            if (mass > 5f)
            {
                _speed *= 0.9f / (mass / 10f);
                struck.Mass = 1f;
                float force = cratesCount == MaxCrates ? 2000f / mass : 100f;
                struck.AddForce(new Vector3(0f, 0f, force));
            }
            else
            {
                struck.AddForce(new Vector3(0f, 0f, 100f));
            }
        }

        Wall? wall = hit.GetComponentInParent<Wall>();
        if (wall != null && (glass == null || cratesCount == MaxCrates))
        {
            if (player && !wall.Destroyed) GameSounds.Play(glass != null ? GameSounds.Glass : GameSounds.Smash);
            wall.Destroyed = true;
        }

        if (hit.Layer == Layers.Obstacle)
        {
            if (player && !_gameOver) Crash(collision);
            if (player) Manager.Instance?.LevelFailed(FailReason.Hit);
            _gameOver = true;
        }
    }

    /// <summary>Takes over the motion and the run of another form of this truck.</summary>
    public void Restore(Vehicle source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Rigidbody? body = Body;
        Rigidbody? from = source.Body;
        if (body != null && from != null)
        {
            body.Position = from.Position;
            body.Rotation = from.Rotation;
            body.Velocity = from.Velocity;
            body.AngularVelocity = from.AngularVelocity;
        }
        else
        {
            Transform.SetPositionAndRotation(source.Transform.Position, source.Transform.Rotation);
        }
        if (particle != null && !_gameOver) particle.Play();
        cratesCount = source.cratesCount;
        _inputCenter = source._inputCenter;
        _startTime = source._startTime;
        _stopTime = source._stopTime;
        _speed = Mathf.Clamp(source._speed, 0f, maxSpeed);
        _sideSpeed = source._sideSpeed;
        _finishCount = source._finishCount;
        _finishPlace = source._finishPlace;
        _started = source._started;
        _finished = source._finished;
        _gameOver = source._gameOver;
        _carriedPlacement = source._insidePlacement;
        _insidePlacement = null;
        source._insidePlacement = null;
        UpdateCrates();
    }

    /// <summary>How fast a finished truck loses its forward and its sideways speed (fractions per second).</summary>
    public const float FinishBrake = 1.5f;
    public const float FinishSideGrip = 4f;

    /// <summary>Seconds and metres of the camera's shake when the player's truck crashes.</summary>
    public const float CrashShakeSeconds = 0.6f;
    public const float CrashShakeAmplitude = 0.45f;

    /// <summary>What the player sees and hears of a crash before the failed panel: a thud, a shaken view, flying debris.</summary>
    private void Crash(Collision collision)
    {
        GameSounds.Play(GameSounds.Hit);
        SceneObject.FindObjectOfType<CameraController>()?.Shake(CrashShakeAmplitude, CrashShakeSeconds);
        Vector3 at = collision.ContactCount > 0 ? collision.GetContact(0).Point : Transform.Position + new Vector3(0f, 1f, 2f);
        var debris = new SceneObject("Crash Debris");
        debris.Transform.Position = at;
        ParticleEffect burst = debris.AddComponent(new ParticleEffect
        {
            PlayOnAwake = false,
            Loop = false,
            StartColor = new Color(0.45f, 0.36f, 0.3f),
            StartSize = 0.35f,
            EndSizeFactor = 0.6f,
            StartSpeed = 7f,
            StartLifetime = 1.1f,
            Gravity = new Vector3(0f, -12f, 0f),
            Spread = 1.2f,
        });
        burst.Emit(28);
    }

    private static void PopCoins(Vector3 at, int count)
    {
        CoinPool? pool = CoinPool.Instance;
        if (pool == null) return;
        bool many = count > 1;
        pool.Show(at + new Vector3(0f, 2.5f, 0f), count, many ? 0.5f : 0f, many ? 0.25f : 0f);
    }
}

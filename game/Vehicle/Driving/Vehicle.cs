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
public partial class Vehicle : BaseObject
{
    public const string YouWin = "YOU WIN";
    public const string YouLose = "YOU LOSE";
    public const int MaxCrates = 6;

    public static readonly Color WinColor = Palette.Win;
    public static readonly Color LoseColor = Palette.Lose;

    public const string FirstPlace = "1ST PLACE";
    public const string SecondPlace = "2ND PLACE";

    /// <summary>What the result reads for a finish place (1 first).</summary>
    public static string PlaceText(int place) => place <= 1 ? FirstPlace : SecondPlace;

    /// <summary>Gold for the first place, silver for any other.</summary>
    public static Color PlaceColor(int place) => place <= 1 ? Palette.Gold : Palette.Silver;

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
}

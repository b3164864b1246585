using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Ui;

/// <summary>
/// The steering hint and the level-progress row: a hand that sweeps left and right until the first steering value
/// arrives and then follows it, and one marker per level of the group of five that holds the level being played.
/// The first press (a touch or the space key) hides the panel.
/// </summary>
public class Tutorial : Panel
{
    public const string HideName = "Hide";

    /// <summary>Levels per row of markers.</summary>
    public const int GroupSize = 5;

    public static readonly Color CurrentRingColor = new(0.25f, 0.85f, 0.3f);

    public List<Transform> levelParents = [];
    public UiRect? hand;
    public float left = -150f;
    public float right = 150f;

    private readonly List<LevelContainer> _levelContainers = [];
    private Vector2 _targetPos;
    private bool _started;

    public float Steering { get; set; } = 0.5f;

    public IReadOnlyList<LevelContainer> LevelContainers => _levelContainers;

    public void SetSteering(float value)
    {
        _targetPos = GetPosition(value);
        _started = true;
        Steering = Mathf.Clamp01(value);
    }

    /// <summary>The hand's anchored position for a steering value (0 at <see cref="left"/>, 1 at <see cref="right"/>).</summary>
    public Vector2 GetPosition(float t) => new(Mathf.Lerp(left, right, t), hand?.AnchoredPosition.Y ?? 0f);

    public void Hide() => SetActive(false);

    protected override void Awake()
    {
        base.Awake();
        int level = Manager.Instance?.level.Value ?? new Property<int>("level", 1).Value;
        int a = ((level - 1) % GroupSize + GroupSize) % GroupSize;
        for (int k = 0; k < levelParents.Count; k++)
        {
            var container = new LevelContainer(levelParents[k]);
            _levelContainers.Add(container);
            // In long: the row past the last level an int holds must not wrap round to negative levels.
            container.Show((long)level - a + k, level, k == a);
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        // The run starts on a touch or on the space key (a run that starts by itself presses it): either hides the hint.
        if ((Input.GetMouseButtonDown(0) || Input.GetKeyDown(Key.Space)) && Active) Hide();
        if (hand != null)
        {
            if (_started)
            {
                hand.AnchoredPosition = Mathf.Lerp(hand.AnchoredPosition, _targetPos, dt * 10f);
            }
            else
            {
                _targetPos = GetPosition((MathF.Sin(2f * Time.TimeSinceStart) + 1f) / 2f);
                hand.AnchoredPosition = _targetPos;
            }
        }
        for (int i = 0; i < _levelContainers.Count; i++) _levelContainers[i].Update(dt);
    }

    /// <summary>One marker of the level row, read from its children: current, completed, number label, ring.</summary>
    public sealed record LevelContainer
    {
        public SceneObject? half;
        public SceneObject? full;
        public UiText? label;
        public Transform? orbitTrans;
        public SceneObject? orbitObj;

        public LevelContainer(Transform marker)
        {
            half = Child(marker, 0)?.SceneObject;
            full = Child(marker, 1)?.SceneObject;
            label = Child(marker, 2)?.SceneObject.GetComponent<UiText>();
            orbitTrans = Child(marker, 3);
            orbitObj = orbitTrans?.SceneObject;
        }

        /// <summary>Shows level <paramref name="shown"/> of the row while <paramref name="current"/> is played.</summary>
        internal void Show(long shown, int current, bool isCurrent)
        {
            half?.SetActive(isCurrent);
            full?.SetActive(shown < current);
            bool ring = shown > 1 && shown % 3 == 1 && shown >= current;
            orbitObj?.SetActive(ring);
            if (ring && shown == current)
            {
                UiImage? image = orbitObj?.GetComponentInChildren<UiImage>(includeInactive: true);
                if (image != null) image.Color = CurrentRingColor;
            }
            if (label != null) label.Text = shown.ToString(Formats.N0, CultureInfo.CurrentCulture);
        }

        internal void Update(float dt)
        {
            if (orbitObj is { ActiveSelf: true }) orbitTrans?.Rotate(Vector3.UnitZ, -90f * dt);
        }

        private static Transform? Child(Transform marker, int index) => index < marker.ChildCount ? marker.GetChild(index) : null;
    }
}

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

    /// <summary>The "hold and swipe to steer" text; with the hand, shown only until the player has steered once.</summary>
    public SceneObject? hint;

    /// <summary>Saved once the player has steered with a drag: from then on the steering hint is not shown.</summary>
    public const string SteeredKey = "steered";

    /// <summary>How far a drag must go sideways, pixels, to count as steering.</summary>
    public const float SteerDistance = 24f;
    public float left = -150f;
    public float right = 150f;

    private readonly List<LevelContainer> _levelContainers = [];
    private Vector2 _targetPos;
    private bool _started;

    public float Steering { get; set; } = 0.5f;

    /// <summary>The lower part of the panel (the hint text, its bar and the hand), which stands higher over a banner.</summary>
    public UiRect? BottomGroup { get; set; }

    /// <summary>Whether the player has ever steered (saved across runs).</summary>
    public static bool HasSteered => Engine.Preferences.GetInt(SteeredKey, 0) != 0;

    private float _downX = float.NaN;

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
        if (HasSteered) HideSteeringHint();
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
        WatchForSteering();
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

    // A drag sideways by the player (not a run that plays itself) teaches what the hint says, once and for all.
    private void WatchForSteering()
    {
        if (RunOptions.StartsByItself || hint == null) return;
        if (Input.GetMouseButtonDown(0)) _downX = Input.MousePosition.X;
        if (!Input.GetMouseButton(0) || float.IsNaN(_downX)) return;
        if (MathF.Abs(Input.MousePosition.X - _downX) < SteerDistance || HasSteered) return;
        Engine.Preferences.SetInt(SteeredKey, 1);
    }

    private void HideSteeringHint()
    {
        hint?.SetActive(false);
        hand?.SceneObject.SetActive(false);
        if (BottomGroup != null)
            for (int i = 0; i < BottomGroup.Transform.ChildCount; i++) BottomGroup.Transform.GetChild(i).SceneObject.SetActive(false);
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
            if (label != null)
            {
                label.Text = shown.ToString(Formats.N0, CultureInfo.CurrentCulture);
                // Long numbers get smaller type, so that they stay inside the marker.
                if (_fontSize <= 0f) _fontSize = label.FontSize;
                label.FontSize = _fontSize;
                UiFactory.Fit(label, MarkerTextWidth);
            }
        }

        internal void Update(float dt)
        {
            if (orbitObj is { ActiveSelf: true }) orbitTrans?.Rotate(Vector3.UnitZ, -90f * dt);
        }

        /// <summary>The width a marker's number may take, pixels.</summary>
        public const float MarkerTextWidth = 42f;

        private float _fontSize;

        private static Transform? Child(Transform marker, int index) => index < marker.ChildCount ? marker.GetChild(index) : null;
    }
}

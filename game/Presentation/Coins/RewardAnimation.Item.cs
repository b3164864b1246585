/*
 * Runs one icon of the reward pool from its start delay to its arrival at the target. The pool
 * calls Show on an icon that is not animating, which only places it and sets its start time; the
 * per-frame Update then activates, pops, moves and finally frees it. All timing is unscaled, so a
 * changed time scale does not affect it.
 */
using System.Numerics;
using Engine;
using Engine.Ui;

public sealed partial class RewardAnimation
{
    /// <summary>One pooled icon: waiting, popping, flying, and free again once it reaches the target.</summary>
    public sealed class Item
    {
        private const float PopSeconds = 0.2f;

        private readonly SceneObject _sceneObject;
        private readonly UiRect? _target;
        private readonly Vector3[] _corners = new Vector3[4];
        private float _showTime;

        internal Item(RewardAnimation owner)
        {
            _target = owner.target;
            _sceneObject = owner.itemTemplate.Instantiate(owner.Transform);
            _sceneObject.SetActive(false);
            Engine.Transform t = _sceneObject.Transform;
            t.SetParent(owner.Transform, worldPositionStays: false);
            t.LocalPosition = Vector3.Zero;
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = Vector3.One;
        }

        /// <summary>
        /// True from Show on, even while the icon still waits unseen, so the pool does not hand it
        /// out twice.
        /// </summary>
        public bool Animating { get; private set; }

        public SceneObject SceneObject => _sceneObject;

        /// <summary>A fresh fraction in [0.1, 0.9) on every read.</summary>
        public static float RandomDelta => RandomSource.Range(0.1f, 0.9f);

        /// <summary>
        /// Each axis draws its own fraction between two opposite corners, so icons scatter over the
        /// rectangle's inner part, not along its diagonal.
        /// </summary>
        public void Show(UiRect source, float delay)
        {
            source.GetWorldCorners(_corners);
            Vector3 c0 = _corners[0], c2 = _corners[2];
            _sceneObject.Transform.Position = new Vector3(
                Mathf.Lerp(c0.X, c2.X, RandomDelta), Mathf.Lerp(c0.Y, c2.Y, RandomDelta), Mathf.Lerp(c0.Z, c2.Z, RandomDelta));
            _sceneObject.Transform.LocalScale = new Vector3(2f);
            _showTime = Time.UnscaledTime + delay;
            Animating = true;
        }

        internal void Update()
        {
            if (!Animating) return;
            float now = Time.UnscaledTime;
            Engine.Transform t = _sceneObject.Transform;
            if (!_sceneObject.ActiveSelf && now >= _showTime)
            {
                _sceneObject.SetActive(true);
                t.SetAsLastSibling();
            }
            // Also true before the start time, when the difference is negative, so a waiting icon
            // returns here unscaled. Halfway through the pop, at 0.1 s, the fraction is 0.5.
            if (now - _showTime < PopSeconds)
            {
                if (_sceneObject.ActiveSelf) t.LocalScale = Mathf.Lerp(t.LocalScale, Vector3.One, (now - _showTime) / PopSeconds);
                return;
            }
            // Without a target the goal is the icon's own position, so the distance is 0 and it is
            // freed in this same frame.
            Vector3 goal = _target?.Transform.Position ?? t.Position;
            float dt = Time.UnscaledDeltaTime;
            t.Position = Mathf.Lerp(t.Position, goal, 7f * dt);
            float distance = Vector3.Distance(t.Position, goal);
            if (distance < 1f) t.LocalScale = Mathf.Lerp(t.LocalScale, Vector3.Zero, 3.5f * dt);
            if (distance < 0.1f)
            {
                _sceneObject.SetActive(false);
                Animating = false;
            }
        }
    }
}

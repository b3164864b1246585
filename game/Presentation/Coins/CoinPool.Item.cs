using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Rendering;

public sealed partial class CoinPool
{
    /// <summary>One pooled coin: free, waiting out its delay, visible and flying, fading, and free again.</summary>
    public sealed class Item
    {
        /// <summary>Seconds after appearing at which the coin starts to fly (and its pop ends).</summary>
        private const float PopSeconds = 1f / 3f;

        public static readonly int AlphaParam = ShaderProperty.Cutoff;

        private readonly SceneObject _sceneObject;
        private readonly Engine.Transform _transform;
        private readonly Material? _material;
        private readonly Material[] _materials;
        private readonly CoinPool _pool;
        private Vector3 _displacement;
        private Vector3 _lastGoal;
        private float _time;
        private bool _following;

        internal Item(CoinPool pool)
        {
            _pool = pool;
            _sceneObject = pool.itemTemplate.Instantiate(pool.Transform);
            _sceneObject.SetActive(false);
            _transform = _sceneObject.Transform;
            _transform.SetParent(pool.Transform, worldPositionStays: false);
            _transform.LocalPosition = Vector3.Zero;
            _transform.LocalRotation = Quaternion.Identity;
            _transform.LocalScale = Vector3.One;
            // Every part of the coin (rim and face) fades together; the first one's value is the coin's.
            List<Renderer> renderers = _sceneObject.GetComponentsInChildren<Renderer>(includeInactive: true);
            var materials = new List<Material>(renderers.Count);
            foreach (Renderer renderer in renderers)
                if (renderer.Material is { } m) materials.Add(m);
            _materials = [.. materials];
            _material = _materials.Length > 0 ? _materials[0] : null;
        }

        public bool Active { get; private set; }

        public SceneObject SceneObject => _sceneObject;

        /// <summary>The coin's fade value: 1 opaque, 0 gone.</summary>
        public float Alpha => _material?.GetFloat(AlphaParam) ?? 0f;

        public void Show(Vector3 position, Vector3 displacement, float delay)
        {
            _transform.Position = position + displacement;
            _transform.Rotation = Engine.Rotation.Euler(0f, RandomSource.Range(0f, 90f), 0f);
            SetAlpha(1f);
            _displacement = displacement;
            _following = false;
            _time = -delay;
            Active = true;
        }

        private void SetAlpha(float value)
        {
            for (int i = 0; i < _materials.Length; i++) _materials[i].SetFloat(AlphaParam, value);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        internal void Update()
        {
            if (!Active) return;
            float dt = Time.UnscaledDeltaTime;
            if (_time >= 0f && !_sceneObject.ActiveSelf) _sceneObject.SetActive(true);

            Vector3 goal = _pool.TargetPosition + _displacement;
            if (_time >= PopSeconds)
            {
                // The goal travels with the camera: a coin that only closed in on it would trail a driving truck's
                // camera by metres, hang huge in front of the lens and never reach the counter. So the coin is
                // carried along with its goal and closes in on it from there.
                Vector3 position = _transform.Position;
                if (_following) position += goal - _lastGoal;
                _following = true;
                _transform.Position = Mathf.Lerp(position, goal, 5f * dt);
            }
            _lastGoal = goal;
            _transform.Rotate(Vector3.UnitY, 360f * dt);
            float scale = _pool.popCurve.Evaluate(3f * _time);
            _transform.LocalScale = new Vector3(scale, scale, scale);

            float v = Alpha;
            if (Vector3.Distance(_transform.Position, goal) < 1f)
            {
                v = Mathf.Lerp(v, 0f, 10f * dt);
                SetAlpha(v);
            }
            if (v < 0.01f)
            {
                _sceneObject.SetActive(false);
                Active = false;
            }
            _time += dt;
        }
    }
}

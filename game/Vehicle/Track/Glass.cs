using System.Numerics;
using Engine;
using Engine.Physics;

/// <summary>
/// A glass wall: its pieces are bodies held frozen in place every frame until a full truck breaks the wall, and
/// then fly apart.
/// </summary>
public class Glass : Wall
{
    public Collider? failTrigger;

    private readonly List<Transform> _pieces = [];
    private readonly List<Rigidbody> _rigidbodies = [];
    private readonly List<Quaternion> _rotations = [];
    private readonly List<Vector3> _positions = [];
    private int _count;
    private bool _released;

    public IReadOnlyList<Rigidbody> Pieces => _rigidbodies;

    protected override void Awake()
    {
        GetComponentsInChildren(_rigidbodies, includeInactive: true);
        _count = _rigidbodies.Count;
        for (int i = 0; i < _count; i++)
        {
            Transform t = _rigidbodies[i].Transform;
            _pieces.Add(t);
            _positions.Add(t.Position);
            _rotations.Add(t.Rotation);
            // Held pieces float without gravity, so they rest (and sleep) instead of being put back every frame.
            _rigidbodies[i].UseGravity = false;
        }
    }

    protected override void Update()
    {
        base.Update();
        if (!Destroyed || _released) return;
        _released = true;
        foreach (Rigidbody body in _rigidbodies)
        {
            body.UseGravity = true;
            body.WakeUp();
        }
    }

    protected override void WallStep()
    {
        base.WallStep();
        if (failTrigger != null) failTrigger.Enabled = obstacle == null || !obstacle.Enabled;
        for (int i = 0; i < _count; i++)
        {
            Rigidbody body = _rigidbodies[i];
            if (_pieces[i].Position != _positions[i]) body.Position = _positions[i];
            if (_pieces[i].Rotation != _rotations[i]) body.Rotation = _rotations[i];
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }
}

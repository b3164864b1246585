using System.Numerics;
using Engine;

/// <summary>A pick-up whose model (its first child) pulses by 5 % around the scale it was built with.</summary>
public class UpdateScale : BaseObject
{
    protected Transform? _model;
    protected Vector3 _defScale;

    protected override void Awake()
    {
        if (Transform.ChildCount == 0) return;
        _model = Transform.GetChild(0);
        _defScale = _model.LocalScale;
    }

    protected override void Update() => Pulse();

    protected void Pulse()
    {
        if (_model == null) return;
        _model.LocalScale = _defScale * (1f + 0.05f * MathF.Sin(8f * Time.TimeSinceStart));
    }
}

/// <summary>
/// The steering hint and level-progress panel. Stand-in until the steering hint lands: hides on the first
/// touch and keeps the last steering value.
/// </summary>
public class Tutorial : Panel
{
    public const string HideName = "Hide";

    public float Steering { get; set; } = 0.5f;

    public virtual void SetSteering(float value) => Steering = Engine.Mathf.Clamp01(value);

    public virtual void Hide() => SetActive(false);

    protected override void Update()
    {
        if (Active && Engine.Input.GetMouseButtonDown(0)) Hide();
    }
}

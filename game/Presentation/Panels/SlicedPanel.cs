using System.Collections;
using Engine;

/// <summary>A panel whose parts appear one after another, each with an optional pop.</summary>
public class SlicedPanel : Panel
{
    public List<Slice> slices = [];

    public const string SlicesAnimName = "SlicesAnim";

    protected override void Awake()
    {
        // A stable sort keeps slices of equal delay in their listed order.
        slices = [.. slices.OrderBy(static s => s.delay)];
        base.Awake();
    }

    public override void SetActive(bool active, bool immediate = false, Action? onComplete = null)
    {
        base.SetActive(active, immediate, onComplete);
        if (!active) return;
        foreach (Slice slice in slices) slice.content.SetActiveImmediate(false);
        StopRoutine(SlicesAnimName);
        if (SceneObject.ActiveInHierarchy) StartRoutine(SlicesAnimName, ShowSlices());
    }

    private IEnumerator ShowSlices()
    {
        float s = 0f;
        foreach (Slice slice in slices)
        {
            yield return new WaitForSecondsRealtime(slice.delay - s);
            slice.content.SetActive(true);
            slice.pop?.PlayAnimation(0f);
            s = slice.delay;
        }
    }
}

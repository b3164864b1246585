/*
 * Checks the order in which the engine calls components, how objects are found and destroyed, and
 * how input edges last over frames. Most of the tests attach small probe components, drive the
 * engine with host.Step, and compare what the probes recorded. Recorder writes to one static log,
 * so tests that compare the log clear it first. The input tests queue events before a step and
 * read the Input state after it.
 */
using Engine;
using Engine.Hosting;

namespace EngineTests;

[Collection("Engine")]
public sealed class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public static readonly List<string> Log = [];
        /// <summary>
        /// Prefixed to each entry. It has to be set before the component wakes, or Awake is logged
        /// without it.
        /// </summary>
        public string Tag = "";
        protected override void Awake() => Log.Add(Tag + ":Awake");
        protected override void OnEnable() => Log.Add(Tag + ":OnEnable");
        protected override void Start() => Log.Add(Tag + ":Start");
        protected override void Update() => Log.Add(Tag + ":Update");
        protected override void LateUpdate() => Log.Add(Tag + ":LateUpdate");
        protected override void OnDisable() => Log.Add(Tag + ":OnDisable");
        protected override void OnDestroy() => Log.Add(Tag + ":OnDestroy");
    }

    /// <summary>
    /// Overrides no callback, which makes it the counterpart to Recorder when update listeners are
    /// counted.
    /// </summary>
    private sealed class Plain : Component;

    [Fact]
    public void Callbacks_run_in_engine_order_and_stop_when_destroyed()
    {
        using var host = new HeadlessHost();
        Recorder.Log.Clear();
        var obj = new SceneObject("a");
        // The component is passed in ready made, so Tag is already set when Awake runs during the
        // call.
        obj.AddComponent(new Recorder { Tag = "a" });
        host.Step();
        // Destroy only schedules the removal. The object still gets the Update and LateUpdate of
        // the next step, and then OnDisable and OnDestroy.
        SceneObject.Destroy(obj);
        Assert.True(obj.IsAlive); // destroyed at the end of the frame
        host.Step();
        Assert.False(obj.IsAlive);
        // One more step after the death, to show that no further callback arrives.
        host.Step();
        Assert.Equal(
            ["a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate", "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy"],
            Recorder.Log);
    }

    [Fact]
    public void A_batch_wakes_components_only_after_their_fields_are_set()
    {
        using var host = new HeadlessHost();
        Recorder.Log.Clear();
        // Waking is held back until the batch is disposed, which leaves time to set fields after
        // AddComponent<T>. Start is missing from the expected log because no frame is stepped.
        using (EngineRuntime.BeginBatch())
        {
            var obj = new SceneObject("b");
            Recorder r = obj.AddComponent<Recorder>();
            Assert.Empty(Recorder.Log);
            r.Tag = "b";
        }
        Assert.Equal(["b:Awake", "b:OnEnable"], Recorder.Log);
    }

    [Fact]
    public void Inactive_objects_wake_on_first_activation_and_disable_with_their_parent()
    {
        using var host = new HeadlessHost();
        Recorder.Log.Clear();
        var parent = new SceneObject("p");
        // The parent is switched off before the child gets its component, so not even Awake may
        // run, and stepping a frame changes nothing.
        parent.SetActive(false);
        var child = new SceneObject("c", parent.Transform);
        child.AddComponent(new Recorder { Tag = "c" });
        host.Step();
        Assert.Empty(Recorder.Log);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        host.Step();
        // Switching off the parent disables the child, and the step that follows adds no Update.
        // OnDestroy is absent because the object still exists.
        parent.SetActive(false);
        host.Step();
        Assert.Equal(["c:Awake", "c:OnEnable", "c:Start", "c:Update", "c:LateUpdate", "c:OnDisable"], Recorder.Log);
    }

    [Fact]
    public void Only_components_that_override_update_are_called_every_frame()
    {
        using var host = new HeadlessHost();
        for (int i = 0; i < 10; i++) new SceneObject("o" + i).AddComponent<Plain>();
        new SceneObject("r").AddComponent<Recorder>();
        // The ten Plain components are not counted; the single Recorder is, giving 1 and not 11.
        Assert.Equal(1, EngineRuntime.UpdateListenerCount);
    }

    [Fact]
    public void Look_ups_find_components_and_forget_destroyed_ones()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", root.Transform);
        var leaf = new SceneObject("leaf", mid.Transform);
        Plain p = leaf.AddComponent<Plain>();
        Assert.Same(p, root.GetComponentInChildren<Plain>());
        Assert.Same(p, SceneObject.FindObjectOfType<Plain>());
        Assert.Same(leaf, SceneObject.Find("leaf"));
        Assert.Same(leaf.Transform, root.Transform.Find("mid/leaf"));
        // The component sits on leaf, below mid, and this search goes upwards, so it finds
        // nothing.
        Assert.Null(mid.GetComponentInParent<Plain>());
        // Destroying mid takes its child leaf and the component on it along, once the step has
        // finished.
        SceneObject.Destroy(mid);
        host.Step();
        Assert.False(leaf.IsAlive);
        Assert.False(p.IsAlive);
        Assert.Null(SceneObject.FindObjectOfType<Plain>());
        Assert.Null(SceneObject.Find("leaf"));
    }

    private sealed class ChildCounter : Component
    {
        /// <summary>
        /// Stays at -1 until OnEnable has run, so a callback that never came differs from one that
        /// saw no active children.
        /// </summary>
        public int ActiveChildrenSeenOnEnable = -1;
        protected override void OnEnable()
        {
            ActiveChildrenSeenOnEnable = 0;
            for (int i = 0; i < Transform.ChildCount; i++)
                if (Transform.GetChild(i).SceneObject.ActiveInHierarchy) ActiveChildrenSeenOnEnable++;
        }
    }

    [Fact]
    public void A_component_waking_on_activation_already_sees_its_active_children()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p");
        parent.SetActive(false);
        new SceneObject("c1", parent.Transform);
        new SceneObject("c2", parent.Transform).SetActive(false);
        ChildCounter counter = parent.AddComponent<ChildCounter>();
        parent.SetActive(true);
        // c1 counts and c2, switched off itself, does not. A result of 0 would mean that the
        // parent woke before its children became active.
        Assert.Equal(1, counter.ActiveChildrenSeenOnEnable);
    }

    [Fact]
    public void A_tapped_key_goes_down_for_one_frame_then_up()
    {
        using var host = new HeadlessHost();
        // The tap is queued and plays out over the steps: down and held in the first, up in the
        // second, nothing in the third.
        host.TapKey(Key.Space);
        host.Step();
        Assert.True(Input.GetKeyDown(Key.Space));
        Assert.True(Input.GetKey(Key.Space));
        host.Step();
        Assert.True(Input.GetKeyUp(Key.Space));
        Assert.False(Input.GetKey(Key.Space));
        host.Step();
        Assert.False(Input.GetKeyUp(Key.Space));
    }

    [Fact]
    public void A_press_and_release_within_one_frame_reports_both_edges_and_no_hold()
    {
        using var host = new HeadlessHost();
        // Both events arrive before the step, so a single frame has to report them. The button is
        // up again by then, which is why no hold is seen.
        host.PointerDown(100f, 200f);
        host.PointerUp();
        host.Step();

        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
        host.Step();
        // Edges last one frame, so both are gone after the next step.
        Assert.False(Input.GetMouseButtonDown(0) || Input.GetMouseButtonUp(0));
    }
}

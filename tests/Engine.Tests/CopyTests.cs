/*
 * Checks SceneObject.Instantiate, which duplicates an object together with its children and
 * components. The first test builds a small tree around the probe component Wired, copies it, and
 * compares both sides, above all which references move into the copy and which keep pointing
 * outside. The second copies a physics body in a running scene and then shows that a destroyed
 * object cannot be copied. Each test creates its HeadlessHost before it builds objects.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Engine.Ui;
using EngineTests.Physics;

namespace EngineTests;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other. The engine keeps
/// process-wide state behind static members, so tests running side by side would disturb one
/// another.
/// </summary>
[Collection("Engine")]
public sealed class CopyTests
{
    /// <summary>A component with the kinds of fields a builder sets, and what it saw when it woke.</summary>
    private sealed class Wired : Component
    {
        public int number;
        public string text = "";
        public Transform? inside;
        public Component? sibling;
        public SceneObject? outside;
        public List<Transform> parts = [];
        public float[] weights = [];
        /// <summary>
        /// Keeps what inside held at the moment of waking. Null here would mean that the copy woke
        /// before its fields were filled.
        /// </summary>
        public Transform? insideSeenOnAwake;
        public int clicks;

        protected override void Awake() => insideSeenOnAwake = inside;

        public void OnClick() => clicks++;
    }

    [Fact]
    public void A_copy_has_the_children_components_and_fields_and_its_references_point_into_the_copy()
    {
        using var host = new HeadlessHost();
        var world = new SceneObject("World");
        var item = new SceneObject("Item", world.Transform) { Layer = 5, Tag = "Row" };
        item.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        item.Transform.LocalScale = new Vector3(2f);
        var label = new SceneObject("Label", item.Transform);
        UiText text = label.AddComponent(new UiText { Text = "7", FontSize = 30f });
        new SceneObject("Hidden", item.Transform).SetActive(false);
        UiButton button = item.AddComponent(new UiButton());
        // The references cover each case: inside and sibling lie within the copied tree and must
        // be redirected, outside is the parent above it and must be kept, and parts mixes both, so
        // a list has to be mapped entry by entry.
        Wired wired = item.AddComponent(new Wired
        {
            number = 7, text = "seven", inside = label.Transform, sibling = button, outside = world,
            parts = [label.Transform, world.Transform], weights = [0.5f],
        });
        // Subscribed before the copy is made, so the handler is part of what Instantiate has to
        // redirect.
        button.Clicked += wired.OnClick;

        SceneObject copy = SceneObject.Instantiate(item, world.Transform);

        Assert.Equal(("Item", 5, "Row"), (copy.Name, copy.Layer, copy.Tag));
        Assert.Equal((new Vector3(1f, 2f, 3f), new Vector3(2f)), (copy.Transform.LocalPosition, copy.Transform.LocalScale));
        Assert.Same(world.Transform, copy.Transform.Parent);
        Assert.Equal(["Label", "Hidden"], Enumerable.Range(0, copy.Transform.ChildCount).Select(i => copy.Transform.GetChild(i).Name));
        // The child's own inactive flag is copied as well.
        Assert.False(copy.Transform.GetChild(1).SceneObject.ActiveSelf);
        Transform copiedLabel = copy.Transform.GetChild(0);
        Assert.Equal(("7", 30f), (copiedLabel.SceneObject.GetComponent<UiText>()!.Text, copiedLabel.SceneObject.GetComponent<UiText>()!.FontSize));
        Assert.NotSame(text, copiedLabel.SceneObject.GetComponent<UiText>());

        Wired w = copy.GetComponent<Wired>()!;
        Assert.NotSame(wired, w);
        Assert.Equal((7, "seven"), (w.number, w.text));
        Assert.Same(copiedLabel, w.inside);
        Assert.Same(copiedLabel, w.insideSeenOnAwake); // it woke once complete
        Assert.Same(copy.GetComponent<UiButton>(), w.sibling);
        Assert.Same(world, w.outside);
        Assert.Equal([copiedLabel, world.Transform], w.parts);
        // The list and the array must be new objects; if they were shared, a change made through
        // the copy would show up in the source.
        Assert.NotSame(wired.parts, w.parts);
        Assert.NotSame(wired.weights, w.weights);
        Assert.Same(label.Transform, wired.inside); // the original is untouched

        // The copy's button calls the copy's handler; the original's calls the original's.
        copy.GetComponent<UiButton>()!.Click();
        Assert.Equal((0, 1), (wired.clicks, w.clicks));
        button.Click();
        Assert.Equal((1, 1), (wired.clicks, w.clicks));
    }

    [Fact]
    public void A_copied_body_simulates_on_its_own_and_a_destroyed_object_cannot_be_copied()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Ground();
        Rigidbody box = PhysicsScene.Box("Box", new Vector3(0f, 0.5f, 0f), Vector3.One, 5f);
        host.Step(30);

        SceneObject copy = SceneObject.Instantiate(box.SceneObject);
        // Moved 5 units sideways and lifted, the copy falls without touching the first box.
        copy.Transform.Position = new Vector3(5f, 4f, 0f);
        host.Step(120);

        Rigidbody body = copy.GetComponent<Rigidbody>()!;
        Assert.Equal(5f, body.Mass);
        // A box of side 1 resting on ground at height 0 has its centre at 0.5; the margin of 0.1
        // leaves room for the solver.
        Assert.InRange(copy.Transform.Position.Y, 0.4f, 0.6f); // fell and rests on the ground
        Assert.InRange(box.Transform.Position.Y, 0.4f, 0.6f);
        Assert.True(Vector3.Distance(box.Transform.Position, new Vector3(0f, 0.5f, 0f)) < 0.05f, "the original stayed put");

        // DestroyImmediate takes effect without a further step, so the next line already deals
        // with a dead object.
        SceneObject.DestroyImmediate(copy);
        Assert.Throws<InvalidOperationException>(() => SceneObject.Instantiate(copy));
    }
}

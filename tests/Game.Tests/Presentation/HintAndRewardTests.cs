/*
 * Tests the level row and steering hint of the tutorial, the pool of flying coins and the reward
 * icons. The first three tests load a real level through GameHost and read its scene, while the
 * reward test builds a small canvas by hand on a HeadlessHost. Animations advance only when the
 * host is stepped, so each check belongs to the moment reached by the steps before it.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Ui;

namespace Game.Tests.Presentation;

[Collection("Engine")]
public sealed class HintAndRewardTests
{
    // Per level: the numbers shown, the marker that is current, the completed ones, the rings shown, the green ring.
    [Theory]
    [InlineData(1, "1 2 3 4 5", 0, "", "4", 0)]
    [InlineData(7, "6 7 8 9 10", 1, "6", "7 10", 7)]
    [InlineData(5, "1 2 3 4 5", 4, "1 2 3 4", "", 0)]
    public void The_level_row_shows_the_group_of_five_with_the_current_completed_and_ringed_levels(
        int level, string labels, int current, string completed, string rings, int green)
    {
        using var game = new GameHost();
        // Scene and level number are passed separately, because LevelCycle decides which scene a
        // level plays in.
        game.Load(LevelCycle.SceneOf(level), level: level);
        IReadOnlyList<Tutorial.LevelContainer> row = game.Scene.Tutorial!.LevelContainers;

        Assert.Equal(labels, string.Join(" ", row.Select(c => c.label!.Text)));
        // Exactly one marker may be half filled, at the level's place in its group: level 7 is
        // second in 6 to 10, so index 1.
        Assert.Equal([current], Enumerable.Range(0, row.Count).Where(i => row[i].half!.ActiveSelf));
        Assert.Equal(completed, string.Join(" ", row.Where(c => c.full!.ActiveSelf).Select(c => c.label!.Text)));
        Assert.Equal(rings, string.Join(" ", row.Where(c => c.orbitObj!.ActiveSelf).Select(c => c.label!.Text)));
        // Hidden rings are searched too, so a ring that is not shown must not carry the current
        // colour either. In the level 1 row the ring on 4 is shown but not green, since 4 is not
        // the level being played.
        var greens = row.Where(c => c.orbitObj!.GetComponentInChildren<UiImage>(includeInactive: true)!.Color == Tutorial.CurrentRingColor).Select(c => int.Parse(c.label!.Text, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(green == 0 ? [] : [green], greens);
    }

    [Fact]
    public void A_steering_value_past_the_end_is_stored_as_one_and_sends_the_hand_to_the_right()
    {
        using var game = new GameHost();
        game.Load(1);
        Tutorial tutorial = game.Scene.Tutorial!;

        tutorial.SetSteering(1.3f);
        // The hand moves over time, so it gets a second to arrive; the 0.5 below is a tolerance in
        // position, not a number of digits.
        game.Host.StepSeconds(1f);

        Assert.Equal(1f, tutorial.Steering);
        Assert.Equal(tutorial.right, tutorial.hand!.AnchoredPosition.X, 0.5f);
    }

    [Fact]
    public void The_coin_pool_shows_only_its_free_coins_and_a_delayed_coin_waits_pops_then_flies()
    {
        using var game = new GameHost();
        game.Load(1);
        CoinPool pool = CoinPool.Instance!;
        int size = pool.Items.Count;
        // Leaves two items free, so that the next request for five runs into the end of the pool.
        pool.Show(new Vector3(0f, 2.5f, 10f), size - 2, 0f, 0f);
        Assert.Equal(size - 2, pool.Items.Count(i => i.Active));

        pool.Show(new Vector3(0f, 2.5f, 10f), 5, 0f, 0f);
        Assert.Equal(size, pool.Items.Count(i => i.Active)); // two more, the other three dropped

        game.Host.StepSeconds(4f); // all of them reach the counter and free their items
        Assert.Equal(0, pool.Items.Count(i => i.Active));

        // One coin shown with a delay of a quarter second.
        CoinPool.Item item = pool.Items[0];
        Vector3 at = new(0f, 2.5f, 10f);
        // Calls the item directly instead of the pool, which gives the test a known item and a
        // delay of its own. The checks fall at about 0.2 s (still hidden), 0.3 s (visible for some
        // 0.05 s, not yet moving) and 0.65 s (visible for some 0.4 s, under way).
        item.Show(at, Vector3.Zero, 0.25f);
        game.Host.StepSeconds(0.2f);
        Assert.False(item.SceneObject.ActiveSelf);
        game.Host.StepSeconds(0.1f);
        Assert.True(item.SceneObject.ActiveSelf);
        Assert.Equal(at, item.SceneObject.Transform.Position); // popping in place
        game.Host.StepSeconds(0.35f);
        Assert.NotEqual(at, item.SceneObject.Transform.Position); // a third of a second after it appeared, it flies
    }

    [Fact]
    public void Reward_icons_appear_over_their_source_fly_to_the_target_and_free_themselves_and_a_count_of_zero_shows_none()
    {
        using var host = new HeadlessHost();
        SceneObject canvas = Canvas.Create("Canvas");
        var source = new SceneObject("Source", canvas.Transform).AddComponent(new UiRect().Place(Vector2.Zero, new Vector2(100f, 100f), new Vector2(80f, 80f)));
        var target = new SceneObject("Target", canvas.Transform).AddComponent(new UiRect().Place(Vector2.Zero, new Vector2(400f, 800f), new Vector2(40f, 40f)));
        // The template is a factory: it builds a fresh icon under the parent it is given.
        var icon = new Prefab("Icon", parent =>
        {
            var o = new SceneObject("Icon", parent);
            o.AddComponent(new UiRect());
            o.AddComponent(new UiImage());
            return o;
        });
        var layer = new SceneObject("Rewards", canvas.Transform);
        layer.AddComponent(new UiRect()).Stretch();
        RewardAnimation rewards = layer.AddComponent(new RewardAnimation { itemTemplate = icon, target = target, size = 4 });

        rewards.Show(source, 0);
        host.Step();
        Assert.DoesNotContain(rewards.Items, i => i.Animating);

        // Asks for more icons than the size of 4 set above. Every item has to be busy afterwards,
        // whatever the number of items is by then.
        rewards.Show(source, 6);
        host.Step();
        Assert.All(rewards.Items, i => Assert.True(i.Animating));
        System.Drawing.RectangleF over = source.ScreenRect;
        // Busy items that are still hidden are left out, because only a visible icon has to lie
        // over the source. The check comes one step after Show, before the icons have flown away.
        Assert.All(rewards.Items.Where(i => i.SceneObject.ActiveSelf), i => Assert.True(over.Contains(i.SceneObject.Transform.Position.X, i.SceneObject.Transform.Position.Y)));

        host.StepSeconds(3f);
        Assert.All(rewards.Items, i => Assert.False(i.Animating || i.SceneObject.ActiveSelf));
    }
}

/*
 * Shows a coin from CoinPool above a truck moving faster than 70 and steps the engine until the
 * coin's item is free again, which proves that the flight catches up with a target moving along
 * with the run.
 */
using System.Numerics;

namespace Game.Tests.Presentation.Coins;

[Collection("Engine")]
public sealed class CoinFlightTests
{
    [Fact]
    public void A_coin_picked_up_at_full_speed_reaches_the_counter_fades_and_frees_its_item()
    {
        using var run = new GameHost();
        RunOptions.Autoplay = true;
        run.LoadLevel(1);
        Assert.True(run.Host.StepUntil(() => run.Scene.VehicleChanger!.Current.Speed > 70f, 600));
        CoinPool pool = CoinPool.Instance!;
        Vector3 truck = run.Scene.VehicleChanger!.Current.Transform.Position;
        // Picked before Show is called; the assertion after it confirms that Show used this very
        // item.
        CoinPool.Item item = pool.Items.First(i => !i.Active);
        pool.Show(truck + new Vector3(0f, 2.5f, 0f), 1, 0f, 0f);
        Assert.True(item.Active);

        // Serves the failure message only: the closest the coin came to its goal within the 180
        // steps.
        float nearest = float.MaxValue;
        bool freed = run.Host.StepUntil(() =>
        {
            if (item.Active) nearest = MathF.Min(nearest, Vector3.Distance(item.SceneObject.Transform.Position, pool.TargetPosition));
            return !item.Active;
        }, 180);

        Assert.True(freed, $"the coin never arrived (nearest {nearest:F1} m from its goal)");
        Assert.True(run.Scene.VehicleChanger.Current.Speed > 70f);
    }
}

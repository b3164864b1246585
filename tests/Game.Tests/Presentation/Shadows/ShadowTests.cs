/*
 * Checks that the truck's shadow patch stays inactive while no render backend is set, and that
 * with one it lies near road height beneath the moving truck.
 */
using System.Numerics;
using Engine.Rendering;
using Game.Tests.Vehicle;

namespace Game.Tests.Presentation.Shadows;

[Collection("Engine")]
public sealed class ShadowTests
{
    private sealed class NoPictures : IRenderBackend
    {
        public byte[]? RenderToImage(Camera camera, int width, int height) => null;
    }

    [Fact]
    public void A_trucks_shadow_lies_on_the_road_under_it_follows_it_and_is_not_kept_up_headless()
    {
        using var rig = new TrackRig(pair: false);
        BlobShadow shadow = rig.Truck.GetComponent<BlobShadow>()!;
        rig.Host.Step(5);
        Assert.False(shadow.Patch!.ActiveSelf); // nothing draws: no rays cast

        // With a backend set, the patch becomes active, even one whose images are null. The
        // property is static, so the finally block clears it, or later tests would run with it
        // still set.
        Screenshots.Backend = new NoPictures();
        try
        {
            rig.Press();
            rig.DragTo(0.25f);
            rig.Host.Step(60);
            Vector3 truck = rig.Truck.Transform.Position;
            Vector3 patch = shadow.Patch.Transform.Position;
            Assert.True(shadow.Patch.ActiveSelf);
            Assert.InRange(patch.Y, 0f, 0.1f);
            Assert.InRange(MathF.Abs(patch.X - truck.X), 0f, 0.5f);
            Assert.InRange(MathF.Abs(patch.Z - truck.Z), 0f, 2f);
        }
        finally
        {
            Screenshots.Backend = null;
        }
    }
}

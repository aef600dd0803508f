/*
 * Checks that a region cut out of the physics world answers rays exactly as the whole world does.
 * A race is first driven by an autoplayer until the player stands somewhere along the course; then
 * random boxes are laid near the player and the same rays are sent through both. The whole world's
 * answer is the reference, so no expected hit is written down. The race, the driver and the random
 * draws share the seed of the case.
 */
using System.Numerics;
using Engine;

public class RayRegionTests
{
    [Theory]
    [InlineData(2, 11, 400)]
    [InlineData(13, 5, 900)]
    [InlineData(21, 3, 1500)]
    public void A_region_answers_every_ray_as_the_whole_world_does(int level, int seed, int frames)
    {
        using var host = TestData.StartRace(level, seed);
        var auto = new SkilledAutoplayer(AutoplaySkill.Expert, seed);
        host.BeforeFrame = auto.Drive;
        host.RunFrames(frames);
        var physics = PhysicsWorld.Of(host.World);
        var at = LevelInitializer.Instance!.Player!.Transform.Position;
        var rng = new Random(seed);
        // Uniform in [a, b). Adding or removing a call shifts the later draws, and with them the
        // boxes and rays of the case.
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        Vector3[] directions = [Vector3.UnitZ, -Vector3.UnitY, Vector3.UnitX, Vector3.Normalize(new Vector3(0.3f, -0.2f, 1f))];
        int checkedRays = 0, hits = 0;
        for (int n = 0; n < 40; n++)
        {
            // lane-search boxes along the course ahead, some of them reaching past its sides
            float z0 = at.Z + R(-2f, 30f);
            var min = new Vector3(R(-6f, 0f), at.Y - R(0f, 2f), z0);
            var max = new Vector3(R(0f, 6f), at.Y + R(0.5f, 3f), z0 + R(2f, 8f));
            var region = physics.RegionFor(min, max, Physics.DefaultRaycastLayers);
            for (int k = 0; k < 30; k++)
            {
                // most rays start inside; some run out of the box and must still come out right
                var o = new Vector3(R(min.X, max.X), R(min.Y, max.Y), R(min.Z, max.Z));
                var d = directions[rng.Next(directions.Length)];
                float reach = R(0.5f, 9f);
                bool any = physics.RaycastAny(o, d, reach, Physics.DefaultRaycastLayers);
                Assert.Equal(any, region.RaycastAny(o, d, reach));
                bool near = physics.Raycast(o, d, out var want, reach, Physics.DefaultRaycastLayers);
                Assert.Equal(near, region.Raycast(o, d, out var got, reach));
                Assert.Equal(any, near);
                if (near)
                {
                    hits++;
                    Assert.Same(want.Collider, got.Collider);
                    // Equality is exact, without a tolerance: the region must reach the same float
                    // result and not merely a close one.
                    Assert.Equal(want.Distance, got.Distance);
                    Assert.Equal(want.Normal, got.Normal);
                }
                // one layer of the several the region lists: the others must not answer
                Assert.Equal(physics.RaycastAny(o, d, reach, 1), region.RaycastAny(o, d, reach, 1));
                if (physics.Raycast(o, d, out var wantOne, reach, 1))
                {
                    Assert.True(region.Raycast(o, d, out var gotOne, reach, 1));
                    Assert.Same(wantOne.Collider, gotOne.Collider);
                    Assert.Equal(wantOne.Distance, gotOne.Distance);
                }
                else Assert.False(region.Raycast(o, d, out _, reach, 1));
                checkedRays++;
            }
        }
        // Keeps the test from passing on misses alone: 40 boxes of 30 rays make 1200, so at least
        // 121 must hit.
        Assert.True(hits > checkedRays / 10, $"only {hits} of {checkedRays} rays hit anything");
    }
}

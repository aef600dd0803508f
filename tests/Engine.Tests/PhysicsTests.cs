/*
 * Checks the physics layer through small scenes built with PhysicsKit inside a TestWorld. Query
 * tests cast rays, segments and spheres at boxes in known places, motion tests push, freeze or
 * move bodies, and the last class checks the size of the pair table under a pile of balls. Normal
 * frames come at 60 per second while physics steps take 0.02 s, so such a frame holds one step or
 * none, and many expected numbers follow from that ratio. Motion tests usually run a few frames
 * first, then act, run more frames and compare.
 */
using System.Numerics;
using Engine;

public class PhysicsQueryTests
{
    // two walls across the +z ray: a near one on layer 3 at z = 5, a far one on layer 4 at z = 10
    [Theory]
    [InlineData("hits the nearest of two", 0f, 0f, 1f, 100f, ~0, "Near", 4.5f)]
    [InlineData("mask skips the near wall", 0f, 0f, 1f, 100f, 1 << 4, "Far", 9.5f)]
    [InlineData("mask excludes both", 0f, 0f, 1f, 100f, 1 << 7, null, 0f)]
    [InlineData("too short to reach", 0f, 0f, 1f, 4f, ~0, null, 0f)]
    [InlineData("pointing away misses", 0f, 0f, -1f, 100f, ~0, null, 0f)]
    [InlineData("unnormalised direction still measures distance", 0f, 0f, 7f, 100f, ~0, "Near", 4.5f)]
    [InlineData("trigger in front is not hit", 3f, 0f, 1f, 100f, ~0, "Solid", 11.5f)]
    [InlineData("zero direction never hits", 0f, 0f, 0f, 100f, ~0, null, 0f)]
    public void Ray_casts_honour_distance_mask_and_triggers(string because, float x, float dy, float dz, float max, int mask, string? expected, float distance)
    {
        // No frame runs before the cast, so colliders must be found as soon as they are added.
        // Each box is 1 deep, so its face is half a unit before its centre: Near at 4.5, Far at
        // 9.5, Solid at 11.5.
        using var t = new TestWorld();
        PhysicsKit.Box("Near", new Vector3(0, 0, 5), new Vector3(2, 2, 1), layer: 3);
        PhysicsKit.Box("Far", new Vector3(0, 0, 10), new Vector3(2, 2, 1), layer: 4);
        PhysicsKit.Box("Zone", new Vector3(3, 0, 5), new Vector3(2, 2, 1), trigger: true);
        PhysicsKit.Box("Solid", new Vector3(3, 0, 12), new Vector3(2, 2, 1));

        bool hit = Physics.Raycast(new Vector3(x, 0, 0), new Vector3(0, dy, dz), out var h, max, mask);

        Assert.True(hit == (expected != null), because);
        // the yes/no cast stops at its first hit but must answer as the nearest-hit one does
        Assert.Equal(hit, Physics.Raycast(new Vector3(x, 0, 0), new Vector3(0, dy, dz), max, mask));
        if (expected == null) return;
        Assert.Equal(expected, h.SceneObject.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(new Vector3(x, 0, distance), h.Point);
        Assert.Equal(-Vector3.UnitZ, h.Normal);
        Assert.Same(h.Collider.Transform, h.Transform);
    }

    [Fact]
    public void Ray_starting_inside_a_collider_ignores_it_and_finds_the_next()
    {
        using var t = new TestWorld();
        var runner = PhysicsKit.Runner("Runner", new Vector3(0, 0, 0));
        PhysicsKit.Ground(center: new Vector3(0, 0, 0));
        t.Frames(1);
        // The ray starts at y = 1, inside the runner's capsule, which reaches from 0 to 1.8, and
        // must pass out of it to the ground top at y = 0.
        Assert.True(Physics.Raycast(runner.Transform.Position + Vector3.UnitY, -Vector3.UnitY, out var hit, 5f));
        Assert.Equal("Ground", hit.SceneObject.Name);
        Assert.Null(hit.Rigidbody);
    }

    [Fact]
    public void Segment_cast_all_and_sphere_queries_agree_with_the_scene()
    {
        using var t = new TestWorld();
        PhysicsKit.Box("A", new Vector3(0, 0, 2), Vector3.One, layer: 1);
        PhysicsKit.Box("B", new Vector3(0, 0, 4), Vector3.One, layer: 2);
        PhysicsKit.Box("T", new Vector3(0, 0, 6), Vector3.One, trigger: true);

        // A fills z from 1.5 to 2.5: a segment ending at 3 crosses it, one ending at 1.4 stops 0.1
        // short.
        Assert.True(Physics.SegmentCast(new Vector3(0, 0, 0), new Vector3(0, 0, 3), ~0, out var seg));
        Assert.Equal("A", seg.SceneObject.Name);
        Assert.False(Physics.SegmentCast(new Vector3(0, 0, 0), new Vector3(0, 0, 1.4f), ~0, out _));

        var all = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f);
        // The comparison is ordered, so hits must come nearest first and not in whatever order
        // they are found.
        Assert.Equal(new[] { "A", "B" }, all.Select(h => h.SceneObject.Name));
        Assert.Equal(new[] { "A", "B", "T" }, Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, hitTriggers: true).Select(h => h.SceneObject.Name));
        // a trigger volume found on purpose, as a block looks down for the void under the course
        Assert.True(Physics.Raycast(new Vector3(0, 3, 6), -Vector3.UnitY, out var zone, 10f, ~0, hitTriggers: true));
        Assert.Equal("T", zone.SceneObject.Name);
        Assert.False(Physics.Raycast(new Vector3(0, 3, 6), -Vector3.UnitY, 10f));

        // The sphere covers z from 4.4 to 5.4. B ends at 4.5 and is touched, T starts at 5.5 and
        // is not; the next line masks to layer 1, which leaves out B on layer 2.
        Assert.Equal(new[] { "B" }, Physics.OverlapSphere(new Vector3(0, 0, 4.9f), 0.5f).Select(c => c.SceneObject.Name));
        Assert.Empty(Physics.OverlapSphere(new Vector3(0, 0, 4.9f), 0.5f, LayerMask.Of(1)));
        Assert.True(Physics.CheckSphere(new Vector3(0, 0, 6), 0.1f, includeTriggers: true));
        Assert.False(Physics.CheckSphere(new Vector3(0, 0, 6), 0.1f));
        Assert.False(Physics.CheckSphere(new Vector3(0, 3, 6), 0.5f, includeTriggers: true));
        // The sphere's centre passes 0.4 beside A's edge. With radius 0.5 it touches when it is
        // sqrt(0.25 - 0.16) = 0.3 before the face at 1.5, so the distance is about 1.2.
        Assert.True(Physics.SphereCast(new Vector3(0.9f, 0, 0), 0.5f, Vector3.UnitZ, out var sweep, 10f));
        Assert.Equal("A", sweep.SceneObject.Name); // a ray from x = 0.9 would pass the half-unit box by
        Assert.InRange(sweep.Distance, 0.9f, 1.5f);
        Assert.True(sweep.Normal.Z < 0f);
        Assert.False(Physics.Raycast(new Vector3(0.9f, 0, 0), Vector3.UnitZ, 10f));
        var buffer = new Collider[1];
        // A and B both overlap this sphere, which covers z from 1 to 5, but the buffer has one
        // slot; the result counts what was stored, not what was found.
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(0, 0, 3), 2f, buffer));
    }

    [Fact]
    public void Layer_mask_helper_sets_one_bit_per_layer()
    {
        Assert.Equal((1 << 9) | (1 << 21), LayerMask.Of(9, 21));
        // Layers outside 0 to 31 must add nothing. A plain C# shift would wrap: 1 << 32 is 1,
        // which would select layer 0.
        Assert.Equal(0, LayerMask.Of(32, -1));
        Assert.True(LayerMask.Contains(LayerMask.Of(5), 5));
        Assert.False(LayerMask.Contains(LayerMask.Of(5), 6));
    }
}

public class PhysicsMotionTests
{
    [Fact]
    public void Runner_moved_by_position_along_z_for_ten_seconds_stays_at_ground_height()
    {
        using var t = new TestWorld();
        PhysicsKit.Ground(size: new Vector3(20, 1, 200));
        var runner = PhysicsKit.Runner("Runner", new Vector3(0, 0.05f, 0));
        t.Frames(30); // settle
        float minY = float.MaxValue, maxY = float.MinValue;
        var tr = runner.Transform;
        for (int i = 0; i < 600; i++)
        {
            tr.Position += new Vector3(0, 0, 9f / 60f);
            t.Frames(1);
            if (i > 10) { minY = MathF.Min(minY, tr.Position.Y); maxY = MathF.Max(maxY, tr.Position.Y); }
        }
        Assert.InRange(tr.Position.Z, 89f, 91f);
        Assert.InRange(minY, -0.05f, 0.05f);
        Assert.InRange(maxY - minY, 0f, 0.03f);
        Assert.InRange(MathF.Abs(tr.Position.X), 0f, 0.01f);
        Assert.InRange(runner.Velocity.Length(), 0f, 0.5f); // the move does not stay behind as momentum
    }

    [Fact]
    public void Runner_moved_by_position_into_a_wall_stops_at_it_without_tunnelling()
    {
        using var t = new TestWorld();
        PhysicsKit.Ground();
        PhysicsKit.Box("Wall", new Vector3(0, 1, 10), new Vector3(10, 2, 0.3f));
        var runner = PhysicsKit.Runner("Runner", new Vector3(0, 0.05f, 0));
        t.Frames(10);
        // 180 frames ask for 27 m in total, so the runner keeps being written into the wall long
        // after reaching it; each write must end as a blocked move, not as a jump to the other
        // side.
        for (int i = 0; i < 180; i++)
        {
            runner.Transform.Position += new Vector3(0, 0, 9f / 60f);
            t.Frames(1);
        }
        Assert.InRange(runner.Transform.Position.Z, 9.2f, 9.5f); // capsule radius 0.4 before the wall face at 9.85
    }

    [Fact]
    public void Runner_moved_by_position_pushes_a_loose_block_ahead_of_it()
    {
        using var t = new TestWorld();
        PhysicsKit.Ground();
        var block = PhysicsKit.Box("Block", new Vector3(0, 0.5f, 3), Vector3.One, rigidbody: true);
        block.GetComponent<Rigidbody>()!.Mass = 20f;
        var runner = PhysicsKit.Runner("Runner", new Vector3(0, 0.05f, 0));
        t.Frames(10);
        for (int i = 0; i < 120; i++)
        {
            runner.Transform.Position += new Vector3(0, 0, 6f / 60f);
            t.Frames(1);
        }
        Assert.True(block.Transform.Position.Z > 6f, $"block at {block.Transform.Position.Z}");
        // Touching centres are 0.9 apart, 0.5 for half the block and 0.4 for the capsule, so 0.8
        // allows 0.1 of overlap.
        Assert.True(block.Transform.Position.Z - runner.Transform.Position.Z > 0.8f, "the runner stays behind the block, not inside it");
    }

    [Fact]
    public void Acceleration_force_of_200_upward_makes_a_body_rise_and_land()
    {
        using var t = new TestWorld();
        PhysicsKit.Ground(center: Vector3.Zero);
        var rb = PhysicsKit.Ball("Ball", new Vector3(0, 0.5f, 0));
        rb.Mass = 50f; // ignored by the mode
        t.Frames(30);
        rb.AddForce(new Vector3(0, 200, 0), ForceMode.Acceleration);
        float peak = 0f;
        // The flight takes about 2 × 4 / 9.81 = 0.8 s, so 2 s of frames cover the peak and leave
        // the ball resting again.
        for (int i = 0; i < 120; i++) { t.Frames(1); peak = MathF.Max(peak, rb.Transform.Position.Y); }
        // one step of 200 × 0.02 = 4 m/s up: about 0.8 m of climb
        Assert.InRange(peak - 0.5f, 0.7f, 0.9f);
        Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.55f);
    }

    /// <summary>
    /// A push of 3 gives 3 m/s as VelocityChange, 3 / 2 as Impulse at mass 2, 3 × 0.02 as
    /// Acceleration and 3 × 0.02 / 2 as Force. Drag and gravity are off so that nothing else
    /// changes the speed.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.VelocityChange, 1f, 3f)]
    [InlineData(ForceMode.Impulse, 2f, 1.5f)]
    [InlineData(ForceMode.Acceleration, 2f, 0.06f)]
    [InlineData(ForceMode.Force, 2f, 0.03f)]
    public void Force_modes_change_velocity_by_the_usual_amounts(ForceMode mode, float mass, float expectedSpeed)
    {
        using var t = new TestWorld();
        var rb = PhysicsKit.Ball("Ball", Vector3.Zero, gravity: false);
        rb.Mass = mass;
        rb.Drag = 0f;
        t.Frames(2);
        rb.AddForce(new Vector3(3, 0, 0), mode);
        t.Frames(3);
        Assert.Equal(expectedSpeed, rb.Velocity.X, 3);
    }

    [Fact]
    public void Frozen_x_stays_put_under_a_sideways_force()
    {
        using var t = new TestWorld();
        PhysicsKit.Ground(center: Vector3.Zero);
        var rb = PhysicsKit.Ball("Ball", new Vector3(0, 0.5f, 0));
        rb.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation;
        for (int i = 0; i < 60; i++)
        {
            rb.AddForce(new Vector3(500, 0, 100));
            t.Frames(1);
        }
        Assert.Equal(0f, rb.Transform.Position.X, 4);
        Assert.Equal(0f, rb.Velocity.X, 4);
        Assert.True(rb.Transform.Position.Z > 1f, "the free axis still moves");
    }

    [Fact]
    public void Freezing_everything_holds_a_falling_body_in_the_air_until_released()
    {
        using var t = new TestWorld();
        var trunk = PhysicsKit.Ball("Trunk", new Vector3(0, 10, 0));
        t.Frames(30);
        float y = trunk.Transform.Position.Y;
        // By now the trunk has fallen for 0.5 s and moves at almost 5 m/s; freezing has to stop
        // that speed, not only block new forces.
        trunk.Constraints = RigidbodyConstraints.FreezeAll;
        t.Frames(60);
        Assert.Equal(y, trunk.Transform.Position.Y, 2);
        trunk.Constraints = RigidbodyConstraints.None;
        t.Frames(30);
        Assert.True(trunk.Transform.Position.Y < y - 1f);
    }

    [Fact]
    public void Kinematic_box_moved_by_its_transform_pushes_a_dynamic_body()
    {
        using var t = new TestWorld();
        PhysicsKit.Ground(center: Vector3.Zero);
        var pusher = PhysicsKit.Box("Pusher", new Vector3(0, 0.5f, -2), new Vector3(2, 1, 1), rigidbody: true, kinematic: true);
        var ball = PhysicsKit.Ball("Ball", new Vector3(0, 0.5f, 0));
        t.Frames(20);
        for (int i = 0; i < 60; i++)
        {
            pusher.Transform.Position += new Vector3(0, 0, 3f / 60f);
            t.Frames(1);
        }
        Assert.InRange(pusher.Transform.Position.Z, 0.99f, 1.01f); // the kinematic box goes exactly where it is put
        // The pusher's front face ends at z = 1.5 and the ball's radius is 0.5, so a ball still in
        // front has its centre near z = 2 or beyond.
        Assert.True(ball.Transform.Position.Z > 1.4f, $"ball at {ball.Transform.Position.Z}");
        Assert.InRange(pusher.GetComponent<Rigidbody>()!.Velocity.Z, 2.4f, 5.1f); // 60 Hz moves sampled at 50 Hz: one or two frames per step
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Move_position_carries_the_body_and_its_transform_there_in_a_step(bool kinematic)
    {
        using var t = new TestWorld();
        var o = PhysicsKit.Box("Platform", Vector3.Zero, Vector3.One, rigidbody: true, kinematic: kinematic);
        var rb = o.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        t.Frames(3);
        rb.MovePosition(new Vector3(0, 0, 0.5f));
        // Two frames are 0.033 s, enough to contain at least one 0.02 s step, which is when the
        // move takes effect.
        t.Frames(2);
        Assert.Equal(0.5f, o.Transform.Position.Z, 3);
        Assert.Equal(0.5f, rb.Position.Z, 3);
        t.Frames(5);
        Assert.Equal(0.5f, o.Transform.Position.Z, 3); // no motion left over
        o.Transform.Position = new Vector3(0, 0, 1f);
        t.Frames(2);
        Assert.Equal(1f, rb.Position.Z, 3); // and the transform drives it again
    }

    [Fact]
    public void Static_collider_moved_by_its_transform_pushes_too()
    {
        using var t = new TestWorld();
        PhysicsKit.Ground(center: Vector3.Zero);
        var door = PhysicsKit.Box("Door", new Vector3(0, 0.5f, -2), new Vector3(2, 1, 1));
        var ball = PhysicsKit.Ball("Ball", new Vector3(0, 0.5f, 0));
        t.Frames(20);
        for (int i = 0; i < 60; i++)
        {
            door.Transform.Position += new Vector3(0, 0, 3f / 60f);
            t.Frames(1);
        }
        Assert.True(ball.Transform.Position.Z > 1.4f, $"ball at {ball.Transform.Position.Z}");
    }

    [Fact]
    public void Body_running_off_the_edge_of_the_ground_keeps_falling()
    {
        using var t = new TestWorld();
        PhysicsKit.Ground(size: new Vector3(4, 1, 4), center: Vector3.Zero);
        var rb = PhysicsKit.Ball("Ball", new Vector3(0, 0.5f, 0));
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        rb.Velocity = new Vector3(0, 0, 4);
        // At 4 m/s the edge, 2 m away, is crossed after about 0.5 s. The remaining 2.5 s of fall
        // give roughly 30 m and 24 m/s, beyond both limits of 20.
        t.Frames(60 * 3);
        Assert.True(rb.Transform.Position.Y < -20f, $"y = {rb.Transform.Position.Y}");
        Assert.True(rb.Velocity.Y < -20f);
        Assert.False(rb.IsSleeping);
    }

    [Fact]
    public void Switching_kinematic_on_and_straight_back_discards_pending_forces()
    {
        using var t = new TestWorld();
        var rb = PhysicsKit.Ball("Ball", Vector3.Zero, gravity: false);
        t.Frames(2);
        // This impulse is still waiting for a step when kinematic is switched on, so zeroing
        // Velocity alone does not cancel it; the switch must drop it. The force added after the
        // switch still counts: 100 × 0.02 = 2 m/s.
        rb.AddForce(new Vector3(0, 0, 500), ForceMode.Impulse);
        rb.Velocity = Vector3.Zero;
        rb.IsKinematic = true;
        rb.IsKinematic = false;
        rb.AddForce(new Vector3(0, 100, 0), ForceMode.Acceleration);
        t.Frames(3);
        Assert.Equal(0f, rb.Velocity.Z, 4);
        Assert.Equal(2f, rb.Velocity.Y, 3);
    }

    [Fact]
    public void Writing_a_dynamic_bodys_transform_far_away_teleports_it()
    {
        using var t = new TestWorld();
        PhysicsKit.Ground(center: Vector3.Zero);
        var rb = PhysicsKit.Ball("Ball", new Vector3(0, 0.5f, 0));
        t.Frames(10);
        rb.Transform.Position = new Vector3(0, 0.5f, 8);
        t.Frames(2);
        Assert.InRange(rb.Transform.Position.Z, 7.99f, 8.01f);
        // A jump of 8 m read as motion over one step would be 400 m/s; the write has to move the
        // body without giving it speed.
        Assert.InRange(rb.Velocity.Length(), 0f, 0.2f);
    }

    [Fact]
    public void Gravity_can_be_changed_and_a_body_without_drag_falls_exactly()
    {
        using var t = new TestWorld();
        Assert.Equal(new Vector3(0, -9.81f, 0), Physics.Gravity);
        Physics.Gravity = new Vector3(0, -20, 0);
        var rb = PhysicsKit.Ball("Ball", new Vector3(0, 100, 0));
        t.Frames(3); // the library applies no gravity in a body's first step
        float v0 = rb.Velocity.Y;
        t.Frames(60);
        // One second holds 50 steps of 20 × 0.02 = 0.4 m/s each. A single step too many or too few
        // would miss the one-decimal check.
        Assert.Equal(-20f, rb.Velocity.Y - v0, 1);
    }

    [Fact]
    public void Interpolated_render_pose_lies_between_the_last_two_steps()
    {
        using var t = new TestWorld();
        var rb = PhysicsKit.Ball("Ball", Vector3.Zero, gravity: false);
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        rb.Velocity = new Vector3(0, 0, 5);
        // Seven frames are 0.1167 s, or 5.83 steps: five steps are done and the drawn pose is 0.83
        // of the way from the fourth to the fifth, about 0.017 behind at 5 m/s.
        t.Frames(7);
        float z = rb.Transform.Position.Z;
        float r = rb.RenderPosition.Z;
        Assert.InRange(r, z - 0.1f - 1e-4f, z + 1e-4f);
        Assert.True(r < z - 1e-3f, "between steps the drawn pose trails the physics pose");
        var child = new SceneObject("Decal");
        child.Transform.SetParent(rb.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        // The child has no body of its own, so its drawn matrix must be built on the parent's
        // drawn pose and not on the physics pose.
        var drawn = Physics.RenderMatrix(child.Transform).Translation;
        Assert.Equal(r, drawn.Z, 4);
        Assert.Equal(1f, drawn.Y, 4);

        // after a stall the loop drops time it cannot catch up; blending must not stick at the latest pose
        t.Host.FrameTime = 1f;
        t.Frames(1);
        t.Host.FrameTime = 1f / 60f;
        var seen = new HashSet<float>();
        // Each frame is 5/6 of a step, so the factor drops by 1/6 per frame and wraps, giving six
        // different values before repeating; a factor stuck at 1 would give a single one.
        for (int i = 0; i < 6; i++) { t.Frames(1); seen.Add(MathF.Round(PhysicsWorld.Of(t.World).InterpolationFactor, 3)); }
        Assert.True(seen.Count >= 4 && seen.Min() < 0.5f, string.Join(",", seen));
    }
}

public class PhysicsPairTableTests
{
    [Fact]
    public void The_candidate_pair_table_is_trimmed_and_a_heap_of_balls_still_settles_on_the_ground()
    {
        using var t = new TestWorld();
        PhysicsKit.Ground();
        var balls = new List<Rigidbody>();
        // i / 8 is an integer division giving five rows of eight: i = 17 lands at x = -3, y = 3.4.
        // All share z = 10, with neighbours in a row just touching.
        for (int i = 0; i < 40; i++) balls.Add(PhysicsKit.Ball("Ball" + i, new Vector3(i % 8 - 4, 1 + i / 8 * 1.2f, 10)));
        t.Frames(180);

        var physics = PhysicsWorld.Of(t.World);
        // the library's own floor is 16384 slots, walked every step
        Assert.InRange(physics.CandidatePairSlots, 64, 4096);
        Assert.True(physics.ContactPairCount >= 8, $"{physics.ContactPairCount} contacts");
        // The lower limit lets a ball sink 0.1 below its resting height of 0.5; the upper one
        // catches balls thrown out of the heap, whose top row starts at 5.8.
        Assert.All(balls, b => Assert.InRange(b.Transform.Position.Y, 0.4f, 8f));
    }
}

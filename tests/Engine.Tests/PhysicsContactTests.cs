/*
 * Exercises the physics engine in small worlds: trigger and collision reports, layers, body
 * lifetime, repeatable simulation and locked axes. A typical test opens a TestWorld, builds
 * objects with PhysicsKit or by hand, steps the world with Frames, then reads the events gathered
 * by a ContactLog or the counters of PhysicsWorld. Logs are attached before the frames whose
 * events they should catch. Entries have the form event, colon, name of the other object, so
 * object names matter to the string comparisons.
 */
using System.Numerics;
using Engine;

public class PhysicsTriggerTests
{
    /// <summary>
    /// Ways of driving the body through the zone: by velocity, or by transform writes on a dynamic
    /// body, a kinematic body or a collider with no Rigidbody at all.
    /// </summary>
    public enum Mover { DynamicByPosition, DynamicByVelocity, KinematicByPosition, StaticColliderByPosition }

    [Theory]
    [InlineData(Mover.DynamicByPosition)]
    [InlineData(Mover.DynamicByVelocity)]
    [InlineData(Mover.KinematicByPosition)]
    [InlineData(Mover.StaticColliderByPosition)]
    public void Body_passing_through_a_trigger_enters_and_exits_once_each(Mover mover)
    {
        using var t = new TestWorld();
        var zone = PhysicsKit.Box("Zone", new Vector3(0, 0, 5), new Vector3(4, 4, 1), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var body = PhysicsKit.Box("Body", new Vector3(0, 0, 0), Vector3.One, rigidbody: mover != Mover.StaticColliderByPosition, kinematic: mover == Mover.KinematicByPosition);
        var bodyLog = body.AddComponent<ContactLog>();
        var rb = body.GetComponent<Rigidbody>();
        // Gravity would bend the path downwards, and entering and leaving would no longer depend
        // on z alone. The static collider case has no Rigidbody, hence the null check.
        if (rb != null) rb.UseGravity = false;
        // At 60 frames a second this equals the 0.1 units a frame by which the other movers are
        // shifted.
        if (mover == Mover.DynamicByVelocity) rb!.Velocity = new Vector3(0, 0, 6);

        // Moved by position, the body goes from z = 0 to 12. The zone spans 4.5 to 5.5 and the
        // body reaches 0.5 either way, so they overlap while its centre is between 4 and 6, about
        // 20 frames, which leaves time for Stay reports and a clean exit.
        for (int i = 0; i < 120; i++)
        {
            if (mover != Mover.DynamicByVelocity) body.Transform.Position += new Vector3(0, 0, 0.1f);
            t.Frames(1);
        }

        Assert.True(body.Transform.Position.Z > 10f);
        foreach (var log in new[] { zoneLog, bodyLog })
        {
            Assert.Equal(1, log.Count("TriggerEnter"));
            Assert.Equal(1, log.Count("TriggerExit"));
            Assert.True(log.Count("TriggerStay") >= 1);
            // A trigger must not also act as a solid contact.
            Assert.Equal(0, log.Count("CollisionEnter"));
        }
        Assert.Contains("TriggerEnter:Body", zoneLog.Entries);
        Assert.Contains("TriggerEnter:Zone", bodyLog.Entries);
        Assert.True(zoneLog.Entries.IndexOf("TriggerEnter:Body") < zoneLog.Entries.IndexOf("TriggerExit:Body"));
    }

    [Fact]
    public void Row_of_coins_each_report_a_runner_and_a_long_sweeper_once()
    {
        using var t = new TestWorld();
        // The coins stand at z = 3, 7, 11 and so on up to 31.
        var coins = Enumerable.Range(0, 8).Select(i => PhysicsKit.Box("Coin" + i, new Vector3(0, 0, 3 + i * 4), Vector3.One, trigger: true).AddComponent<ContactLog>()).ToList();
        var runner = PhysicsKit.Box("Runner", Vector3.Zero, Vector3.One, rigidbody: true, kinematic: true);
        // a long bar lying along z, well behind whose near end the last coins sit, slides across them sideways
        var bar = PhysicsKit.Box("Bar", new Vector3(-5, 0, 24), new Vector3(1, 1, 16), rigidbody: true, kinematic: true);
        // Stands clear of both paths and of the coins. If it were reported by mistake, the count
        // of entries not made by the bar would rise above one.
        PhysicsKit.Box("Other", new Vector3(9, 0, 40), Vector3.One, rigidbody: true, kinematic: true);
        for (int i = 0; i < 120; i++)
        {
            // 120 steps of 0.3 bring the runner to z = 36, past the last coin at 31.
            runner.Transform.Position += new Vector3(0, 0, 0.3f);
            // The bar stops at x = 5 after 100 steps, well clear of the coins at x = 0, so its
            // exits are due before the loop ends.
            if (i < 100) bar.Transform.Position += new Vector3(0.1f, 0, 0);
            t.Frames(1);
        }
        for (int i = 0; i < coins.Count; i++)
        {
            // Entries not made by the bar must come to exactly one, the runner's.
            Assert.Equal(1, coins[i].Count("TriggerEnter") - coins[i].Entries.Count(e => e == "TriggerEnter:Bar"));
            // The bar covers z = 16 to 32. Coin 3 ends at 15.5 and is missed, while coins 4 to 7,
            // at 19 to 31, are swept.
            Assert.Equal(i >= 4 ? 1 : 0, coins[i].Entries.Count(e => e == "TriggerEnter:Bar"));
            Assert.Equal(coins[i].Count("TriggerEnter"), coins[i].Count("TriggerExit"));
        }
    }

    [Fact]
    public void Static_trigger_ignores_static_colliders_but_sees_sleeping_bodies()
    {
        using var t = new TestWorld();
        PhysicsKit.Ground(center: Vector3.Zero);
        var zone = PhysicsKit.Box("Zone", new Vector3(0, 0.5f, 0), new Vector3(3, 1, 3), trigger: true);
        var log = zone.AddComponent<ContactLog>();
        var ball = PhysicsKit.Ball("Ball", new Vector3(0, 0.5f, 0));
        t.Frames(60 * 4);
        // Guards the premise: a ball still awake would prove nothing about sleeping bodies.
        Assert.True(ball.IsSleeping);
        // With Stay left out, a single entry shows both that the ground was not reported and that
        // falling asleep did not send an exit.
        Assert.Equal(new[] { "TriggerEnter:Ball" }, log.Entries.Where(e => !e.StartsWith("TriggerStay")));
    }

    [Fact]
    public void Trigger_and_trigger_report_each_other_when_one_moves()
    {
        using var t = new TestWorld();
        var a = PhysicsKit.Box("A", new Vector3(0, 0, 0), Vector3.One, trigger: true);
        // Only this trigger has a Rigidbody; the other is static.
        var b = PhysicsKit.Box("B", new Vector3(0, 0, 3), Vector3.One, rigidbody: true, kinematic: true, trigger: true);
        var la = a.AddComponent<ContactLog>();
        var lb = b.AddComponent<ContactLog>();
        t.Frames(2);
        // The boxes start 3 apart, where they do not touch. At 0.5 apart, less than their width of
        // 1, they overlap.
        b.Transform.Position = new Vector3(0, 0, 0.5f);
        t.Frames(3);
        Assert.Equal(1, la.Count("TriggerEnter"));
        Assert.Equal(1, lb.Count("TriggerEnter"));
    }

    /// <summary>
    /// Covers both ways of leaving, destroying and switching off, with the Rigidbody added before
    /// or after the collider, so the exit may not depend on component order.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Switching_off_or_destroying_an_object_inside_a_trigger_sends_the_exit(bool destroy, bool bodyFirst)
    {
        using var t = new TestWorld();
        var zone = PhysicsKit.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var log = zone.AddComponent<ContactLog>();
        var coin = new SceneObject("Coin");
        if (bodyFirst) coin.AddComponent<Rigidbody>().IsKinematic = true;
        coin.AddComponent<BoxCollider>();
        if (!bodyFirst) coin.AddComponent<Rigidbody>().IsKinematic = true;
        var coinLog = coin.AddComponent<ContactLog>();
        t.Frames(3);
        Assert.Equal(1, log.Count("TriggerEnter"));
        if (destroy) SceneObject.Destroy(coin); else coin.SetActive(false);
        t.Frames(3);
        Assert.Equal(1, log.Count("TriggerExit"));
        Assert.Equal(0, coinLog.Count("TriggerExit")); // the side going away hears nothing
        if (destroy) return;
        coin.SetActive(true);
        t.Frames(3);
        // A second enter shows that switching off really ended the pair: had it lived on, the
        // return would have gone unreported.
        Assert.Equal(2, log.Count("TriggerEnter"));
    }

    [Fact]
    public void Pairs_ended_by_switching_off_or_destroying_are_reused_without_crossing_reports()
    {
        // ended pairs go back to a pool: a reused one must report for its new two objects only
        using var t = new TestWorld();
        // The zones overlap, and both contain x = 0.5 where the coins are placed, so each coin
        // forms a pair with each zone.
        var zones = new[] { PhysicsKit.Box("ZoneA", Vector3.Zero, new Vector3(4, 4, 4), trigger: true), PhysicsKit.Box("ZoneB", new Vector3(1, 0, 0), new Vector3(4, 4, 4), trigger: true) };
        var logs = zones.Select(z => z.AddComponent<ContactLog>()).ToArray();
        SceneObject Coin(string name, float z)
        {
            var coin = PhysicsKit.Box(name, new Vector3(0.5f, 0, z), Vector3.One, rigidbody: true, kinematic: true);
            coin.AddComponent<ContactLog>();
            return coin;
        }
        var toggled = Coin("Toggled", 0);
        var replaced = Coin("Fresh0", 0.5f);
        t.Frames(3);
        // Keep this below 10: the patterns further down allow a single digit after "Fresh".
        const int cycles = 4;
        for (int c = 1; c <= cycles; c++)
        {
            toggled.SetActive(false);
            SceneObject.Destroy(replaced);
            // Stepping while both coins are gone lets their pairs end before new ones are needed.
            t.Frames(2);
            toggled.SetActive(true);
            replaced = Coin("Fresh" + c, 0.5f);
            t.Frames(2);
        }
        foreach (var log in logs)
        {
            // One enter at the start and one per cycle makes 5, against 4 exits, because the coin
            // is still inside at the end.
            Assert.Equal(1 + cycles, log.Entries.Count(e => e == "TriggerEnter:Toggled"));
            Assert.Equal(cycles, log.Entries.Count(e => e == "TriggerExit:Toggled"));
            for (int c = 0; c <= cycles; c++)
            {
                Assert.Equal(1, log.Entries.Count(e => e == "TriggerEnter:Fresh" + c));
                // Fresh0 to Fresh3 were destroyed and must each have left once; Fresh4 is still
                // inside.
                Assert.Equal(c < cycles ? 1 : 0, log.Entries.Count(e => e == "TriggerExit:Fresh" + c));
            }
            Assert.All(log.Entries, e => Assert.Matches("^Trigger(Enter|Stay|Exit):(Toggled|Fresh[0-9])$", e));
        }
        // The two coins overlap each other as well, but may log only zones, since neither coin is
        // a trigger.
        foreach (var coin in new[] { toggled, replaced })
            Assert.All(coin.GetComponent<ContactLog>()!.Entries, e => Assert.Matches("^Trigger(Enter|Stay|Exit):Zone[AB]$", e));
        // Two live coins in two zones give 4 pairs. More would mean that ended pairs were still
        // counted, or that the two static zones had paired up.
        Assert.Equal(4, PhysicsWorld.Of(t.World).TriggerPairCount);
    }

    [Fact]
    public void Trigger_reports_follow_the_layer_matrix()
    {
        using var t = new TestWorld();
        Physics.IgnoreLayerCollision(21, 5);
        var zone = PhysicsKit.Box("Void", Vector3.Zero, new Vector3(4, 4, 4), trigger: true, layer: 21);
        var log = zone.AddComponent<ContactLog>();
        PhysicsKit.Box("Ghost", Vector3.Zero, Vector3.One, rigidbody: true, kinematic: true, layer: 5);
        // Differs from Ghost only in name and layer, so its enter shows that the zone works and
        // that the matrix alone keeps Ghost out.
        PhysicsKit.Box("Runner", Vector3.Zero, Vector3.One, rigidbody: true, kinematic: true, layer: 9);
        t.Frames(3);
        Assert.Equal(new[] { "TriggerEnter:Runner" }, log.Entries.Where(e => e.StartsWith("TriggerEnter")));
    }
}

public class PhysicsCollisionTests
{
    [Fact]
    public void Falling_ball_reports_enter_with_contacts_then_stay_then_exit_when_lifted()
    {
        using var t = new TestWorld();
        var ground = PhysicsKit.Ground(center: Vector3.Zero);
        var groundLog = ground.AddComponent<ContactLog>();
        var ball = PhysicsKit.Ball("Ball", new Vector3(0, 2, 0));
        var log = ball.SceneObject.AddComponent<ContactLog>();
        t.Frames(60);

        Assert.Equal(1, log.Count("CollisionEnter"));
        Assert.Equal(1, groundLog.Count("CollisionEnter"));
        Assert.True(log.Count("CollisionStay") > 10);
        var c = log.LastCollision!;
        Assert.Same(ground, c.SceneObject);
        // The ground is a bare collider, so the ball's side has no Rigidbody to name; the ground's
        // side, checked below, names the ball's.
        Assert.Null(c.Rigidbody);
        // The velocity is that of the other object as seen from the one being told, so a falling
        // ball sees the ground move up.
        Assert.True(log.EnterRelativeVelocity.Y > 3f, $"ground rushes up at the ball: {log.EnterRelativeVelocity}");
        Assert.InRange(c.RelativeVelocity.Length(), 0f, 0.1f); // the same instance, refreshed while resting
        var contact = log.FirstContact!.Value;
        // The normal points towards the object that receives the report: up for the ball, down for
        // the ground.
        Assert.True(Vector3.Distance(contact.Normal, Vector3.UnitY) < 1e-3f, $"normal {contact.Normal}");
        Assert.InRange(contact.Point.Y, -0.05f, 0.05f);
        Assert.InRange(contact.Separation, -0.15f, 0.01f); // first touch after a 2 m fall overlaps by up to one step of travel
        Assert.Same(ball, groundLog.LastCollision!.Rigidbody);
        Assert.True(groundLog.FirstContact!.Value.Normal.Y < -0.99f);

        // Lifting by a transform write, not by a force, must end the contact too.
        ball.Transform.Position = new Vector3(0, 5, 0);
        t.Frames(2);
        Assert.Equal(1, log.Count("CollisionExit"));
        Assert.Equal(1, groundLog.Count("CollisionExit"));
    }

    [Fact]
    public void Child_collider_reports_to_its_own_object_and_to_the_body_object()
    {
        using var t = new TestWorld();
        PhysicsKit.Ground(center: Vector3.Zero);
        var root = new SceneObject("Runner");
        root.Transform.Position = new Vector3(0, 1, 0);
        var rb = root.AddComponent<Rigidbody>();
        var rootLog = root.AddComponent<ContactLog>();
        var feet = new SceneObject("Feet");
        feet.Transform.SetParent(root.Transform, false);
        // The sphere hangs 0.5 below the root. With radius 0.25 it rests with its centre at 0.25,
        // which leaves the root at 0.75, the middle of the range checked at the end.
        feet.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        feet.AddComponent<SphereCollider>().Radius = 0.25f;
        var feetLog = feet.AddComponent<ContactLog>();
        t.Frames(60);

        // The child has no Rigidbody of its own; its collider belongs to the one on the parent.
        Assert.Same(rb, feet.GetComponent<SphereCollider>()!.AttachedRigidbody);
        Assert.Equal(1, rootLog.Count("CollisionEnter"));
        Assert.Equal(1, feetLog.Count("CollisionEnter"));
        Assert.InRange(root.Transform.Position.Y, 0.7f, 0.8f); // rests on the child sphere
    }

    [Fact]
    public void Layer_collisions_switched_off_and_back_on_at_run_time()
    {
        using var t = new TestWorld();
        var floor = PhysicsKit.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: 9);
        var ball = PhysicsKit.Ball("Ball", new Vector3(0, 0.5f, 0), layer: 9);
        var log = ball.SceneObject.AddComponent<ContactLog>();
        t.Frames(20);
        Assert.Equal(1, log.Count("CollisionEnter"));

        // Floor and ball share layer 9, so the layer is set to ignore itself. The resting contact
        // must end although neither object was changed.
        Physics.IgnoreLayerCollision(9, 9);
        Assert.True(Physics.GetIgnoreLayerCollision(9, 9));
        t.Frames(2);
        Assert.Equal(1, log.Count("CollisionExit"));
        t.Frames(20);
        Assert.True(ball.Transform.Position.Y < 0f, "falls through once the layers stop colliding");

        // The ball's centre is already below the floor's top at y = 0, so the restored contact has
        // to stop a ball that overlaps the floor.
        Physics.IgnoreLayerCollision(9, 9, false);
        Assert.False(Physics.GetIgnoreLayerCollision(9, 9));
        t.Frames(20);
        Assert.Equal(2, log.Count("CollisionEnter"));
        Assert.True(ball.Transform.Position.Y > -0.2f, $"caught again at {ball.Transform.Position.Y}");
        Assert.Same(floor, log.LastCollision!.SceneObject);

        Physics.IgnoreLayerCollision(9, 2);
        ball.SceneObject.Layer = 2; // an object moved to a layer that does not collide drops through too
        t.Frames(40);
        Assert.True(ball.Transform.Position.Y < -1f, $"y = {ball.Transform.Position.Y}");
        Assert.Equal(2, log.Count("CollisionExit"));
    }

    [Fact]
    public void Callback_that_switches_off_its_own_object_ends_the_pair_cleanly()
    {
        using var t = new TestWorld();
        PhysicsKit.Ground(center: Vector3.Zero);
        var ball = PhysicsKit.Ball("Ball", new Vector3(0, 1, 0));
        ball.SceneObject.AddComponent<SwitchOffOnHit>();
        t.Frames(60);
        Assert.False(ball.SceneObject.ActiveSelf);
        // The ground, though static, counts as a body; the ball no longer does.
        Assert.Equal(1, PhysicsWorld.Of(t.World).BodyCount);
        Assert.Equal(0, PhysicsWorld.Of(t.World).ContactPairCount);
    }

    /// <summary>
    /// Switches its object off from inside the collision report, so the pair ends while the engine
    /// is still reporting it.
    /// </summary>
    private sealed class SwitchOffOnHit : Behaviour
    {
        protected override void OnCollisionEnter(Collision collision) => SceneObject.SetActive(false);
    }
}

public class PhysicsLifecycleTests
{
    [Fact]
    public void Destroyed_objects_and_scene_loads_leave_no_bodies_behind()
    {
        using var t = new TestWorld();
        var physics = PhysicsWorld.Of(t.World);
        var template = SceneObject.CreateDetached("Crate");
        template.AddComponent<BoxCollider>();
        template.AddComponent<Rigidbody>();
        Assert.Equal(0, physics.BodyCount); // templates never reach the world

        var copies = Enumerable.Range(0, 5).Select(i => SceneObject.Instantiate(template, new Vector3(i * 2, 0, 0), Quaternion.Identity)).ToList();
        PhysicsKit.Ground(center: Vector3.Zero);
        t.Frames(5);
        // Five copies and the ground, whose static collider counts as one body.
        Assert.Equal(6, physics.BodyCount);
        // Copies at x = 2, 4, 6 and 8 must have a body position other than zero. The copy placed
        // at x = 0 may truly read zero, so the second condition lets it pass.
        Assert.Equal(5, copies.Count(c => c.GetComponent<Rigidbody>()!.Position != Vector3.Zero || c.Transform.Position.X == 0));

        SceneObject.Destroy(copies[0]);
        copies[1].SetActive(false);
        t.Frames(1);
        // Of 6 bodies, one was destroyed and one switched off.
        Assert.Equal(4, physics.BodyCount);

        t.World.Scenes.LoadAdHoc("Next", _ => PhysicsKit.Ball("Ball", new Vector3(0, 5, 0)));
        // Read without stepping a frame: the load itself must already have removed the old scene's
        // bodies and added the ball.
        Assert.Equal(1, physics.BodyCount);
        t.Frames(3);
        Assert.Equal(0, physics.ContactPairCount);
        Assert.False(Physics.Raycast(new Vector3(-10, 0.25f, 0), Vector3.UnitX, 100f), "the old ground is gone");
    }

    [Fact]
    public void Collider_added_during_play_is_found_by_a_ray_in_the_same_frame()
    {
        using var t = new TestWorld();
        t.Frames(2);
        // No frame is stepped between adding the box and casting the ray, so the query has to pick
        // up the new collider itself.
        PhysicsKit.Box("Late", new Vector3(0, 0, 5), Vector3.One);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Late", hit.SceneObject.Name);
    }

    [Fact]
    public void Rigidbody_added_to_a_static_collider_takes_it_over()
    {
        using var t = new TestWorld();
        var crate = PhysicsKit.Box("Crate", new Vector3(0, 3, 0), Vector3.One);
        t.Frames(5);
        // Exact equality holds because nothing moves a collider without a Rigidbody, not even
        // gravity.
        Assert.Equal(3f, crate.Transform.Position.Y);
        var rb = crate.AddComponent<Rigidbody>();
        t.Frames(30);
        Assert.Same(rb, crate.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.True(crate.Transform.Position.Y < 2.5f);
        // The static body must be replaced: two bodies here would mean the crate was registered
        // twice.
        Assert.Equal(1, PhysicsWorld.Of(t.World).BodyCount);
    }

    [Fact]
    public void Scaled_object_scales_its_collider()
    {
        using var t = new TestWorld();
        var o = PhysicsKit.Box("Slab", Vector3.Zero, Vector3.One);
        o.Transform.LocalScale = new Vector3(10, 1, 1);
        t.Frames(2);
        // At x = 4.5 the ray misses the unscaled box, which ends at 0.5, and hits the scaled one,
        // which ends at 5.
        Assert.True(Physics.Raycast(new Vector3(4.5f, 5, 0), -Vector3.UnitY, 10f));
        var b = o.GetComponent<BoxCollider>()!.Bounds;
        Assert.Equal(10f, b.Size.X, 2);
    }

    /// <summary>
    /// Builds a pile of balls and crates in a world of its own and returns where the balls end up,
    /// so the caller can compare whole runs.
    /// </summary>
    private static List<Vector3> Simulate()
    {
        using var t = new TestWorld(seed: 7);
        PhysicsKit.Ground(center: Vector3.Zero);
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 12; i++)
        {
            // Integer division arranges the balls in a 3 by 4 grid seen from above, each higher
            // than the last: ball 7 starts at x = 0.3, y = 8.7, z = 0.6.
            var rb = PhysicsKit.Ball("Ball" + i, new Vector3((i % 3) * 0.3f, 1 + i * 1.1f, (i / 3) * 0.3f));
            // Every ball gets a different push, which ForceMode.VelocityChange applies without
            // regard to mass.
            rb.AddForce(new Vector3(i, 0, -i), ForceMode.VelocityChange);
            bodies.Add(rb);
        }
        for (int i = 0; i < 12; i++) PhysicsKit.Box("Crate" + i, new Vector3(i - 6, 1 + (i % 4), 2), new Vector3(0.8f, 0.8f, 0.8f), rigidbody: true);
        t.Frames(240);
        return bodies.Select(b => b.Transform.Position).ToList();
    }

    [Fact]
    public void Two_hosts_in_parallel_simulate_independently_and_identically()
    {
        // This run has the process to itself and sets the standard for the parallel ones.
        var reference = Simulate();
        var results = new List<Vector3>[4];
        // Each run writes only its own slot of the array, so no lock is needed.
        Parallel.For(0, results.Length, i => results[i] = Simulate());
        // Positions are compared without tolerance, so state leaking between worlds shows up even
        // as a tiny difference.
        foreach (var r in results) Assert.Equal(reference, r);
    }
}

public class PositionLockTests
{
    /// <summary>Walks the body forward by transform writes, as the game's runners move.</summary>
    private sealed class Walker : Behaviour
    {
        /// <summary>
        /// Writing the position instead of a velocity drives the body into the block again each
        /// frame, however the solver pushed it back.
        /// </summary>
        protected override void Update() => Transform.Position += new Vector3(0, 0, 4.17f * Time.DeltaTime);
    }

    // the fault depended on where the steps fell against the block's face, so try many start points
    [Fact]
    public void A_runner_with_a_locked_side_axis_held_against_a_block_stays_finite_and_in_its_lane()
    {
        // Failures are gathered instead of asserted at once, so the message lists every start
        // point that went wrong.
        var bad = new List<string>();
        for (int i = 0; i < 40; i++)
        {
            using var t = new TestWorld();
            PhysicsKit.Ground(new Vector3(9, 1, 90), new Vector3(0, 0, 35));
            // The near face is at z = 33.5, and the block spans x = 0.4 to 1.8, so a runner at x =
            // 1.1 meets it head on.
            PhysicsKit.Box("Block", new Vector3(1.1f, 0.8f, 34f), new Vector3(1.4f, 1.6f, 1f));
            var r = new SceneObject("Runner");
            // Start points run from z = 30 to about 30.53 in small steps, which shifts where the
            // runner stands when it first touches the face.
            r.Transform.Position = new Vector3(1.1f, 0, 30f + i * 0.0137f);
            var body = r.AddComponent<Rigidbody>();
            body.Mass = 1f;
            body.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionX;
            var cap = r.AddComponent<CapsuleCollider>();
            cap.Radius = 0.35f;
            cap.Height = 1.7f;
            // Half the height is 0.85, so the capsule's lower end starts 0.01 above the object's
            // origin.
            cap.Center = new Vector3(0, 0.86f, 0);
            r.AddComponent<Walker>();
            // At 60 frames a second an unhindered runner would cover over 10 units, while the
            // block is at most 3.5 away, so most of the time is spent pressing against it.
            t.Frames(150);
            var p = r.Transform.Position;
            // The sum is finite only if all three parts are, and NaN would slip through the z
            // comparison alone. The locked x must be exactly its start value, with no drift, and z
            // must not pass the block's near face.
            if (!float.IsFinite(p.X + p.Y + p.Z) || p.X != 1.1f || p.Z > 33.5f) bad.Add($"start {i}: {p}");
        }
        Assert.True(bad.Count == 0, string.Join("; ", bad));
    }
}

/*
 * Tests when the engine calls a behaviour's steps and what activation, destruction, pausing and
 * reparenting do to them. Most tests attach behaviours that write each call into a shared journal,
 * step a TestWorld with Frames and compare the whole list, so a missing, extra or misplaced call
 * fails. LifecycleTests covers the order of calls through an object's life, and
 * SteppedBehaviourTests covers which classes get a step at all. Timed tests count on 60 frames per
 * second.
 */
using Engine;

public class LifecycleTests
{
    /// <summary>
    /// Builds an object with a Recorder that writes to the journal. With active false the object is
    /// switched off before the component is added, so Awake waits for SetActive(true) and is
    /// recorded along with OnEnable.
    /// </summary>
    private static Recorder Make(List<string> journal, string id, bool active = true)
    {
        var o = new SceneObject(id);
        if (!active) o.SetActive(false);
        var r = o.AddComponent<Recorder>();
        r.Journal = journal;
        r.Id = id;
        // AddComponent on an active object awakes at once, before Journal is set: record that by hand
        if (active) journal.Insert(journal.Count, $"{id}.(added)");
        return r;
    }

    [Fact]
    public void Components_run_awake_enable_start_update_late_then_destroy_at_frame_end()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var r = Make(journal, "a");
        t.Frames(1);
        SceneObject.Destroy(r.SceneObject);
        Assert.False(r.IsDestroyed); // deferred
        t.Frames(1);
        Assert.True(r.IsDestroyed);
        // The second Update and LateUpdate come after the call to Destroy: the object lives
        // through that frame in full, and only then do OnDisable and OnDestroy run.
        Assert.Equal(new[] { "a.(added)", "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, journal);
    }

    [Fact]
    public void Scene_build_awakes_every_object_after_all_exist_and_starts_before_first_update()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        // During a scene build Awake waits until the callback has returned. Journal and Id are set
        // by then, so no entry is missing and no "(added)" mark is needed.
        t.World.Scenes.LoadAdHoc("Built", _ =>
        {
            foreach (var id in new[] { "x", "y" })
            {
                var o = new SceneObject(id);
                var r = o.AddComponent<Recorder>();
                r.Journal = journal;
                r.Id = id;
            }
        });
        t.Frames(1);
        // Awake and OnEnable run as a pair for each object, whereas Start, Update and LateUpdate
        // each go through both objects before the next step begins.
        Assert.Equal(new[] { "x.Awake", "x.OnEnable", "y.Awake", "y.OnEnable", "x.Start", "y.Start", "x.Update", "y.Update", "x.LateUpdate", "y.LateUpdate" }, journal);
    }

    [Fact]
    public void Object_created_during_a_frame_starts_on_the_next_frame()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var spawner = Make(journal, "s");
        bool spawned = false;
        spawner.OnUpdate = _ =>
        {
            // Update runs in both frames, so without this guard a second object would appear.
            if (spawned) return;
            spawned = true;
            var o = new SceneObject("late");
            // Switched off while the recorder is set up, so that its Awake finds the journal.
            o.SetActive(false);
            var r = o.AddComponent<Recorder>();
            r.Journal = journal;
            r.Id = "late";
            o.SetActive(true);
        };
        t.Frames(2);
        // Awake and OnEnable run inside the spawner's Update, at SetActive(true). Start waits for
        // the next frame, where it comes ahead of the first Update.
        Assert.Equal(new[] { "s.(added)", "s.Start", "s.Update", "late.Awake", "late.OnEnable", "s.LateUpdate", "late.Start", "s.Update", "late.Update", "s.LateUpdate", "late.LateUpdate" }, journal);
    }

    [Fact]
    public void Object_switched_off_before_its_start_starts_only_when_switched_on()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var r = Make(journal, "a", active: false);
        t.Frames(2);
        Assert.Empty(journal);
        r.SceneObject.SetActive(true);
        // Switched on and off again between two frames: Awake, OnEnable and OnDisable run at once,
        // but no frame finds the object active, so Start stays pending.
        r.SceneObject.SetActive(false);
        t.Frames(1);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.OnDisable" }, journal);
        r.SceneObject.SetActive(true);
        t.Frames(1);
        // Awake runs once in an object's life and is not repeated here, while OnEnable follows
        // each switching on.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.OnDisable", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_hides_them_from_finds()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var parent = new SceneObject("parent");
        var child = Make(journal, "c");
        child.Transform.SetParent(parent.Transform);
        child.Tag = "Player";
        t.Frames(1);
        Assert.Same(child.SceneObject, SceneObject.FindWithTag("Player"));
        parent.SetActive(false);
        // Holds without another frame: the children are disabled within the SetActive call.
        Assert.Contains("c.OnDisable", journal);
        Assert.False(child.SceneObject.ActiveInHierarchy);
        // The child keeps its own flag; only the state that takes its parents into account has
        // changed.
        Assert.True(child.SceneObject.ActiveSelf);
        Assert.Null(SceneObject.FindWithTag("Player"));
        Assert.Null(SceneObject.FindObjectOfType<Recorder>());
        Assert.NotNull(SceneObject.FindObjectOfType<Recorder>(includeInactive: true));
    }

    [Fact]
    public void Destroying_a_component_keeps_the_object()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var r = Make(journal, "a");
        t.Frames(1);
        // Given the component rather than its object, Destroy removes only the component, again at
        // the end of the frame.
        SceneObject.Destroy(r);
        t.Frames(1);
        Assert.Null(r.SceneObject.GetComponent<Recorder>());
        Assert.False(r.SceneObject.IsDestroyed);
        Assert.Equal("a.OnDestroy", journal[^1]);
    }

    [Fact]
    public void Delayed_destroy_waits_for_game_time()
    {
        using var t = new TestWorld();
        var o = new SceneObject("bye");
        SceneObject.Destroy(o, 0.5f);
        // 0.5 s are 30 frames. The checks are made after 29 and 31, so rounding at frame 30 itself
        // cannot decide the result.
        t.Frames(29);
        Assert.False(o.IsDestroyed);
        t.Frames(2);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Fixed_steps_run_fifty_times_per_second_and_stop_when_paused()
    {
        using var t = new TestWorld();
        var counter = new SceneObject("c").AddComponent<FixedCounter>();
        t.Frames(60);
        // 60 frames are one second, which holds 50 fixed steps of 0.02 s; fixed steps and frames
        // therefore do not pair up one to one.
        Assert.Equal(50, counter.Steps);
        t.World.Time.TimeScale = 0;
        t.Frames(60);
        Assert.Equal(50, counter.Steps);
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        protected override void FixedUpdate() => Steps++;
    }

    [Fact]
    public void Transform_keeps_world_pose_when_reparented_unless_asked_not_to()
    {
        using var t = new TestWorld();
        var parent = new SceneObject("p");
        parent.Transform.Position = new System.Numerics.Vector3(10, 0, 0);
        parent.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
        var child = new SceneObject("c");
        child.Transform.Position = new System.Numerics.Vector3(10, 0, 5);

        // The child's local position is recalculated against the moved and turned parent, so that
        // its world position stays at (10, 0, 5).
        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        AssertNear(new System.Numerics.Vector3(10, 0, 5), child.Transform.Position);
        // +z rotated 90 degrees about y points along +x
        AssertNear(System.Numerics.Vector3.UnitX, parent.Transform.Forward);

        var other = new SceneObject("o");
        other.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, 1);
        other.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // Here the local (0, 0, 1) is kept. The parent's turn makes it (1, 0, 0), and adding the
        // parent's position gives (11, 0, 0).
        AssertNear(new System.Numerics.Vector3(11, 0, 0), other.Transform.Position);
    }

    /// <summary>
    /// Compares by distance, because rotation leaves small rounding errors that an exact comparison
    /// would reject.
    /// </summary>
    private static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual) =>
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

/// <summary>
/// Checks that a step runs only for behaviours whose class overrides it, directly or through a base
/// class. Each helper class is one such case and writes its name to the journal when called.
/// </summary>
public class SteppedBehaviourTests
{
    public class Stepper : Behaviour
    {
        /// <summary>
        /// Must be set right after AddComponent and before the first frame, or Update fails on
        /// null.
        /// </summary>
        public List<string> Journal = null!;
        protected override void Update() => Journal.Add(Name + ".Update");
    }

    /// <summary>
    /// Declares no Update of its own, so it is stepped only if the engine also takes account of
    /// overrides in base classes.
    /// </summary>
    public sealed class InheritedStepper : Stepper { }

    public sealed class Hider : Behaviour
    {
        public List<string> Journal = null!;
        // hides the step instead of filling it: the engine never calls this
        public new void Update() => Journal.Add(Name + ".hidden");
    }

    public sealed class LateOnly : Behaviour
    {
        public List<string> Journal = null!;
        protected override void LateUpdate() => Journal.Add(Name + ".LateUpdate");
    }

    [Fact]
    public void Only_behaviours_with_a_step_run_it_in_the_order_they_came_including_inherited_ones_and_not_hidden_ones()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var a = new SceneObject("a").AddComponent<Stepper>();
        a.Journal = journal;
        new SceneObject("h").AddComponent<Hider>().Journal = journal;
        new SceneObject("l").AddComponent<LateOnly>().Journal = journal;
        new SceneObject("b").AddComponent<InheritedStepper>().Journal = journal;
        t.Frames(1);
        // The LateOnly object was created before b but comes last, since LateUpdate runs after the
        // Updates of the frame. The Hider leaves no entry.
        Assert.Equal(new[] { "a.Update", "b.Update", "l.LateUpdate" }, journal);

        journal.Clear();
        SceneObject.Destroy(a.SceneObject);
        t.Frames(2);
        // destruction waits for the end of the frame, then the destroyed one drops out of the steps
        Assert.Equal(new[] { "a.Update", "b.Update", "l.LateUpdate", "b.Update", "l.LateUpdate" }, journal);
    }
}

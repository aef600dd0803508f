/*
 * Tests animation playback: clips and their curves, controller states with transitions and layers,
 * clip events, and copies of an animated template. Most tests create a TestWorld, fill an
 * AnimatorController, let Rig attach it to a small hierarchy and step the world with Frames. The
 * expected numbers rest on 60 frames per second, so 15 frames are 0.25 s. The curve tests call
 * AnimationCurve.Evaluate directly and need no world.
 */
using System.Numerics;
using Engine;

public class AnimationTests
{
    // a 1-second looping bob: y goes 0 → 1 → 0 linearly, so the pose at any time is known exactly
    private static AnimationClip Bob(float length = 1f) => new AnimationClip("Bob", length, loop: true)
        .LinearKeys("Arm", AnimatedProperty.PositionY, (0, 0), (0.5f, 1), (1, 0));

    /// <summary>
    /// Builds a root with the animator and a child whose name, Arm, is the one the clips address.
    /// The resting y of 7 lies outside the values the clips here produce, so an arm that was never
    /// posed can be told from one posed at 0.
    /// </summary>
    private static (SceneObject root, Transform arm, Animator animator) Rig(AnimatorController controller)
    {
        var root = new SceneObject("Rig");
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(root.Transform, false);
        arm.Transform.LocalPosition = new Vector3(0.5f, 7f, 0);
        var a = root.AddComponent<Animator>();
        a.Controller = controller;
        // Called last, when the controller and the Arm it drives are both in place.
        a.Rebind();
        return (root, arm.Transform, a);
    }

    [Theory]
    [InlineData(15, 0.5f)]   // a quarter of the way through: y = 0.5
    [InlineData(30, 1.0f)]   // half way: the top
    [InlineData(45, 0.5f)]
    [InlineData(75, 0.5f)]   // 1.25 s: the loop has wrapped
    [InlineData(120, 0.0f)]  // two whole passes
    public void Looping_clip_gives_the_pose_of_its_curve_at_known_times(int frames, float expectedY)
    {
        using var t = new TestWorld();
        var c = new AnimatorController();
        c.AddState("Bob", Bob());
        var (_, arm, _) = Rig(c);
        t.Frames(frames);
        // 45 frames are 0.75 s, half way down from 1 at 0.5 s to 0 at 1 s, which gives the same
        // 0.5 as 15 frames on the way up.
        Assert.Equal(expectedY, arm.LocalPosition.Y, 3);
        Assert.Equal(0.5f, arm.LocalPosition.X, 5); // properties no clip drives keep their values
    }

    [Fact]
    public void Play_by_name_sets_the_state_and_normalised_time_which_then_advances()
    {
        using var t = new TestWorld();
        var c = new AnimatorController();
        c.AddState("Idle", new AnimationClip("Idle", 2f, loop: true));
        c.AddState("Wave", new AnimationClip("Wave", 0.5f));
        var (_, _, a) = Rig(c);
        // Nothing has been played yet: the state added first is the one the animator starts in.
        Assert.Equal("Idle", a.CurrentStateName());

        a.Play("Wave", 0, 0.25f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Wave"));
        Assert.Equal(0.25f, a.NormalizedTime(), 4);
        t.Frames(15); // 0.25 s of a 0.5 s clip
        Assert.Equal(0.75f, a.NormalizedTime(), 3);
        // 30 frames are 0.5 s, one full length of the clip, so 0.75 becomes 1.75.
        t.Frames(30);
        // a clip that does not loop keeps counting past 1 (callers test >= 1 for "done")
        Assert.Equal(1.75f, a.NormalizedTime(), 3);

        a.Play("Wave");  // no time given: the playing state carries on
        Assert.Equal(1.75f, a.NormalizedTime(), 3);
        // An unknown name leaves the current state playing and logs a warning instead of throwing.
        a.Play("Missing");
        Assert.Equal("Wave", a.CurrentStateName());
        Assert.True(t.Host.HasLog("has no state 'Missing'", LogLevel.Warning));
    }

    [Fact]
    public void Parameters_drive_transitions_and_a_trigger_is_used_up()
    {
        using var t = new TestWorld();
        var c = new AnimatorController().AddFloat("MoveSpeed").AddBool("Crouch").AddTrigger("Jump");
        var idle = c.AddState("Idle", new AnimationClip("Idle", 1f, true));
        // MoveSpeed does two jobs: it scales the playback of Run, and it decides the transitions
        // between Idle and Run below.
        var run = c.AddState("Run", new AnimationClip("Run", 1f, true), speedParameter: "MoveSpeed");
        var jump = c.AddState("Jump", new AnimationClip("Jump", 0.5f));
        c.AddState("Crouch", new AnimationClip("Crouch", 1f, true));
        // A fade of 0 switches at once, so the new state can be checked after a single frame.
        idle.AddTransition("Run", 0f).When("MoveSpeed", AnimatorConditionMode.Greater, 0.1f);
        run.AddTransition("Idle", 0f).When("MoveSpeed", AnimatorConditionMode.Less, 0.1f);
        c.BaseLayer.AddAnyStateTransition("Jump", 0f).When("Jump");
        c.BaseLayer.AddAnyStateTransition("Crouch", 0f).When("Crouch");
        // Has no condition, only an exit time of 1, so Jump is left once its clip has played
        // through.
        jump.AddTransition("Idle", 0f, exitTime: 1f);
        var (_, _, a) = Rig(c);

        a.SetFloat("MoveSpeed", 2f);
        t.Frames(1);
        Assert.Equal("Run", a.CurrentStateName());
        // The frame that entered Run left it at time 0. One more frame at double speed would add
        // 0.033 and miss the expected 1.00.
        t.Frames(30); // at MoveSpeed 2 a one-second clip runs twice as fast
        Assert.Equal(1.0f, a.NormalizedTime(), 2);

        a.SetTrigger("Jump");
        t.Frames(1);
        Assert.Equal("Jump", a.CurrentStateName());
        t.Frames(1);
        Assert.Equal("Jump", a.CurrentStateName()); // the trigger fired once and was used up
        // With this, 31 frames have followed the one that entered Jump, one more than the 30 that
        // its 0.5 s take, which leaves room to pass through Idle.
        t.Frames(30);
        Assert.Equal("Run", a.CurrentStateName()); // exit time reached: Idle, then MoveSpeed sends it on to Run

        a.SetBool("Crouch", true);
        t.Frames(2);
        Assert.Equal("Crouch", a.CurrentStateName());
        // A bool keeps its value after the transition it caused, unlike a trigger.
        Assert.True(a.GetBool("Crouch"));
    }

    [Fact]
    public void Cross_fade_blends_from_the_old_pose_to_the_new()
    {
        using var t = new TestWorld();
        var c = new AnimatorController();
        // Both clips hold one value, 0 here and 2 below, so the arm's height shows the blend
        // weight directly: at a weight of 0.5 it is 1.
        c.AddState("Low", new AnimationClip("Low", 1f, true).LinearKeys("Arm", AnimatedProperty.PositionY, (0, 0), (1, 0)));
        c.AddState("High", new AnimationClip("High", 1f, true).LinearKeys("Arm", AnimatedProperty.PositionY, (0, 2), (1, 2)));
        var (_, arm, a) = Rig(c);
        t.Frames(1);
        Assert.Equal(0f, arm.LocalPosition.Y, 4);
        a.CrossFade("High", 0.5f);
        // The fade counts as begun from the call itself, before a frame has run.
        Assert.True(a.IsInTransition(0));
        t.Frames(15);
        Assert.Equal(1f, arm.LocalPosition.Y, 2); // half way through the fade
        // Makes 31 frames in all, one past the 30 that a fade of 0.5 s takes.
        t.Frames(16);
        Assert.False(a.IsInTransition(0));
        Assert.Equal(2f, arm.LocalPosition.Y, 4);
    }

    [Fact]
    public void An_upper_layer_overrides_only_what_it_animates_by_its_weight()
    {
        using var t = new TestWorld();
        var c = new AnimatorController();
        c.AddState("Base", new AnimationClip("Base", 1f, true)
            .LinearKeys("Arm", AnimatedProperty.PositionY, (0, 1), (1, 1))
            .LinearKeys("Arm", AnimatedProperty.PositionZ, (0, 3), (1, 3)));
        var gestures = c.AddLayer("Gestures", 0.5f);
        // A state without a clip, added first so that the layer starts in it and leaves the base
        // pose alone.
        gestures.AddState("Empty", null);
        gestures.AddState("Raise", new AnimationClip("Raise", 1f, true).LinearKeys("Arm", AnimatedProperty.PositionY, (0, 5), (1, 5)));
        var (_, arm, a) = Rig(c);
        t.Frames(1);
        Assert.Equal(1f, arm.LocalPosition.Y, 4); // an empty upper state changes nothing

        // The second argument is the layer: 0 is the base, 1 is Gestures. The layer's weight of
        // 0.5 then gives 1 + 0.5 * (5 - 1) = 3.
        a.Play("Raise", 1);
        t.Frames(1);
        Assert.Equal(3f, arm.LocalPosition.Y, 4); // half of the way from 1 to 5
        Assert.Equal(3f, arm.LocalPosition.Z, 4); // untouched by the gesture
        // At full weight the upper layer replaces the base value, so y is 5 with nothing left of
        // the 1.
        a.SetLayerWeight(1, 1f);
        t.Frames(1);
        Assert.Equal(5f, arm.LocalPosition.Y, 4);
        Assert.Equal("Raise", a.CurrentStateName(1));
        Assert.Equal(1, a.GetLayerIndex("Gestures"));
    }

    [Fact]
    public void Colour_curves_change_the_renderers_own_material_not_the_shared_one()
    {
        using var t = new TestWorld();
        var shared = new Material(Color.White);
        var c = new AnimatorController();
        // Red at both keys, so the result does not depend on how far the clip has played.
        c.AddState("Flash", new AnimationClip("Flash", 1f, true).ColorKeys("Arm", (0, Color.Red), (1, Color.Red)));
        var (_, arm, _) = Rig(c);
        // The renderer is added after Rig has called Rebind, and the curve must still reach it.
        var r = arm.SceneObject.AddComponent<MeshRenderer>().Set(Mesh.UnitBox, shared);
        var other = new SceneObject("Other").AddComponent<MeshRenderer>().Set(Mesh.UnitBox, shared);
        t.Frames(2);
        // The animated renderer now holds a material of its own. Were the colour written to the
        // shared one, Other would turn red as well.
        Assert.Equal(Color.Red, r.SharedMaterial!.Color);
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, other.SharedMaterial);
    }

    [Fact]
    public void Unscaled_animators_keep_playing_while_the_game_is_paused()
    {
        using var t = new TestWorld();
        var c = new AnimatorController();
        c.AddState("Bob", Bob());
        var (_, _, scaled) = Rig(c);
        // Both rigs use the same controller; the playing time belongs to each animator, so the two
        // can drift apart.
        var (_, _, unscaled) = Rig(c);
        unscaled.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        t.World.Time.TimeScale = 0f;
        // 30 frames are 0.5 s of unscaled time, half of the one-second clip, while scaled time
        // stands still.
        t.Frames(30);
        Assert.Equal(0f, scaled.NormalizedTime(), 4);
        Assert.Equal(0.5f, unscaled.NormalizedTime(), 3);
    }

    [Fact]
    public void Clip_events_are_reported_each_time_playback_passes_them()
    {
        using var t = new TestWorld();
        var c = new AnimatorController();
        // One event sits at the very start and one at the very end, so both fall on the moment the
        // loop wraps.
        c.AddState("Run", new AnimationClip("Run", 0.5f, loop: true).Event(0f, "StepL").Event(0.5f, "StepR"));
        var (_, _, a) = Rig(c);
        var heard = new List<string>();
        a.AnimationEvent += heard.Add;
        // 62 frames are about 1.03 s, which passes StepL at 0, then StepR before StepL at the
        // wraps at 0.5 s and 1 s: five events.
        t.Frames(62); // just over two passes of a half-second clip
        Assert.Equal(["StepL", "StepR", "StepL", "StepR", "StepL"], heard);
    }

    [Theory]
    [InlineData(false, 1.0f)]
    [InlineData(true, 7.0f)] // never posed: the rest value the object was built with
    public void A_world_nobody_sees_skips_the_pose_of_a_looks_only_animator_but_runs_its_states(bool onlyForLooks, float armY)
    {
        using var t = new TestWorld();
        var c = new AnimatorController();
        c.AddState("Bob", Bob().Event(0.25f, "Step"));
        var (_, arm, a) = Rig(c);
        a.OnlyForLooks = onlyForLooks;
        var heard = new List<string>();
        a.AnimationEvent += heard.Add;
        t.Frames(30);
        // After 0.5 s the curve is at its top, 1. With the flag set the arm still has the 7 from
        // Rig, although the state time and the event below are the same in both cases.
        Assert.Equal(armY, arm.LocalPosition.Y, 3);
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 2);
        Assert.Equal(["Step"], heard);
        // asked directly (a preview), it poses all the same
        a.Advance(0.25f);
        // Goes from 0.5 s to 0.75 s, half way down from 1 to 0. With the flag set this is the
        // first pose the arm gets.
        Assert.Equal(0.5f, arm.LocalPosition.Y, 3);
    }

    [Theory]
    [InlineData(0.0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1.0f, 10f)]
    [InlineData(1.5f, 10f)]   // after the last key the value holds
    [InlineData(-1f, 0f)]
    public void Linear_curves_pass_through_their_keys(float time, float expected)
    {
        // The value holds before the first key too: -1 gives 0, where extending the line would
        // give -10.
        var curve = AnimationCurve.Linear((0, 0), (1, 10));
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void Smooth_and_step_curves_hit_their_keys()
    {
        var smooth = AnimationCurve.Smooth((0, 0), (0.5f, 4), (1, 0));
        Assert.Equal(4f, smooth.Evaluate(0.5f), 4);
        // A straight line would give 2 here. The range leaves the exact easing open and only rules
        // out values far from the course between 0 and 4.
        Assert.InRange(smooth.Evaluate(0.25f), 1.5f, 3.5f);
        var step = AnimationCurve.Step((0, 1), (0.5f, 2));
        Assert.Equal(1f, step.Evaluate(0.49f));
        // The new value applies from the key's own time onwards, not just after it.
        Assert.Equal(2f, step.Evaluate(0.5f));
    }
}

/// <summary>
/// Checks what instances made from a detached template share and what they own: the controller is
/// shared, while the playing time, the particles and the gradient belong to each copy.
/// </summary>
public class PresentationTemplateTests
{
    [Fact]
    public void Copies_of_a_template_animate_and_emit_on_their_own()
    {
        using var t = new TestWorld();
        var template = SceneObject.CreateDetached("Dancer");
        var arm = SceneObject.CreateDetached("Arm");
        arm.Transform.SetParent(template.Transform, false);
        var c = new AnimatorController();
        c.AddState("Bob", new AnimationClip("Bob", 1f, loop: true).LinearKeys("Arm", AnimatedProperty.PositionY, (0, 0), (0.5f, 1), (1, 0)));
        template.AddComponent<Animator>().Controller = c;
        var ps = template.AddComponent<ParticleSystem>();
        ps.Looping = false;
        // Without a steady rate or looping, the burst of 12 is the only source of particles, so
        // the count can be checked exactly.
        ps.EmissionRate = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, 12));
        ps.ColorOverLifetime = Gradient.FromTo(Color.White, Color.Clear);

        var a = SceneObject.Instantiate(template);
        t.Frames(15);
        // Made 15 frames after the first copy. At the end a has run 0.5 s and stands at the top,
        // 1, while b has run 0.25 s and stands at 0.5.
        var b = SceneObject.Instantiate(template);
        t.Frames(15);

        Assert.Equal(1f, a.Transform.Find("Arm")!.LocalPosition.Y, 2);
        Assert.Equal(0.5f, b.Transform.Find("Arm")!.LocalPosition.Y, 2);
        Assert.Equal(0f, arm.Transform.LocalPosition.Y); // the template itself never runs
        Assert.Equal(12, a.GetComponent<ParticleSystem>()!.ParticleCount);
        Assert.Equal(12, b.GetComponent<ParticleSystem>()!.ParticleCount);
        // A gradient shared with the template would let a change to one copy alter the others.
        Assert.NotSame(ps.ColorOverLifetime, a.GetComponent<ParticleSystem>()!.ColorOverLifetime);
        Assert.Same(c, b.GetComponent<Animator>()!.Controller);
    }
}

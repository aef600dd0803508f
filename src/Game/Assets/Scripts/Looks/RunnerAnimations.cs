/*
 * Builds the animator controller that moves a runner's figure: keyframed clips written in code, a
 * state machine that blends between them, and a second layer for gestures. BuildController makes
 * the body clips, declares parameters and states, then links the states by transitions, and last
 * adds a gesture state for each clip from GestureClips. Outside logic steers it by setting the
 * named parameters or playing a state by name, while exit times end the one-shot clips. Key times
 * are fractions of the clip's length, not seconds: 0.25 in the 0.5 s Run clip is 0.125 s in. State
 * names are repeated as plain strings in the transitions and the name arrays, so a rename must
 * reach them too.
 */
using Engine;
using P = Engine.AnimatedProperty;

/// <summary>The runner's clips and state machine (shared by every runner).</summary>
public static partial class RunnerModel
{
    /// <summary>
    /// Parameter names the transitions test: MoveSpeed and Stop are floats, Grounded and Crouched
    /// bools, Land and Jump triggers. Stop reads backwards from its name: below 0.5 the runner
    /// brakes, above it the runner may run. Land and Jump are state names as well, but inside When
    /// they mean the trigger.
    /// </summary>
    public const string MoveSpeed = "MoveSpeed", Stop = "Stop", Grounded = "Grounded", Crouched = "Crouched", Land = "Land", Jump = "Jump";

    /// <summary>Every state of the controller, in the order they were added.</summary>
    public static readonly string[] StateNames = ["Idle", "Run", "Brake", "Push", "Jump", "Air", "Land", "Tumble", "Win", "Dance"];

    /// <summary>Layer 1: short gestures over whatever the body does, each played by name from its start.</summary>
    public const int GestureLayer = 1;
    /// <summary>
    /// Name of the clipless state that gestures fall back to. It is a state name like those in
    /// GestureNames, but left out of that list because it is no gesture.
    /// </summary>
    public const string GestureRest = "Empty";
    /// <summary>The gestures, each a state of the gesture layer that returns to <see cref="GestureRest"/> when done.</summary>
    public static readonly string[] GestureNames = ["Wave", "Yes", "Pickup", "Shrug", "ButtonPress"];

    /// <summary>
    /// Nothing is cached here: each call builds a complete new controller, so a caller that wants
    /// one for all runners has to keep the result.
    /// </summary>
    private static AnimatorController BuildController()
    {
        // The clips address joints by these paths, so the paths must match the figure's hierarchy.
        // Signs used below: on x, a positive body angle leans forward and a negative arm or leg
        // angle swings the limb forward; on z the arms mirror each other, negative lifting the
        // left arm outwards and positive the right.
        const string rig = RigPath, hips = HipsPath, body = BodyPath, head = HeadPath, armL = ArmLPath, armR = ArmRPath, legL = LegLPath, legR = LegRPath;

        // Breathing: the body stretches to 1.025 while the hips sink by 0.012. First and last keys
        // are equal, as looping clips need, or the figure would jerk at each wrap. The arms' 8
        // degrees is the resting pose that other clips start from or end near.
        var idle = new AnimationClip("Idle", 1.8f, loop: true)
            .Keys(body, P.ScaleY, (0, 1), (0.5f, 1.025f), (1, 1))
            .Keys(body, P.ScaleX, (0, 1), (0.5f, 0.99f), (1, 1))
            .Keys(hips, P.PositionY, (0, HipHeight), (0.5f, HipHeight - 0.012f), (1, HipHeight))
            .Keys(head, P.RotationZ, (0, -2), (0.5f, 3), (1, -2))
            .Keys(armL, P.RotationZ, (0, -8), (0.5f, -12), (1, -8))
            .Keys(armR, P.RotationZ, (0, 8), (0.5f, 12), (1, 8));

        // one stride per pass: legs and arms swing opposite, the body bobs twice and leans in
        var run = new AnimationClip("Run", 0.5f, loop: true)
            .Keys(legL, P.RotationX, (0, -48), (0.25f, 0), (0.5f, 48), (0.75f, 0), (1, -48))
            .Keys(legR, P.RotationX, (0, 48), (0.25f, 0), (0.5f, -48), (0.75f, 0), (1, 48))
            .Keys(armL, P.RotationX, (0, 55), (0.25f, 0), (0.5f, -55), (0.75f, 0), (1, 55))
            .Keys(armR, P.RotationX, (0, -55), (0.25f, 0), (0.5f, 55), (0.75f, 0), (1, -55))
            .Keys(armL, P.RotationZ, (0, -14), (1, -14))
            .Keys(armR, P.RotationZ, (0, 14), (1, 14))
            .Keys(hips, P.PositionY, (0, HipHeight), (0.25f, HipHeight + 0.08f), (0.5f, HipHeight), (0.75f, HipHeight + 0.08f), (1, HipHeight))
            .Keys(body, P.RotationX, (0, 13), (1, 13))
            .Keys(body, P.RotationY, (0, 7), (0.5f, -7), (1, 7))
            .Keys(head, P.RotationX, (0, -8), (1, -8))
            .Keys(rig, P.ScaleY, (0, 0.96f), (0.25f, 1.03f), (0.5f, 0.96f), (0.75f, 1.03f), (1, 0.96f))
            .Event(0f, "Step").Event(0.5f, "Step");

        // feet planted, body thrown back, arms out for balance, a little squash
        var brake = new AnimationClip("Brake", 0.45f)
            .Keys(body, P.RotationX, (0, 14), (0.25f, -20), (0.6f, -8), (1, 0))
            .Keys(legL, P.RotationX, (0, -35), (0.3f, -30), (1, 0))
            .Keys(legR, P.RotationX, (0, 20), (0.3f, 18), (1, 0))
            .Keys(armL, P.RotationX, (0, 0), (0.25f, -70), (1, -10))
            .Keys(armR, P.RotationX, (0, 0), (0.25f, -70), (1, -10))
            .Keys(armL, P.RotationZ, (0, -14), (0.25f, -45), (1, -8))
            .Keys(armR, P.RotationZ, (0, 14), (0.25f, 45), (1, 8))
            .Keys(hips, P.PositionY, (0, HipHeight), (0.25f, HipHeight - 0.09f), (1, HipHeight))
            .Keys(rig, P.ScaleY, (0, 1), (0.2f, 0.9f), (0.55f, 1.04f), (1, 1))
            .Keys(rig, P.ScaleX, (0, 1), (0.2f, 1.06f), (0.55f, 0.98f), (1, 1))
            .Keys(head, P.RotationX, (0, 0), (0.25f, 10), (1, 0));

        // crouched, leaning into a block with both arms out front
        var push = new AnimationClip("Push", 0.7f, loop: true)
            .Keys(hips, P.PositionY, (0, HipHeight - 0.12f), (0.25f, HipHeight - 0.09f), (0.5f, HipHeight - 0.12f), (0.75f, HipHeight - 0.09f), (1, HipHeight - 0.12f))
            .Keys(body, P.RotationX, (0, 38), (0.5f, 34), (1, 38))
            .Keys(head, P.RotationX, (0, -30), (1, -30))
            .Keys(armL, P.RotationX, (0, -80), (0.5f, -86), (1, -80))
            .Keys(armR, P.RotationX, (0, -86), (0.5f, -80), (1, -86))
            .Keys(armL, P.RotationZ, (0, 6), (1, 6))
            .Keys(armR, P.RotationZ, (0, -6), (1, -6))
            .Keys(legL, P.RotationX, (0, -10), (0.25f, 15), (0.5f, 40), (0.75f, 15), (1, -10))
            .Keys(legR, P.RotationX, (0, 40), (0.25f, 15), (0.5f, -10), (0.75f, 15), (1, 40));

        // squash on take-off, stretch up with the arms
        var jump = new AnimationClip("Jump", 0.35f)
            .Keys(rig, P.ScaleY, (0, 0.8f), (0.35f, 1.14f), (1, 1.05f))
            .Keys(rig, P.ScaleX, (0, 1.12f), (0.35f, 0.93f), (1, 0.97f))
            .Keys(rig, P.ScaleZ, (0, 1.12f), (0.35f, 0.93f), (1, 0.97f))
            .Keys(armL, P.RotationZ, (0, -20), (0.5f, -145), (1, -130))
            .Keys(armR, P.RotationZ, (0, 20), (0.5f, 145), (1, 130))
            .Keys(legL, P.RotationX, (0, 0), (0.6f, -45), (1, -40))
            .Keys(legR, P.RotationX, (0, 0), (0.6f, 25), (1, 20))
            .Keys(body, P.RotationX, (0, 10), (1, -4));

        // Begins in the pose Jump ends in (arms at 130, legs at -40 and 20, height 1.05, body at
        // -4), so the handover from Jump shows no jolt. Change the last keys of Jump and these
        // together.
        var air = new AnimationClip("Air", 0.6f, loop: true)
            .Keys(armL, P.RotationZ, (0, -130), (0.5f, -115), (1, -130))
            .Keys(armR, P.RotationZ, (0, 130), (0.5f, 115), (1, 130))
            .Keys(legL, P.RotationX, (0, -40), (0.5f, -20), (1, -40))
            .Keys(legR, P.RotationX, (0, 20), (0.5f, 5), (1, 20))
            .Keys(rig, P.ScaleY, (0, 1.05f), (1, 1.05f))
            .Keys(rig, P.ScaleX, (0, 0.97f), (1, 0.97f))
            .Keys(body, P.RotationX, (0, -4), (1, -4));

        // Starts at full squash, since the impact is the clip's first moment. Width and depth grow
        // as height shrinks, which keeps the volume about even: 0.76 x 1.16 x 1.16 is roughly
        // 1.02. The arms finish at 10 degrees, close to Idle's 8.
        var land = new AnimationClip("Land", 0.32f)
            .Keys(rig, P.ScaleY, (0, 0.76f), (0.4f, 1.07f), (0.7f, 0.98f), (1, 1))
            .Keys(rig, P.ScaleX, (0, 1.16f), (0.4f, 0.96f), (0.7f, 1.01f), (1, 1))
            .Keys(rig, P.ScaleZ, (0, 1.16f), (0.4f, 0.96f), (0.7f, 1.01f), (1, 1))
            .Keys(hips, P.PositionY, (0, HipHeight - 0.12f), (0.5f, HipHeight), (1, HipHeight))
            .Keys(armL, P.RotationZ, (0, -60), (1, -10))
            .Keys(armR, P.RotationZ, (0, 60), (1, 10));

        // knocked backwards: squash on the hit, fall flat, bounce, get back up
        var tumble = new AnimationClip("Tumble", 1.3f)
            .Keys(rig, P.RotationX, (0, 0), (0.18f, -88), (0.28f, -78), (0.36f, -90), (0.62f, -90), (0.85f, -10), (1, 0))
            .Keys(rig, P.PositionY, (0, 0), (0.18f, 0.35f), (0.28f, 0.45f), (0.36f, 0.3f), (0.62f, 0.3f), (0.85f, 0.05f), (1, 0))
            .Keys(rig, P.ScaleY, (0, 0.8f), (0.1f, 1.08f), (0.2f, 0.92f), (0.3f, 1.02f), (1, 1))
            .Keys(rig, P.ScaleX, (0, 1.15f), (0.1f, 0.95f), (0.2f, 1.05f), (0.3f, 1f), (1, 1))
            .Keys(armL, P.RotationZ, (0, -30), (0.15f, -120), (0.3f, -70), (0.45f, -110), (0.62f, -90), (0.85f, -30), (1, -8))
            .Keys(armR, P.RotationZ, (0, 30), (0.15f, 120), (0.3f, 70), (0.45f, 110), (0.62f, 90), (0.85f, 30), (1, 8))
            .Keys(legL, P.RotationX, (0, 0), (0.18f, -60), (0.36f, -30), (0.5f, -50), (0.7f, -20), (1, 0))
            .Keys(legR, P.RotationX, (0, 0), (0.18f, -35), (0.36f, -55), (0.5f, -25), (0.7f, -10), (1, 0))
            .Keys(head, P.RotationZ, (0, 0), (0.3f, 15), (0.45f, -15), (0.6f, 10), (0.8f, 0), (1, 0));

        // hops of joy with both arms up, squashing on every landing
        var win = new AnimationClip("Win", 0.8f, loop: true)
            .Keys(hips, P.PositionY, (0, HipHeight), (0.1f, HipHeight), (0.45f, HipHeight + 0.38f), (0.8f, HipHeight), (1, HipHeight))
            .Keys(rig, P.ScaleY, (0, 0.86f), (0.15f, 1.08f), (0.45f, 1.02f), (0.8f, 0.9f), (1, 0.86f))
            .Keys(rig, P.ScaleX, (0, 1.1f), (0.15f, 0.95f), (0.45f, 0.99f), (0.8f, 1.06f), (1, 1.1f))
            .Keys(armL, P.RotationZ, (0, -140), (0.45f, -165), (1, -140))
            .Keys(armR, P.RotationZ, (0, 140), (0.45f, 165), (1, 140))
            .Keys(legL, P.RotationX, (0, 0), (0.45f, -30), (0.8f, 0), (1, 0))
            .Keys(legR, P.RotationX, (0, 0), (0.45f, 20), (0.8f, 0), (1, 0))
            .Keys(head, P.RotationX, (0, 0), (0.45f, -12), (1, 0));

        // The two sides do the same move half a loop apart: the left arm is up and the left leg
        // forward at 0, the right ones at 0.5. The hips sway once but dip twice per loop, giving
        // two beats a second.
        var dance = new AnimationClip("Dance", 1.0f, loop: true)
            .Keys(rig, P.RotationY, (0, -25), (0.5f, 25), (1, -25))
            .Keys(body, P.RotationZ, (0, 12), (0.25f, 0), (0.5f, -12), (0.75f, 0), (1, 12))
            .Keys(hips, P.PositionX, (0, -0.07f), (0.5f, 0.07f), (1, -0.07f))
            .Keys(hips, P.PositionY, (0, HipHeight), (0.25f, HipHeight - 0.06f), (0.5f, HipHeight), (0.75f, HipHeight - 0.06f), (1, HipHeight))
            .Keys(armL, P.RotationZ, (0, -155), (0.5f, -35), (1, -155))
            .Keys(armR, P.RotationZ, (0, 35), (0.5f, 155), (1, 35))
            .Keys(armL, P.RotationX, (0, 0), (0.5f, -40), (1, 0))
            .Keys(armR, P.RotationX, (0, -40), (0.5f, 0), (1, -40))
            .Keys(legL, P.RotationX, (0, -25), (0.25f, 0), (0.5f, 0), (0.75f, 0), (1, -25))
            .Keys(legR, P.RotationX, (0, 0), (0.25f, 0), (0.5f, -25), (0.75f, 0), (1, 0))
            .Keys(head, P.RotationZ, (0, -10), (0.5f, 10), (1, -10));

        // The defaults describe a runner standing on the ground. Without Stop at 1, Run would go
        // to Brake at once, and without Grounded at true, Idle would drop into Air before any
        // logic had set a value.
        var c = new AnimatorController("Runner")
            .AddFloat(MoveSpeed).AddFloat(Stop, 1f).AddBool(Grounded, true).AddBool(Crouched)
            .AddTrigger(Land).AddTrigger(Jump);
        // States are added in the order of StateNames. Those kept in a variable get transitions
        // further down.
        var sIdle = c.AddState("Idle", idle);
        // "MoveSpeed" 1 is a brisk sprint: a bit under three strides a second
        var sRun = c.AddState("Run", run, speed: 1.4f, speedParameter: MoveSpeed);
        // Brake does not loop, so its end can serve as the exit to Idle.
        var sBrake = c.AddState("Brake", brake);
        var sPush = c.AddState("Push", push);
        var sJump = c.AddState("Jump", jump);
        var sAir = c.AddState("Air", air);
        var sLand = c.AddState("Land", land);
        // No transition leads into Tumble; it has to be played by name.
        var sTumble = c.AddState("Tumble", tumble);
        // Win and Dance loop and get no transitions at all, so no parameter change interrupts
        // them. They last until another state is played by name.
        c.AddState("Win", win);
        c.AddState("Dance", dance);

        // Speed above which a runner counts as moving. Both comparisons are strict: 0.06 starts
        // Run, 0.04 returns to Idle, and exactly 0.05 leaves the current state as it is.
        const float moving = 0.05f;
        // the logic may land or jump from any of the moving states; win, dance and tumble are only left by name
        foreach (var s in new[] { sIdle, sRun, sBrake, sPush, sJump, sAir, sLand })
        {
            // Jump and Air are left out so that a trigger arriving in mid-air does not restart the
            // take-off squash.
            if (s != sJump && s != sAir) s.AddTransition("Jump", 0.05f).When(Jump);
            // Land itself is included, so a second landing during the clip starts the squash
            // again.
            s.AddTransition("Land", 0.04f).When(Land);
        }
        // Crouched is tested without regard to speed. A crouched runner that is also moving meets
        // this condition and the one for Run, and Push is listed first.
        sIdle.AddTransition("Push", 0.15f).When(Crouched);
        sIdle.AddTransition("Run", 0.12f).When(MoveSpeed, AnimatorConditionMode.Greater, moving);
        // Covers leaving the ground without a jump, such as stepping off an edge. Only Idle, Run
        // and Jump lead straight to Air; Brake, Push and Land get there by way of another state.
        sIdle.AddTransition("Air", 0.12f).When(Grounded, AnimatorConditionMode.IfNot);

        // The shortest blend out of Run, 0.06 s, so that a stop reads as sudden. It depends on
        // Stop alone, whatever MoveSpeed still says.
        sRun.AddTransition("Brake", 0.06f).When(Stop, AnimatorConditionMode.Less, 0.5f);
        sRun.AddTransition("Push", 0.15f).When(Crouched);
        // Reached when the speed fades while Stop stays high, so the runner settles without the
        // braking pose.
        sRun.AddTransition("Idle", 0.18f).When(MoveSpeed, AnimatorConditionMode.Less, moving);
        sRun.AddTransition("Air", 0.12f).When(Grounded, AnimatorConditionMode.IfNot);

        sBrake.AddTransition("Push", 0.15f).When(Crouched);
        // Both conditions must hold: Stop released and the runner moving again. This cuts the
        // brake short; it does not wait for the clip's end.
        sBrake.AddTransition("Run", 0.15f).When(Stop, AnimatorConditionMode.Greater, 0.5f).When(MoveSpeed, AnimatorConditionMode.Greater, moving);
        // Exit time 1 is the end of the clip, so a runner that stays stopped plays all 0.45 s of
        // Brake before it stands.
        sBrake.AddTransition("Idle", 0.25f, exitTime: 1f);

        // The narrower case comes before the plain one below: when a moving runner stops
        // crouching, both conditions are true, and Run is the one wanted.
        sPush.AddTransition("Run", 0.15f).When(Crouched, AnimatorConditionMode.IfNot).When(MoveSpeed, AnimatorConditionMode.Greater, moving);
        sPush.AddTransition("Idle", 0.2f).When(Crouched, AnimatorConditionMode.IfNot);

        // After the full 0.35 s take-off the runner is normally off the ground and goes on to Air.
        sJump.AddTransition("Air", 0.1f, exitTime: 1f).When(Grounded, AnimatorConditionMode.IfNot);
        // The fallback without a condition: a hop already over when the clip ends, with Grounded
        // true, skips Air and lands.
        sJump.AddTransition("Land", 0.06f, exitTime: 1f);
        // Grounded alone is enough to end the fall, so the runner lands even if no Land trigger
        // was set.
        sAir.AddTransition("Land", 0.05f).When(Grounded);

        // The three exits all wait for the 0.32 s squash to finish and run from special to
        // general: crouched, then moving, then Idle for what is left. Only the Land and Jump
        // triggers can cut the squash short.
        sLand.AddTransition("Push", 0.12f, exitTime: 1f).When(Crouched);
        sLand.AddTransition("Run", 0.1f, exitTime: 1f).When(MoveSpeed, AnimatorConditionMode.Greater, moving);
        sLand.AddTransition("Idle", 0.15f, exitTime: 1f);

        // Tumble can also end by itself: after its 1.3 s the figure is upright again and blends
        // into Idle.
        sTumble.AddTransition("Idle", 0.25f, exitTime: 1f);

        // gestures drive only the limbs they move, so a waving runner still breathes; the rest state drives nothing
        var gestures = c.AddLayer("Gestures");
        // Has no clip, so the body layer shows through untouched while no gesture plays. The
        // gestures' return transitions below refer to it by name.
        gestures.AddState(GestureRest, null);
        foreach (var clip in GestureClips())
            gestures.AddState(clip.Name, clip).AddTransition(GestureRest, 0.2f, exitTime: 1f);
        return c;
    }

    /// <summary>
    /// Each gesture starts and ends in the resting pose (arms at 8 degrees, hips at HipHeight,
    /// other angles 0), so fading in and out over a standing runner does not snap. None of them
    /// keys the legs, which stay with the body layer.
    /// </summary>
    private static AnimationClip[] GestureClips()
    {
        const string hips = HipsPath, body = BodyPath, head = HeadPath, armL = ArmLPath, armR = ArmRPath;
        // Hip height at the bottom of Pickup, held from 0.3 to 0.5 of its 1.8 s, that is from 0.54
        // s to 0.9 s.
        const float low = HipHeight - 0.16f;

        // the right arm up, swinging three times
        var wave = new AnimationClip("Wave", 1.5f)
            .Keys(armR, P.RotationZ, (0, 8), (0.15f, 155), (0.3f, 120), (0.45f, 155), (0.6f, 120), (0.75f, 155), (1, 8))
            .Keys(armR, P.RotationX, (0, 0), (0.15f, -15), (0.75f, -15), (1, 0))
            .Keys(head, P.RotationZ, (0, 0), (0.2f, -8), (0.8f, -8), (1, 0));

        // three nods, the body going with them
        var yes = new AnimationClip("Yes", 1.1f)
            .Keys(head, P.RotationX, (0, 0), (0.15f, 22), (0.3f, -6), (0.45f, 22), (0.6f, -6), (0.75f, 18), (1, 0))
            .Keys(body, P.RotationX, (0, 0), (0.15f, 6), (0.3f, 0), (0.45f, 6), (0.6f, 0), (0.75f, 5), (1, 0));

        // bends down, picks something up with both hands and lifts it to the chest
        var pickup = new AnimationClip("Pickup", 1.8f)
            .Keys(body, P.RotationX, (0, 0), (0.3f, 55), (0.5f, 55), (0.75f, 5), (1, 0))
            .Keys(hips, P.PositionY, (0, HipHeight), (0.3f, low), (0.5f, low), (0.75f, HipHeight), (1, HipHeight))
            .Keys(head, P.RotationX, (0, 0), (0.3f, 25), (0.5f, 25), (0.75f, -5), (1, 0))
            .Keys(armL, P.RotationX, (0, 0), (0.3f, -60), (0.5f, -60), (0.75f, -95), (0.9f, -95), (1, 0))
            .Keys(armR, P.RotationX, (0, 0), (0.3f, -60), (0.5f, -60), (0.75f, -95), (0.9f, -95), (1, 0))
            .Keys(armL, P.RotationZ, (0, -8), (0.3f, 10), (0.75f, 18), (1, -8))
            .Keys(armR, P.RotationZ, (0, 8), (0.3f, -10), (0.75f, -18), (1, 8));

        // shoulders up, forearms out, head on one side
        var shrug = new AnimationClip("Shrug", 1.3f)
            .Keys(armL, P.RotationZ, (0, -8), (0.25f, -60), (0.7f, -60), (1, -8))
            .Keys(armR, P.RotationZ, (0, 8), (0.25f, 60), (0.7f, 60), (1, 8))
            .Keys(armL, P.RotationX, (0, 0), (0.25f, -40), (0.7f, -40), (1, 0))
            .Keys(armR, P.RotationX, (0, 0), (0.25f, -40), (0.7f, -40), (1, 0))
            .Keys(hips, P.PositionY, (0, HipHeight), (0.25f, HipHeight + 0.04f), (0.7f, HipHeight + 0.04f), (1, HipHeight))
            .Keys(head, P.RotationZ, (0, 0), (0.25f, 14), (0.7f, 14), (1, 0));

        // reaches forward and jabs a button twice
        var press = new AnimationClip("ButtonPress", 1.3f)
            .Keys(armR, P.RotationX, (0, 0), (0.25f, -85), (0.38f, -100), (0.5f, -85), (0.62f, -100), (0.75f, -85), (1, 0))
            .Keys(armR, P.RotationZ, (0, 8), (0.25f, 22), (0.75f, 22), (1, 8))
            .Keys(body, P.RotationX, (0, 0), (0.25f, 10), (0.38f, 16), (0.5f, 10), (0.62f, 16), (0.75f, 10), (1, 0))
            .Keys(head, P.RotationX, (0, 0), (0.25f, 16), (0.75f, 16), (1, 0));

        // Each clip's name becomes its state's name, so this list must agree with GestureNames. A
        // clip missing here would leave a listed gesture without a state to play.
        return [wave, yes, pickup, shrug, press];
    }
}

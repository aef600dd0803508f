/*
 * Assembles each pusher from primitive meshes, trigger volumes, looping clips and the component
 * that gives it its behaviour. Every builder takes a root object, hangs named parts under it,
 * fills the component's fields and returns the component so that the caller can adjust it further.
 * Clips find their parts by name path from the root, so renaming a child such as "Glove" means
 * changing the clip too. Components that live on the root are fetched through Kind and danger
 * volumes through Zone, and both reuse what a section file has already placed there.
 */
using System.Numerics;
using Engine;
using static LookKit;
using static ObstacleParts;

/// <summary>Builds the pushers: gloves, swinging and circling balls, propellers, wind, pads, props and speed strips.</summary>
public static class PusherLooks
{
    /// <summary>
    /// Held once and handed to every build, so a change to one of these materials is not confined
    /// to a single obstacle.
    /// </summary>
    public static readonly Material GloveRed = Mat(Color.Hex("#E8262E"), "Glove Red");
    public static readonly Material Spring = Mat(Color.Hex("#C9CED6"), "Spring");
    public static readonly Material Blue = Mat(Color.Hex("#2F7DE1"), "Blue");
    public static readonly Material Pad = Mat(Color.Hex("#2BD46A"), "Jump Pad", 0.15f);
    public static readonly Material Crate = Mat(Color.Hex("#C98A4B"), "Crate");

    /// <summary>A wall box on the left edge with a glove on a spring that punches to the right (to the left when turned).</summary>
    public static BoxingGlove BoxingGlove(SceneObject root, float startingTime = 0f)
    {
        // Centred at -0.45 with a width of 0.9, the box ends exactly at x = 0, so the root marks
        // the wall face the glove comes out of.
        Part(root, "Wall Box", Mesh.RoundedBox(new Vector3(0.9f, 1.6f, 1.4f), 0.1f), Blue, new Vector3(-0.45f, 0.8f, 0), shadow: true);
        var glove = Child(root, "Glove", new Vector3(0.3f, 0.9f, 0));
        // The spring is one unit long and centred half its length behind the glove. The clip keeps
        // that relation while stretching it: at scale 4.2 it sits at -2.1, so its front stays on
        // the glove and its back end (3.6 - 4.2 = -0.6) stays inside the wall box.
        Part(glove, "Spring", Mesh.Box(new Vector3(1f, 0.22f, 0.22f)), Spring, new Vector3(-0.5f, 0, 0), scale: new Vector3(1, 1, 1));
        Part(glove, "Fist", Mesh.Sphere(0.55f, 14, 9), GloveRed, new Vector3(0.35f, 0, 0), scale: new Vector3(1.1f, 0.95f, 1f), shadow: true);
        Part(glove, "Thumb", Mesh.Sphere(0.2f, 8, 6), GloveRed, new Vector3(0.3f, 0.15f, 0.5f));
        Part(glove, "Cuff", Mesh.Cylinder(0.42f, 0.3f, 12), Mat(Color.White, "Cuff"), new Vector3(-0.15f, 0, 0), euler: new Vector3(0, 0, 90));
        // Hung on the glove rather than the root, so the volume travels with the punch.
        HitVolume(glove, new Vector3(1.2f, 1.1f, 1.2f), new Vector3(0.3f, 0, 0));
        // the spring stretches as the glove flies out; a long wind-up to read, a short time out, a quick pull back
        var clip = new AnimationClip("Punch", 2f, loop: true)
            .LinearKeys("Glove", AnimatedProperty.PositionX, (0f, 0.3f), (0.5f, 0.1f), (0.56f, 3.6f), (0.66f, 3.6f), (0.8f, 0.3f), (1f, 0.3f))
            .LinearKeys("Glove/Spring", AnimatedProperty.ScaleX, (0f, 1f), (0.5f, 0.8f), (0.56f, 4.2f), (0.66f, 4.2f), (0.8f, 1f), (1f, 1f))
            .LinearKeys("Glove/Spring", AnimatedProperty.PositionX, (0f, -0.5f), (0.5f, -0.4f), (0.56f, -2.1f), (0.66f, -2.1f), (0.8f, -0.5f), (1f, -0.5f));
        // The animator goes on the root because the clip's paths start there. Its state takes the
        // clip's name, and BoxingGlove.Awake asks for "Punch" by that name, so the two must match.
        var anim = Animate(root, "Boxing Glove", clip);
        // The component belongs on the glove, not the root: it reads the yaw of its parent to
        // decide whether the throw goes to +x or -x.
        var g = glove.AddComponent<BoxingGlove>();
        g.animator = anim;
        g.startingTime = startingTime;
        g.punchSound = Sound("punch");
        ObstacleContact.On(glove, g);
        return g;
    }

    /// <summary>A gantry over the lane with a ball on a chain swinging from side to side.</summary>
    public static WreckingBall WreckingBall(SceneObject root, float startingTime = 0f)
    {
        foreach (var x in new[] { -3.6f, 3.6f })
            Part(root, "Leg", Mesh.Box(new Vector3(0.35f, 6.4f, 0.35f)), Yellow, new Vector3(x, 3.2f, 0), shadow: true);
        Part(root, "Beam", Mesh.Box(new Vector3(7.6f, 0.4f, 0.5f)), Yellow, new Vector3(0, 6.4f, 0));
        // Chain and ball hang from this empty object, so turning it about z swings both. Hanging
        // straight down, the ball's centre is at 6.2 - 5.1 = 1.1 and its underside 0.25 above the
        // ground; at 55 degrees the centre rises to about 3.3.
        var pivot = Child(root, "Pivot", new Vector3(0, 6.2f, 0));
        Part(pivot, "Chain", Mesh.Cylinder(0.07f, 4.6f, 6), DarkSteel, new Vector3(0, -2.3f, 0));
        var ball = Child(pivot, "Ball", new Vector3(0, -5.1f, 0));
        Part(ball, "Iron", Mesh.Sphere(0.85f, 14, 9), Black, Vector3.Zero, shadow: true);
        Part(ball, "Ring", Mesh.Cylinder(0.2f, 0.2f, 8), DarkSteel, new Vector3(0, 0.85f, 0));
        var hit = ball.AddComponent<SphereCollider>();
        hit.Radius = 0.85f;
        hit.IsTrigger = true;
        // Inside this class the bare name WreckingBall means the builder method, hence global:: to
        // reach the type. The clip must last CycleSeconds because the component times its danger
        // with the same constant, and it ends on its first angle so the loop has no jump.
        var clip = new AnimationClip("Wreck", global::WreckingBall.CycleSeconds, loop: true)
            .Keys("Pivot", AnimatedProperty.RotationZ, (0f, 55f), (0.5f, -55f), (1f, 55f));
        // WreckingBall.Start reads the animator, starting time and striking part once, so they
        // have to be filled in before it runs.
        var w = Kind<WreckingBall>(root);
        w.animator = Animate(root, "Wrecking Ball", clip);
        w.startingTime = startingTime;
        w.playerShouldRun = true;
        w.strikingPart = hit;
        // The trigger is on the ball but the component is on the root, so contacts are hooked up
        // here. The throw is worked out from the position of the part that struck, which is the
        // ball.
        ObstacleContact.On(ball, w);
        // This size is only a fallback: a trigger box already on the root is kept with its own
        // measurements.
        Zone(root, new Vector3(7f, 2f, 3f), new Vector3(0, 1f, -0.5f));
        return w;
    }

    /// <summary>
    /// A post in the lane with a spiked ball circling it on an arm. A slow lap on a short arm leaves a runner time to
    /// slip through behind the ball, and lanes more than a body clear of the circle are safe.
    /// </summary>
    public static RotatingSphere RotatingSphere(SceneObject root, float startingTime = 0f)
    {
        Part(root, "Post", Mesh.Cylinder(0.3f, 1.4f, 12), DarkSteel, new Vector3(0, 0.7f, 0), shadow: true);
        var arm = Child(root, "Arm", new Vector3(0, 0.8f, 0));
        // Runs from the post's axis to 1.9, ending inside the ball's core, which begins at 1.4.
        Part(arm, "Bar", Mesh.Box(new Vector3(0.18f, 0.18f, RotatingSphereArm - 0.1f)), Steel, new Vector3(0, 0, (RotatingSphereArm - 0.1f) / 2f));
        var ball = Child(arm, "Sphere", new Vector3(0, 0, RotatingSphereArm));
        Part(ball, "Core", Mesh.Sphere(0.6f, 12, 8), HammerRed, Vector3.Zero, shadow: true);
        // Each spike is an empty object at the ball's centre, turned so that its local y points
        // out along one of the six axis directions; the cone is then simply moved 0.55 along that
        // y.
        for (int i = 0; i < 6; i++)
        {
            var e = i switch { 0 => new Vector3(0, 0, 0), 1 => new Vector3(180, 0, 0), 2 => new Vector3(90, 0, 0), 3 => new Vector3(-90, 0, 0), 4 => new Vector3(0, 0, 90), _ => new Vector3(0, 0, -90) };
            var spike = Child(ball, "Spike", Vector3.Zero, euler: e);
            Part(spike, "Cone", Mesh.Cone(0.18f, 0.45f, 8), Steel, new Vector3(0, 0.55f, 0));
        }
        var hit = ball.AddComponent<SphereCollider>();
        hit.Radius = 0.75f;
        hit.IsTrigger = true;
        // Linear keys keep the speed even, and 360 degrees meets 0 without a visible seam. One lap
        // in 4 s on an arm of 2 moves the ball at about 3.1 units a second.
        var clip = new AnimationClip("Rotate", RotatingSphereLap, loop: true)
            .LinearKeys("Arm", AnimatedProperty.RotationY, (0f, 0f), (1f, 360f));
        var r = Kind<RotatingSphere>(root);
        r.animator = Animate(root, "Rotating Sphere", clip);
        r.startingTime = startingTime;
        // The component compares this transform's position from frame to frame to find the throw
        // direction. The root stands still and would give none.
        r.movingPart = ball.Transform;
        r.playerShouldRun = true;
        ObstacleContact.On(ball, r);
        // Full width of the swept circle: (2 + 0.75) * 2 = 5.5. The 0.75 repeats the hit radius
        // above, so change both together.
        float reach = (RotatingSphereArm + 0.75f) * 2f;
        Zone(root, new Vector3(reach, 2f, reach), new Vector3(0, 1f, 0));
        return r;
    }

    /// <summary>
    /// Distance from the post to the ball's centre, and seconds per lap. With a hit radius of 0.75
    /// the ball strikes between 1.25 and 2.75 from the post.
    /// </summary>
    public const float RotatingSphereArm = 2f, RotatingSphereLap = 4f;

    /// <summary>A hub with two long blades that sweep the lane, turned by its <see cref="HeliceRotate"/>.</summary>
    public static HeliceRotate Helice(SceneObject root, float rotateSpeed = 70f, float startingT = 0f)
    {
        Part(root, "Base", Mesh.Cylinder(0.6f, 0.3f, 16), DarkSteel, new Vector3(0, 0.15f, 0), shadow: true);
        var hub = Child(root, "Hub", new Vector3(0, 0.75f, 0));
        Part(hub, "Axle", Mesh.Cylinder(0.3f, 0.9f, 12), Yellow, Vector3.Zero);
        foreach (var side in new[] { 1f, -1f })
        {
            // A blade 3.2 long centred 1.9 out spans 0.3 to 3.5, so its inner end just meets the
            // axle.
            var blade = Child(hub, side > 0 ? "Blade A" : "Blade B", new Vector3(side * 1.9f, 0, 0));
            Part(blade, "Paddle", Mesh.RoundedBox(new Vector3(3.2f, 0.5f, 0.3f), 0.1f), HammerRed, Vector3.Zero, shadow: true);
            Part(blade, "Stripe", Mesh.Box(new Vector3(0.4f, 0.52f, 0.32f)), Mat(Color.White, "Stripe"), new Vector3(side * 1.1f, 0, 0));
            var hit = blade.AddComponent<BoxCollider>();
            hit.Size = new Vector3(3.2f, 0.9f, 0.5f);
            hit.IsTrigger = true;
            // Each blade has its own body and Helice, because the throw comes from that blade's
            // own velocity and the two move in opposite directions. At 70 degrees a second a
            // blade's centre moves at about 2.3 units a second.
            var rb = blade.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            blade.AddComponent<Helice>().body = rb;
        }
        // Turned by script instead of a clip, so that the rotation can halt and resume with the
        // watcher's turns.
        var turn = hub.AddComponent<HeliceRotate>();
        turn.rotateSpeed = rotateSpeed;
        turn.startingT = startingT;
        return turn;
    }

    /// <summary>A fan on the right edge blowing streaks across the lane, gentle or in strong gusts.</summary>
    public static WindyZone WindyZone(SceneObject root)
    {
        Part(root, "Fan Box", Mesh.RoundedBox(new Vector3(0.7f, 2f, 2f), 0.12f), Steel, new Vector3(3.6f, 1f, 0), shadow: true);
        Part(root, "Fan Face", Mesh.Cylinder(0.85f, 0.08f, 18), DarkSteel, new Vector3(3.24f, 1f, 0), euler: new Vector3(0, 0, 90));
        var rotor = Child(root, "Rotor", new Vector3(3.18f, 1f, 0));
        // Each vane passes right through the axis, so three of them at 60 degree steps look like
        // six blades.
        for (int i = 0; i < 3; i++)
            Part(rotor, "Vane", Mesh.Box(new Vector3(0.05f, 1.4f, 0.3f)), Mat(Color.Hex("#E9EEF3"), "Vane"), Vector3.Zero, euler: new Vector3(i * 60, 0, 0));
        var calm = Streaks(root, "Calm Wind", 18f, 3.5f, 0.5f);
        var strong = Streaks(root, "Strong Wind", 70f, 8f, 0.9f);
        // The component's gust routine starts this one after the calm spell; playing on waking
        // would show a gust too early.
        strong.PlayOnAwake = false;
        var w = Kind<WindyZone>(root);
        w.calmWindParticle = calm;
        w.strongWindParticle = strong;
        w.gustSound = Sound("whoosh");
        // Nothing needs to steer the rotor, so the animator is not passed to the component; the
        // clip runs as the default state, two turns a second.
        var spin = new AnimationClip("Spin", 0.5f, loop: true).LinearKeys("Rotor", AnimatedProperty.RotationX, (0f, 0f), (1f, 360f));
        Animate(root, "Fan", spin);
        Zone(root, new Vector3(7f, 2f, 3f), new Vector3(0, 1f, 0));
        return w;
    }

    /// <summary>
    /// Speed and lifetime together set the reach: at their upper values, with nothing slowing it, a
    /// calm streak covers about 3.2 units and fades near mid-lane, while a strong one covers 7.2
    /// and crosses it.
    /// </summary>
    private static ParticleSystem Streaks(SceneObject root, string name, float rate, float speed, float alpha)
    {
        // blowing to -x across the lane from the fan
        var o = Child(root, name, new Vector3(3.1f, 1f, 0), euler: new Vector3(0, -90, 0));
        var ps = o.AddComponent<ParticleSystem>();
        ps.SimulationSpace = ParticleSpace.World;
        ps.Shape = EmitterShape.Box;
        // In the emitter's turned frame the 2.4 runs along the course and the 1.6 is height; the
        // thin side faces the way the wind blows.
        ps.ShapeBoxSize = new Vector3(2.4f, 1.6f, 0.1f);
        ps.EmissionRate = rate;
        ps.StartSpeed = new MinMax(speed * 0.8f, speed);
        ps.StartLifetime = new MinMax(0.7f, 0.9f);
        ps.StartSize = new MinMax(0.25f, 0.4f);
        ps.StartColor = Color.Hex("#EAF6FF").WithAlpha(alpha);
        ps.ColorOverLifetime = new Gradient((0f, Color.White.WithAlpha(0f)), (0.2f, Color.White), (1f, Color.White.WithAlpha(0f)));
        ps.Material = new Material(Color.White, RenderMode.Transparent) { Name = "Wind", Unlit = true };
        return ps;
    }

    /// <summary>
    /// A green pad with a spring and arrows; the storm swirl shows in the juicy cohort. A section that gives the pad a
    /// zone wider than the round pad gets a launch strip of the zone's width instead, so every lane over it is thrown
    /// across the gap ahead and the strip shows exactly where that happens.
    /// </summary>
    public static Jumper Jumper(SceneObject root, float distance = 6f)
    {
        // Fetched first because its size picks the look below. The fallback width of 1.8 leads to
        // the round pad.
        var zone = Zone(root, new Vector3(1.8f, 0.6f, 1.8f), new Vector3(0, 0.3f, 0));
        var arrowShape = new[] { new Vector2(-0.4f, -0.3f), new Vector2(0, 0.4f), new Vector2(0.4f, -0.3f), new Vector2(0, -0.1f) };
        var arrowMat = Mat(Color.White, "Arrow");
        // The round base is 2.1 across, so only a zone wider than that gets the strip.
        if (zone.Size.X > 2.2f)
        {
            float w = zone.Size.X, d = MathF.Max(zone.Size.Z, 1f);
            // The zone's height is dropped so the strip lies on the ground wherever the volume is
            // centred.
            var c = new Vector3(zone.Center.X, 0, zone.Center.Z);
            Part(root, "Strip Base", Mesh.RoundedBox(new Vector3(w, 0.14f, d), 0.06f), DarkSteel, c + new Vector3(0, 0.07f, 0));
            Part(root, "Strip", Mesh.RoundedBox(new Vector3(w - 0.2f, 0.1f, d - 0.2f), 0.05f), Pad, c + new Vector3(0, 0.17f, 0));
            // About one arrow per 1.4 of width, each centred in an equal share. A strip 6 wide
            // gets 4, at -2.25, -0.75, 0.75 and 2.25 from its middle.
            int arrows = Math.Max(1, (int)(w / 1.4f));
            for (int i = 0; i < arrows; i++)
                Part(root, "Arrow", Mesh.Extrusion(arrowShape, 0.03f), arrowMat,
                    c + new Vector3((i + 0.5f) * w / arrows - w / 2f, 0.24f, 0), euler: new Vector3(90, 0, 0));
        }
        else
        {
            Part(root, "Pad Base", Mesh.Cylinder(1.05f, 0.16f, 20), DarkSteel, new Vector3(0, 0.08f, 0));
            Part(root, "Pad", Mesh.Cylinder(0.9f, 0.12f, 20), Pad, new Vector3(0, 0.2f, 0));
            Part(root, "Arrow", Mesh.Extrusion(arrowShape, 0.03f), arrowMat, new Vector3(0, 0.28f, 0), euler: new Vector3(90, 0, 0));
        }
        var storm = Child(root, "Storm", new Vector3(0, 0.3f, 0));
        // Switched off before the particles are added, so they stay still until a runner is
        // launched.
        storm.SetActive(false);
        var ps = Burst(storm, "Swirl", Vector3.Zero, 30, Color.Hex("#9BE7FF"), speed: 5f, size: 0.35f, lifetime: 0.6f, gravity: 0f, angle: 25f);
        // Burst turns this off, but here it is needed: the first launch only switches the holder
        // on, and waking must play the swirl. Later launches call Play directly.
        ps.PlayOnAwake = true;
        // Must share the root with the zone, since Jumper listens to its own OnTriggerEnter and no
        // contact relay is set up.
        var j = Kind<Jumper>(root);
        j.distance = distance;
        j.stormParticleGO = storm;
        j.stormParticle = ps;
        j.jumpSound = Sound("jump");
        return j;
    }

    /// <summary>A loose crate that runners knock flying.</summary>
    public static ImpactExpulsion ImpactExpulsion(SceneObject root, float pushingForce = 400f)
    {
        var crate = Child(root, "Crate", new Vector3(0, 0.45f, 0));
        Part(crate, "Box", Mesh.RoundedBox(new Vector3(0.9f, 0.9f, 0.9f), 0.05f), Crate, Vector3.Zero, shadow: true);
        Part(crate, "Slat", Mesh.Box(new Vector3(0.95f, 0.14f, 0.95f)), DarkWood, Vector3.Zero);
        var rb = crate.AddComponent<Rigidbody>();
        rb.Mass = 2f;
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.9f, 0.9f, 0.9f);
        // Reaches 0.2 past each side of the solid box, so a runner is noticed and the crate pushed
        // before the bodies block each other.
        var trig = crate.AddComponent<BoxCollider>();
        trig.Size = new Vector3(1.3f, 1.1f, 1.3f);
        trig.IsTrigger = true;
        // Placed on the crate so it receives that trigger. The push follows the crate's own
        // forward axis plus a seventh of it upward: 400 gives about 57 of lift.
        var e = crate.AddComponent<ImpactExpulsion>();
        e.body = rb;
        e.pushingForce = pushingForce;
        return e;
    }

    /// <summary>A speed strip set into the ground with scrolling chevrons.</summary>
    public static AcceleratingGround AcceleratingGround(SceneObject root, float width = 2.4f, float length = 5f)
    {
        Part(root, "Rim", Mesh.Box(new Vector3(width + 0.3f, 0.04f, length + 0.3f)), Mat(Color.Hex("#1C6E8C"), "Strip Rim"), new Vector3(0, 0.01f, 0));
        // Made anew for each strip because the component scrolls its texture offset. Repeating the
        // texture length / width times, about 2.08 here, keeps the arrows from stretching.
        var mat = new Material(Color.White) { Name = "Arrows", Texture = "Textures/arrows", TextureScale = new Vector2(1, length / width), Unlit = true };
        // Sits at 0.035, just above the rim's top at 0.03, so the two surfaces do not flicker
        // through each other.
        Part(root, "Arrows", Mesh.Plane(width, length), mat, new Vector3(0, 0.035f, 0));
        var a = Kind<AcceleratingGround>(root);
        a.arrowMaterial = mat;
        return a;
    }
}

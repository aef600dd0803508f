/*
 * Builds the demo course entirely in code and holds the behaviours that keep it moving. Build sets
 * up the language object, camera and sun, calls BuildCourse for the static scenery, then creates
 * one DemoFigure per colour and drives each with a DemoRunner. Trail, dust and footsteps hang from
 * "Runner 2", so the runner loop has to come before them. DemoRunner moves the root and feeds the
 * animator parameters, DemoFireworks replays the confetti on its own object, and DemoSpinner turns
 * the bar.
 */
using System.Numerics;
using Engine;

/// <summary>A small bright course that shows the engine's drawing, animation, effects and sound until the race scenes exist.</summary>
public static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>
    /// The length of this array sets the number of runners. Keep at least three entries, since
    /// Build looks up "Runner 2" and uses it without a null check; the wave in DemoRunner needs a
    /// fifth, index 4.
    /// </summary>
    public static readonly Color[] RunnerColours =
        [Color.Hex("#FF3B5C"), Color.Hex("#1FB5FF"), Color.Hex("#FFC21A"), Color.Hex("#2BD66B"), Color.Hex("#9B5DFF")];

    public static void Build(Scene scene)
    {
        // the first scene creates the persistent services; later loads' copies remove themselves
        new SceneObject("LanguageScript").AddComponent<LanguageScript>();

        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.ClearColor = Color.Hex("#CFEFFF");
        cam.SkyTopColor = Color.Hex("#4FA8F0");
        // The position is set before LookAt, because the aim is worked out from where the camera
        // stands.
        camObj.Transform.Position = new Vector3(0, 7.5f, -9.5f);
        camObj.Transform.LookAt(new Vector3(0, 0.5f, 9f));

        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<DirectionalLight>();
        light.LightColor = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 0.8f;
        light.Ambient = new Color(0.56f, 0.58f, 0.66f);
        // A directional light has a direction but no meaningful place, so only its rotation is
        // set.
        sun.Transform.Rotation = MathUtil.FromEuler(52, -35, 0);

        BuildCourse();

        for (int i = 0; i < RunnerColours.Length; i++)
        {
            // Five runners 1.6 apart starting at -3.2 end at 3.2, which centres the row on the
            // course.
            var runner = DemoFigure.Build("Runner " + i, RunnerColours[i], new Vector3(-3.2f + i * 1.6f, 0, 0));
            var move = runner.AddComponent<DemoRunner>();
            // Speeds climb from 2.6 to 4.0 across the five. Speed and Index are assigned after
            // AddComponent but must be in place before DemoRunner.Start, which derives the first
            // jump from Index.
            move.Speed = 2.6f + i * 0.35f;
            move.Index = i;
        }
        // the lead runner carries the trail, dust and footsteps
        var lead = SceneObject.Find("Runner 2")!;
        var trailObj = new SceneObject("Trail");
        // Being a child of the runner, the trail follows it and is also found by DemoRunner when
        // it clears trails at the restart.
        trailObj.Transform.SetParent(lead.Transform, false);
        trailObj.Transform.LocalPosition = new Vector3(0, 0.9f, -0.25f);
        var trail = trailObj.AddComponent<TrailRenderer>();
        trail.Lifetime = 0.6f;
        trail.StartWidth = 0.7f;
        trail.EndWidth = 0.1f;
        trail.StartColor = Color.Hex("#FFFFFF").WithAlpha(0.9f);
        trail.EndColor = Color.Hex("#38C6FF").WithAlpha(0f);
        // Only this runner weaves. It starts at X = 0 and swings 1.1 to either side, which keeps
        // its centre short of the neighbours' lines at -1.6 and 1.6.
        lead.GetComponent<DemoRunner>()!.Weave = 1.1f;

        var dust = new SceneObject("Dust");
        dust.Transform.SetParent(lead.Transform, false);
        dust.Transform.LocalPosition = new Vector3(0, 0.1f, -0.3f);
        dust.Transform.LocalRotation = MathUtil.FromEuler(-30, 180, 0);
        var puff = dust.AddComponent<ParticleSystem>();
        // World space leaves the puffs where they were emitted; in local space the cloud would be
        // carried along with the runner.
        puff.SimulationSpace = ParticleSpace.World;
        // At 18 puffs a second living 0.5 to 0.8 seconds, roughly 9 to 14 are alive at once.
        puff.EmissionRate = 18f;
        puff.StartLifetime = new MinMax(0.5f, 0.8f);
        puff.StartSpeed = new MinMax(0.6f, 1.4f);
        puff.StartSize = new MinMax(0.25f, 0.45f);
        puff.StartColor = Color.Hex("#F4DEB5").WithAlpha(0.8f);
        puff.SizeOverLifetime = AnimationCurve.Linear((0, 0.6f), (1, 1.6f));
        puff.ColorOverLifetime = Gradient.FromTo(Color.White, Color.White.WithAlpha(0f));
        puff.ShapeAngle = 35f;

        // The footsteps are one continuous loop, independent of the Step events in the run clip.
        var step = lead.AddComponent<AudioSource>();
        step.Clip = Resources.Load<AudioClip>("Sounds/footsteps");
        step.Loop = true;
        step.Volume = 0.5f;
        step.PlayOnAwake = true;

        var confetti = new SceneObject("Confetti");
        confetti.Transform.Position = new Vector3(0, 0.5f, 13f);
        confetti.Transform.Rotation = MathUtil.FromEuler(-90, 0, 0);
        var burst = confetti.AddComponent<ParticleSystem>();
        burst.SimulationSpace = ParticleSpace.World;
        burst.Duration = 1.2f;
        // DemoFireworks waits for IsFinished before replaying, so the system must not loop.
        burst.Looping = false;
        // DemoFireworks.Start reads this delay to time the first pop, so set it here and the sound
        // follows.
        burst.StartDelay = 1f;
        // No steady emission: the 90 pieces come from the single burst at time 0.
        burst.EmissionRate = 0f;
        burst.Bursts.Add(new ParticleBurst(0f, 90));
        burst.StartLifetime = new MinMax(1.4f, 2.2f);
        burst.StartSpeed = new MinMax(7f, 11f);
        burst.StartSize = new MinMax(0.3f, 0.5f);
        burst.StartColor = Color.Hex("#FF3B5C");
        burst.StartColorAlt = Color.Hex("#FFE14D");
        burst.GravityModifier = 0.9f;
        burst.Drag = 0.6f;
        burst.ShapeAngle = 30f;
        burst.AngularVelocity = new MinMax(-360f, 360f);
        // White leaves the start colour as it is, so only the alpha changes: a piece that lives 2
        // seconds begins to fade at 1.5.
        burst.ColorOverLifetime = new Gradient((0f, Color.White), (0.75f, Color.White), (1f, Color.White.WithAlpha(0f)));
        // Belongs on this same object, because it fetches the ParticleSystem with GetComponent.
        confetti.AddComponent<DemoFireworks>();

        var canvas = UI.Canvas("Title Canvas");
        var title = UI.Label(canvas, "FREEZE DASH", 110, Color.White, TextAnchor.MiddleCenter, "Title");
        title.Style = FontStyle.Bold;
        title.SetOutline(Color.Hex("#141828"), 5);
        // Anchored to the middle of the top edge, so the negative Y offset brings the title down
        // into view.
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(1000, 160), new Vector2(0, -100));
    }

    /// <summary>
    /// Flat surfaces are stacked at slightly different heights, dunes at -0.05, sand at 0, marker
    /// at 0.015 and finish at 0.02, because planes at equal height would flicker through each
    /// other. Solid pieces are placed by their centre, so their Y is half their height. The
    /// obstacles get renderers here but no colliders, and DemoRunner moves by position alone, so
    /// runners pass straight through them.
    /// </summary>
    private static void BuildCourse()
    {
        var sand = new Material(Color.Hex("#F7CF8E")) { Name = "Sand", Texture = "Textures/sand", TextureScale = new Vector2(4, 24) };
        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshRenderer>().Set(Mesh.Plane(10, 80, 2, 16), sand);
        // 80 long and centred on 30, the sand runs from Z -10 to 70.
        ground.Transform.Position = new Vector3(0, 0, 30);

        var dune = new Material(Color.Hex("#EFC27E")) { Name = "Dunes" };
        var outside = new SceneObject("Outside");
        outside.AddComponent<MeshRenderer>().Set(Mesh.Plane(120, 200, 8, 16), dune);
        outside.Transform.Position = new Vector3(0, -0.05f, 60);

        // raised edges in red and white
        // in ten-metre pieces: lighting and fog are worked out per vertex
        var edge = new Material(Color.White) { Name = "Edge", Texture = "Textures/stripes", TextureScale = new Vector2(1, 5) };
        var edgeMesh = Mesh.RoundedBox(new Vector3(0.5f, 0.4f, 10f), 0.15f, 2);
        foreach (float x in new[] { -5.2f, 5.2f })
            for (int k = 0; k < 8; k++)
            {
                var e = new SceneObject("Edge");
                e.AddComponent<MeshRenderer>().Set(edgeMesh, edge);
                // Eight pieces centred from -5 to 65, each 10 long, cover -10 to 70 without gaps
                // and so match the sand. Changing the piece length means changing the step as
                // well.
                e.Transform.Position = new Vector3(x, 0.2f, -5 + k * 10);
            }

        // obstacles: hazard blocks, pillars, cones, a spinning bar
        var hazard = new Material(Color.White) { Name = "Hazard", Texture = "Textures/hazard", TextureScale = new Vector2(3f, 1.5f) };
        var blockMesh = Mesh.RoundedBox(new Vector3(2.2f, 1.2f, 1.2f), 0.2f, 3);
        Color[] blockColours = [Color.Hex("#1FB5FF"), Color.Hex("#FF8A1F"), Color.Hex("#2BD66B")];
        for (int i = 0; i < 3; i++)
        {
            var b = new SceneObject("Block " + i);
            var look = i == 1 ? hazard : new Material(blockColours[i]) { Name = "Block" };
            b.AddComponent<MeshRenderer>().Set(blockMesh, look, castShadows: true);
            b.Transform.Position = new Vector3(-3f + i * 3f, 0.6f, 9 + i * 2.5f);
        }
        var barMesh = Mesh.RoundedBox(new Vector3(6f, 0.35f, 0.35f), 0.12f, 2);
        var bar = new SceneObject("Spinner");
        bar.AddComponent<MeshRenderer>().Set(barMesh, new Material(Color.Hex("#FFC21A")) { Name = "Bar" }, castShadows: true);
        // The bar's height equals the top of the 0.8 high hub, and both share X and Z, so it turns
        // about the hub's axis.
        bar.Transform.Position = new Vector3(0, 0.8f, 5f);
        bar.AddComponent<DemoSpinner>();
        var hub = new SceneObject("Hub");
        hub.AddComponent<MeshRenderer>().Set(Mesh.Cylinder(0.35f, 0.8f), new Material(Color.Hex("#FF3B5C")), castShadows: true);
        hub.Transform.Position = new Vector3(0, 0.4f, 5f);

        var coneMesh = Mesh.Cone(0.3f, 0.7f);
        var coneMat = new Material(Color.Hex("#FF6A2B")) { Name = "Cone" };
        for (int i = 0; i < 6; i++)
        {
            var c = new SceneObject("Cone " + i);
            c.AddComponent<MeshRenderer>().Set(coneMesh, coneMat, castShadows: true);
            // Even cones stand on the left and odd ones on the right, from Z 2 to 13.
            c.Transform.Position = new Vector3(i % 2 == 0 ? -4.4f : 4.4f, 0.35f, 2 + i * 2.2f);
        }

        // a red danger marker on the sand, see-through
        var marker = new SceneObject("Marker");
        marker.AddComponent<MeshRenderer>().Set(Mesh.Plane(9.6f, 1.2f), new Material(Color.Hex("#FF2D3D").WithAlpha(0.55f), RenderMode.Transparent) { Unlit = true });
        marker.Transform.Position = new Vector3(0, 0.015f, 14.5f);

        // finish line and arch
        var finish = new SceneObject("Finish");
        finish.AddComponent<MeshRenderer>().Set(Mesh.Plane(10, 1.2f), new Material(Color.White) { Texture = "Textures/checker", TextureScale = new Vector2(8, 1) });
        // DemoRunner restarts 22 beyond its start at Z 0, so runners cross this line and go on for
        // 3 more.
        finish.Transform.Position = new Vector3(0, 0.02f, 19f);
        var post = Mesh.Cylinder(0.22f, 4f);
        var postMat = new Material(Color.Hex("#FFFFFF"));
        foreach (float x in new[] { -5f, 5f })
        {
            var p = new SceneObject("Post");
            p.AddComponent<MeshRenderer>().Set(post, postMat, castShadows: true);
            p.Transform.Position = new Vector3(x, 2f, 19f);
        }
        var banner = new SceneObject("Banner");
        banner.AddComponent<MeshRenderer>().Set(Mesh.RoundedBox(new Vector3(10.6f, 0.9f, 0.3f), 0.12f, 2), new Material(Color.Hex("#FF3B5C")) { Emission = 0.1f });
        // 10.6 wide, the banner reaches past the posts at -5 and 5; its lower edge at 3.65
        // overlaps their tops at 4.
        banner.Transform.Position = new Vector3(0, 4.1f, 19f);

        // round bushes beside the course
        var bush = Mesh.Sphere(1f, 12, 8);
        var bushMat = new Material(Color.Hex("#3FCB6B"));
        for (int i = 0; i < 8; i++)
        {
            var b = new SceneObject("Bush " + i);
            b.AddComponent<MeshRenderer>().Set(bush, bushMat, castShadows: true);
            // Sizes cycle through 0.8, 1.1 and 1.4. Height and Y are both derived from s, so a
            // larger bush keeps its proportions and its seat in the ground.
            float s = 0.8f + (i % 3) * 0.3f;
            b.Transform.LocalScale = new Vector3(s, s * 0.8f, s);
            b.Transform.Position = new Vector3(i % 2 == 0 ? -7f : 7.2f, s * 0.5f, 1 + i * 4.5f);
        }
    }
}

/// <summary>Runs down the demo course, jumps now and then, and starts again from the line.</summary>
public sealed class DemoRunner : Behaviour
{
    public float Speed = 3f;
    public int Index;
    /// <summary>Side-to-side swing in metres (shows the trail curving).</summary>
    public float Weave;
    private Animator? animator;
    /// <summary>
    /// Start line of the lap, taken from where Build placed the runner; Update measures distance
    /// from it and returns to it.
    /// </summary>
    private float startZ;
    private float startX;
    private float nextJump;
    private bool waved;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        startZ = Transform.Position.Z;
        startX = Transform.Position.X;
        // Staggers the first jumps by index: 1.2, 1.65, 2.1, 2.55 and 3.0 seconds of game time.
        nextJump = 1.2f + Index * 0.45f;
    }

    protected override void Update()
    {
        float t = Time.GameTime;
        // a short pause at the line so idle shows, then the run
        bool running = t > 0.4f + Index * 0.1f;
        var p = Transform.Position;
        if (running) p.Z += Speed * Time.DeltaTime;
        // X is computed from the distance run instead of being accumulated, so it cannot drift.
        // The sine is zero at the start line and repeats about every 7 metres; with Weave at 0 the
        // runner keeps its lane.
        p.X = startX + Weave * MathF.Sin((p.Z - startZ) * 0.9f);
        if (p.Z > startZ + 22f)
        {
            p.Z = startZ;
            // Without this the trail would draw a ribbon from the far end back to the start.
            // Runners that have no trail simply skip the loop.
            foreach (var trail in GetComponentsInChildren<TrailRenderer>()) trail.Clear();
        }
        Transform.Position = p;
        // Checked after the move, so a figure without an Animator still runs the course.
        if (animator == null) return;
        // 2.6 is the slowest runner's speed, so it plays the run clip at rate 1 and the fastest at
        // 4.0 / 2.6, about 1.54. Zero while waiting keeps the animator in Idle.
        animator.SetFloat("MoveSpeed", running ? Speed / 2.6f : 0f);
        if (t >= nextJump)
        {
            animator.SetTrigger("Jump");
            // Counted from now and not from the missed time, so a long frame postpones the next
            // jump instead of causing several in a row.
            nextJump = t + 2.4f + Index * 0.3f;
        }
        // Only the fifth runner waves, once and not once per lap. It starts running at 0.4 + 4 *
        // 0.1 = 0.8, so a wave at 0.2 begins while it still stands.
        if (!waved && t > 0.2f && Index == 4)
        {
            animator.SetTrigger("Wave");
            waved = true;
        }
    }
}

/// <summary>Replays the confetti burst with a pop.</summary>
public sealed class DemoFireworks : Behaviour
{
    private ParticleSystem? system;
    private AudioClip? pop;

    protected override void Start()
    {
        system = GetComponent<ParticleSystem>();
        pop = Resources.Load<AudioClip>("Sounds/fireworks");
        // Holds the first pop back by the system's own start delay so that it coincides with the
        // burst; without a particle system the pop comes at once.
        Invoke(() => Audio.PlayClipAtPoint(pop, Transform.Position, 0.8f), system?.StartDelay ?? 0f);
    }

    protected override void Update()
    {
        if (system != null && system.IsFinished)
        {
            system.Play();
            Audio.PlayClipAtPoint(pop, Transform.Position, 0.8f);
        }
    }
}

/// <summary>Turns steadily, like a sweeping bar obstacle.</summary>
public sealed class DemoSpinner : Behaviour
{
    /// <summary>
    /// At 70 degrees a second a full turn takes a little over 5 seconds, whatever the frame rate.
    /// </summary>
    public float DegreesPerSecond = 70f;
    protected override void Update() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0));
}

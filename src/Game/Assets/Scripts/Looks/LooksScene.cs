/*
 * Builds two display scenes that show the runner and watcher figures without any race logic. Both
 * builders call Stage for camera, sun and ground, then dress runner roots through
 * RunnerModel.Build and finish with Watcher. Each root also gets a small behaviour that is handed
 * its parts straight after AddComponent: LooksPose picks a state by skin id, LooksFrozen brakes a
 * runner, LooksRedLight holds the watcher. Their Start methods read those fields, so the fields
 * have to be set before Start runs.
 */
using System.Numerics;
using Engine;
using static LookKit;

/// <summary>A gallery of every runner look, a few of them acting out their states, and the watcher at red light.</summary>
public static class LooksScene
{
    public const string Name = "Looks";
    public const int BuildIndex = 91;
    public const int Columns = 4;

    /// <summary>The red-light moment seen from the race camera: runners from behind, the watcher turned, the cone on them.</summary>
    public const string RaceViewName = "LooksRedLight";
    public const int RaceViewBuildIndex = 92;

    public static void Build(Scene scene)
    {
        Stage(new Vector3(0, 7.2f, -9.5f), new Vector3(0, 1.6f, 7.5f), 50f);

        int count = SkinCatalog.Count;
        for (int id = 0; id < count; id++)
        {
            int col = id % Columns, row = id / Columns;
            var root = new SceneObject("Runner " + id);
            // Subtracting half the column span centres the grid on x = 0: four columns land at
            // -2.85, -0.95, 0.95 and 2.85. Id 6 is column 2 of row 1, so it stands at x 0.95, z
            // 1.9.
            root.Transform.Position = new Vector3((col - (Columns - 1) * 0.5f) * 1.9f, 0, row * 1.9f);
            // The figure is built facing +z while this camera stands at z -9.5, so a half turn is
            // needed to show the faces.
            root.Transform.Rotation = MathUtil.FromEuler(0, 180, 0);
            var parts = RunnerModel.Build(root, id);
            root.AddComponent<LooksPose>().Parts = parts;
        }

        Watcher(17.5f, 17f);
    }

    public static void BuildRaceView(Scene scene)
    {
        // the race camera sits behind and above the player's runner
        Stage(new Vector3(0, 5.2f, -6.5f), new Vector3(0, 1.2f, 8f), 55f);
        // The three arrays are read with one index and must stay equally long. Entry 4 is skin 20
        // at x 1.4, z 11, the runner farthest ahead, which is why it gets the crown below.
        int[] skins = [0, 7, 4, 13, 20];
        float[] xs = [0, -2.6f, 2.4f, -1.3f, 1.4f];
        float[] zs = [0, 3.5f, 5f, 9f, 11f];
        for (int i = 0; i < skins.Length; i++)
        {
            var root = new SceneObject("Runner " + i);
            root.Transform.Position = new Vector3(xs[i], 0, zs[i]);
            var parts = RunnerModel.Build(root, skins[i]);
            parts.animator.SetFloat(RunnerModel.MoveSpeed, 0f);
            if (i == 0) parts.nameLabel.Text = "You";
            if (i == 4) parts.crown.SetActive(true);
            root.AddComponent<LooksFrozen>().Parts = parts;
        }
        Watcher(30f, 33f, sweep: false);
    }

    private static void Stage(Vector3 camera, Vector3 lookAt, float fov)
    {
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = fov;
        cam.ClearColor = Color.Hex("#CFEFFF");
        cam.SkyTopColor = Color.Hex("#4FA8F0");
        camObj.Transform.Position = camera;
        camObj.Transform.LookAt(lookAt);

        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<DirectionalLight>();
        light.LightColor = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 0.85f;
        light.Ambient = new Color(0.58f, 0.6f, 0.68f);
        sun.Transform.Rotation = MathUtil.FromEuler(50, -30, 0);

        var ground = new SceneObject("Ground");
        // The sand repeats 8 by 16 times over 40 by 80 units, so a tile covers 5 by 5 and stays
        // square; change both sizes together.
        ground.AddComponent<MeshRenderer>().Set(Mesh.Plane(40, 80, 4, 8),
            new Material(Color.Hex("#F7CF8E")) { Name = "Sand", Texture = "Textures/sand", TextureScale = new Vector2(8, 16) });
        ground.Transform.Position = new Vector3(0, 0, 25);
    }

    private static void Watcher(float z, float coneLength, bool sweep = true)
    {
        var watcher = new SceneObject("Watcher");
        watcher.Transform.Position = new Vector3(0, 0, z);
        watcher.Transform.Rotation = MathUtil.FromEuler(0, 180, 0);
        var w = WatcherModel.Build(watcher);
        var red = watcher.AddComponent<LooksRedLight>();
        red.Parts = w;
        red.ConeLength = coneLength;
        red.Sweep = sweep;
    }
}

/// <summary>Puts a gallery runner in a state by its skin id, and replays the one-off states.</summary>
public sealed class LooksPose : Behaviour
{
    public RunnerParts? Parts;
    private float replay;

    protected override void Start()
    {
        if (Parts == null) return;
        var a = Parts.animator;
        // Ids without a case stay in plain idle. Skin 6 sets speed and crouch together and still
        // settles in Push, because both ways out of Push need Crouched to be off.
        switch (Parts.skin.Id)
        {
            case 1: a.SetFloat(RunnerModel.MoveSpeed, 1f); break;
            case 2: a.Play("Win"); Parts.crown.SetActive(true); break;
            case 5: a.Play("Dance"); break;
            case 6: a.SetFloat(RunnerModel.MoveSpeed, 0.6f); a.SetBool(RunnerModel.Crouched, true); break;
            case 9: a.SetFloat(RunnerModel.MoveSpeed, 0.7f); break;
            case 12: a.Play("Dance", -1, 0.5f); break;
            case 17: a.Play("Win", -1, 0.4f); break;
        }
        if (Parts.skin.Id == 0)
        {
            Parts.nameLabel.Text = "You";
            Parts.crown.SetActive(true);
        }
    }

    protected override void Update()
    {
        if (Parts == null) return;
        // The timer starts at 0, so the first Update replays at once and later ones every 2.4
        // seconds. That is longer than the 1.3 second Tumble clip, which therefore ends before it
        // is started again.
        replay -= Time.DeltaTime;
        if (replay > 0) return;
        replay = 2.4f;
        switch (Parts.skin.Id)
        {
            case 3: Parts.animator.Play("Tumble", -1, 0.1f); break;
            case 10: Parts.animator.SetTrigger(RunnerModel.Jump); break;
            case 19:
                Parts.detectedEmote.Play();
                Parts.animator.Play("Brake");
                Parts.stopSmoke.Play();
                break;
        }
    }
}

/// <summary>Holds the watcher at red light: turned to the runners, red bubble, cone on and slowly sweeping.</summary>
public sealed class LooksRedLight : Behaviour
{
    public WatcherParts? Parts;
    public float ConeLength = 17f;
    /// <summary>Sweep the head from side to side; off, it stares straight down the course.</summary>
    public bool Sweep = true;

    protected override void Start()
    {
        if (Parts == null) return;
        Parts.bubbleImage.Color = Color.Red;
        Parts.bubbleText.FontSize = 2;
        Parts.bubbleText.Text = "Red light!";
        Parts.bubbleAnimator.Play("Scream");
        Parts.spotLight.SetActive(true);
        // The length is read once here, so changing ConeLength after Start has no effect on the
        // cone.
        Parts.spotLight.Transform.LocalScale = new Vector3(40f, ConeLength, 1f);
    }

    protected override void Update()
    {
        if (Parts == null || !Sweep) return;
        float t = Time.GameTime;
        // The sine swings the head 14 degrees to either side, and a full sweep takes 2 pi / 1.3,
        // about 4.8 seconds.
        Parts.head.LocalRotation = MathUtil.FromEuler(0, 14f * MathF.Sin((t - 1.5f) * 1.3f), 0);
    }
}

/// <summary>A runner caught mid-stride as the light turns red: braking, then frozen still.</summary>
public sealed class LooksFrozen : Behaviour
{
    public RunnerParts? Parts;

    protected override void Start()
    {
        if (Parts == null) return;
        Parts.animator.SetFloat(RunnerModel.MoveSpeed, 1f);
        Invoke(() =>
        {
            // Stop below 0.5 takes Run into Brake. MoveSpeed must drop as well, since Brake ends
            // in Idle and Idle would start Run again while the speed is above its threshold.
            Parts.animator.SetFloat(RunnerModel.Stop, 0f);
            Parts.animator.SetFloat(RunnerModel.MoveSpeed, 0f);
            Parts.stopSmoke.Play();
        }, 0.6f);
    }
}

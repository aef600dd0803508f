using System.Numerics;
using Engine;

/// <summary>
/// Stand-in for level assembly: a straight course with an end line, five runners on the start line
/// (three on level 1) handed to the session and the camera. The real assembly replaces this file.
/// </summary>
public sealed class LevelInitializer : Behaviour
{
    public const float CourseLength = 80f;
    public bool runnersDriveThemselves = true;
    public readonly List<Character> characterScripts = new();

    private static readonly Color[] colours =
        [Color.Hex("#E63946"), Color.Hex("#2A9D8F"), Color.Hex("#F4A261"), Color.Hex("#457B9D"), Color.Hex("#9B5DE5")];

    protected override void Awake()
    {
        var ground = new SceneObject("Ground");
        ground.AddComponent<ShapeRenderer>().Color = Color.Hex("#F2D19B");
        ground.Transform.LocalScale = new Vector3(8, 0.5f, CourseLength + 20);
        ground.Transform.Position = new Vector3(0, -0.25f, CourseLength / 2f);

        var end = new SceneObject("EndLine") { Tag = "End" };
        end.AddComponent<ShapeRenderer>().Color = Color.Hex("#FFFFFF");
        end.Transform.LocalScale = new Vector3(8, 0.05f, 0.6f);
        end.Transform.Position = new Vector3(0, 0.01f, CourseLength);

        for (int i = 0; i < 5; i++)
        {
            var runner = new SceneObject(i == 0 ? "Player" : "AI " + i) { Tag = "Player" };
            // a body for the pickups' triggers to feel
            runner.AddComponent<CapsuleCollider>().Radius = 0.5f;
            var shape = runner.AddComponent<ShapeRenderer>();
            shape.Shape = ShapeKind.Capsule;
            shape.Color = colours[i];
            runner.Transform.LocalScale = new Vector3(0.8f, 1.8f, 0.8f);
            runner.Transform.Position = new Vector3(-3f + i * 1.5f, 0.9f, 0);
            var c = runner.AddComponent<StandInRunner>();
            c.playerId = i;
            c.playerName = i == 0 ? "You" : "Runner " + i;
            c.endZ = CourseLength;
            c.speed = i == 0 ? 6f : 4.2f + 0.35f * i;
            c.selfDriven = runnersDriveThemselves;
            var crown = new SceneObject("Crown");
            crown.Transform.SetParent(runner.Transform, false);
            crown.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
            crown.Transform.LocalScale = new Vector3(0.5f, 0.15f, 0.5f);
            crown.AddComponent<ShapeRenderer>().Color = Color.Hex("#FFD166");
            crown.SetActive(false);
            c.crown = crown;
            characterScripts.Add(c);
        }

        // coin rows: one on the player's line, one on a computer runner's, one between lines
        PickupLooks.Register(SceneObject.World!);
        CoinLine.Spawn(new CoinLineData { from = new Vector3(-3f, 0, 14), to = new Vector3(-3f, 0, 22), count = 5 });
        CoinLine.Spawn(new CoinLineData { from = new Vector3(0f, 0, 30), to = new Vector3(0f, 0, 38), count = 5 });
        CoinLine.Spawn(new CoinLineData { from = new Vector3(-2.2f, 0, 46), to = new Vector3(-3.8f, 0, 56), count = 6 });

        var gm = GameManager.Instance;
        if (gm != null)
        {
            gm.endLine = end.Transform;
            gm.InitPlayers(characterScripts);
        }
        // the watcher stands behind the line, facing the runners
        var watcher = new SceneObject("Counter") { Tag = "Counter" };
        watcher.Transform.Position = new Vector3(0, 0, CourseLength + 6f);
        watcher.Transform.Rotation = MathUtil.FromEuler(0, 180, 0);
        WatcherModel.Build(watcher);

        CameraManager.Instance?.SetTarget(characterScripts[0]);
        CameraManager.Instance?.SetWatcher(watcher.Transform);
    }
}

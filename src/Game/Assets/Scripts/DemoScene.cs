using System.Numerics;
using Engine;

/// <summary>A small lit scene that shows the loop running until the race scenes exist.</summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Build(Scene scene)
    {
        // the first scene creates the persistent services; later loads' copies remove themselves
        new SceneObject("LanguageScript").AddComponent<LanguageScript>();

        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.AddComponent<Camera>();
        camObj.Transform.Position = new Vector3(0, 6, -12);
        camObj.Transform.LookAt(new Vector3(0, 1, 4));

        var sun = new SceneObject("Sun");
        sun.AddComponent<DirectionalLight>();
        sun.Transform.Rotation = MathUtil.FromEuler(50, -30, 0);

        var ground = new SceneObject("Ground");
        ground.AddComponent<ShapeRenderer>().Color = Color.Hex("#F2D19B");
        ground.Transform.LocalScale = new Vector3(8, 0.5f, 40);
        ground.Transform.Position = new Vector3(0, -0.25f, 10);

        Color[] colours = [Color.Hex("#E63946"), Color.Hex("#2A9D8F"), Color.Hex("#F4A261"), Color.Hex("#457B9D"), Color.Hex("#9B5DE5")];
        for (int i = 0; i < colours.Length; i++)
        {
            var runner = new SceneObject("Runner " + i);
            var shape = runner.AddComponent<ShapeRenderer>();
            shape.Shape = ShapeKind.Capsule;
            shape.Color = colours[i];
            runner.Transform.LocalScale = new Vector3(0.8f, 1.8f, 0.8f);
            runner.Transform.Position = new Vector3(-3f + i * 1.5f, 0.9f, 0);
            var bob = runner.AddComponent<DemoRunner>();
            bob.Speed = 1.5f + i * 0.4f;
        }

        for (int i = 0; i < 3; i++)
        {
            var block = new SceneObject("Block " + i);
            block.AddComponent<ShapeRenderer>().Color = Color.Hex("#8D99AE");
            block.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1.6f);
            block.Transform.Position = new Vector3(-2.5f + i * 2.5f, 0.8f, 12 + i * 3);
            block.AddComponent<DemoSpinner>();
        }

        var canvas = UI.Canvas("Title Canvas");
        var title = UI.Label(canvas, "FREEZE DASH", 110, Color.White, TextAnchor.MiddleCenter, "Title");
        title.Style = FontStyle.Bold;
        title.SetOutline(Color.Hex("#141828"), 5);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(1000, 160), new Vector2(0, -100));
    }
}

/// <summary>Runs forward and back along the demo course.</summary>
public sealed class DemoRunner : Behaviour
{
    public float Speed = 2f;
    private float startZ;

    protected override void Start() => startZ = Transform.Position.Z;

    protected override void Update()
    {
        var p = Transform.Position;
        p.Z = startZ + 10f + 10f * MathF.Sin(Time.GameTime * Speed * 0.3f - MathF.PI / 2f);
        p.Y = 0.9f + 0.15f * MathF.Abs(MathF.Sin(Time.GameTime * Speed * 3f));
        Transform.Position = p;
    }
}

/// <summary>Turns slowly so the lighting shows.</summary>
public sealed class DemoSpinner : Behaviour
{
    protected override void Update() => Transform.Rotate(new Vector3(0, 40f * Time.DeltaTime, 0));
}

using System.Numerics;
using Engine;

/// <summary>
/// The skin icons' photo booth: every runner look in turn, head and shoulders on a plain backdrop, for
/// <see cref="FramesPerLook"/> frames each from the first frame on. <c>tools/render_portraits.sh</c> photographs
/// one frame of each and cuts the icons from the middle square of the picture.
/// </summary>
public static class PortraitScene
{
    public const string Name = "SkinPortraits";
    public const int BuildIndex = 93;
    public const int FramesPerLook = 4;
    public static readonly Color Backdrop = Color.Hex("#D8EEFF");

    public static void Build(Scene scene)
    {
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 34f;
        cam.ClearColor = Backdrop;
        cam.SkyTopColor = Color.Hex("#9CCBF2");
        camObj.Transform.Position = new Vector3(0.4f, 1.5f, -4.6f);
        camObj.Transform.LookAt(new Vector3(0, 1.3f, 0));

        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<DirectionalLight>();
        light.LightColor = new Color(1f, 0.97f, 0.9f);
        light.Intensity = 0.8f;
        light.Ambient = new Color(0.62f, 0.64f, 0.7f);
        sun.Transform.Rotation = MathUtil.FromEuler(40, 20, 0);

        var figures = new List<SceneObject>();
        foreach (var look in SkinCatalog.Current.All)
        {
            var root = new SceneObject("Portrait " + look.Id + " " + look.Name);
            // a three-quarter view: turned a little towards the light
            root.Transform.Rotation = MathUtil.FromEuler(0, 200, 0);
            RunnerModel.Build(root, look);
            root.SetActive(false);
            figures.Add(root);
        }
        new SceneObject("Turntable").AddComponent<PortraitTurntable>().Figures = figures;
    }
}

/// <summary>Shows one figure at a time, the next every <see cref="PortraitScene.FramesPerLook"/> frames, then the last.</summary>
public sealed class PortraitTurntable : Behaviour
{
    public List<SceneObject> Figures = new();
    private int frame;
    private int shown = -1;

    protected override void Awake() => Show(0);

    protected override void Update()
    {
        frame++;
        Show(Math.Min(frame / PortraitScene.FramesPerLook, Figures.Count - 1));
    }

    private void Show(int index)
    {
        if (index == shown || Figures.Count == 0) return;
        if (shown >= 0) Figures[shown].SetActive(false);
        Figures[index].SetActive(true);
        shown = index;
    }
}

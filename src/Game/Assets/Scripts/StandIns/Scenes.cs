using Engine;

/// <summary>
/// Stand-ins for the loading scene (waits for the services layer, at most 3 s) and the menu scene
/// (the demo backdrop and "Tap to play"). The real start-up and main menu replace this file.
/// </summary>
public static class StandInScenes
{
    public const string LoadingSceneName = "LoadingScene";
    public const string MenuSceneName = "MenuScene";

    public static void BuildLoading(Scene scene)
    {
        new SceneObject("LanguageScript").AddComponent<LanguageScript>();
        var o = new SceneObject("ScenePreloader");
        o.AddComponent<StandInPreloader>();
        var canvas = UI.Canvas("Loading Screen");
        UI.Panel(canvas, UiBuild.Ink, 0, "Backdrop");
        UiBuild.Text(canvas, "Loading", 540, 900, 1000, 200, "FREEZE DASH", 120, UiBuild.Gold);
    }

    public static void BuildMenu(Scene scene)
    {
        DemoScene.Build(scene);
        var canvas = UI.Canvas("Menu Screen");
        UiBuild.Text(canvas, "Play", 540, 1540, 900, 140, Texts.Get(0, "Start"), 96);
        canvas.SceneObject.AddComponent<StandInMenu>();
    }
}

public sealed class StandInPreloader : Behaviour
{
    public float waitTimeInSeconds = 3f;
    private bool done;

    protected override void Start()
    {
        HalyardBehaviour.Subscribe(Proceed);
        Invoke(Proceed, waitTimeInSeconds);
    }

    private void Proceed()
    {
        if (done || IsDestroyed) return;
        done = true;
        HalyardBehaviour.Unsubscribe(Proceed);
        SceneObject.World!.Scenes.LoadScene(StandInScenes.MenuSceneName);
    }
}

public sealed class StandInMenu : Behaviour
{
    protected override void Update()
    {
        if (Halyard.Runtime.HadModalThisFrame) return;
        if (Input.PointerPressed || Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space))
            SceneObject.World!.Scenes.LoadScene(RaceScene.BuildIndex);
    }
}

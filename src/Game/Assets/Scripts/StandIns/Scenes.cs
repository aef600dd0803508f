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
        var t = new SceneObject("Loading").AddComponent<ScreenText>();
        t.Text = "FREEZE DASH";
        t.X = 540;
        t.Y = 860;
        t.Size = 120;
    }

    public static void BuildMenu(Scene scene)
    {
        DemoScene.Build(scene);
        var t = new SceneObject("Play").AddComponent<ScreenText>();
        t.Text = "Tap to play";
        t.X = 540;
        t.Y = 1500;
        t.Size = 80;
        t.SceneObject.AddComponent<StandInMenu>();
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

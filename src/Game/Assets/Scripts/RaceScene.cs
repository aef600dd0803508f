using System.Numerics;
using Engine;
using TamberPackages.Tech.Buttons;
using TamberPackages.Tech.Times;

/// <summary>Builds the game scene: bus, session, race screen, camera and the level.</summary>
public static class RaceScene
{
    public const int BuildIndex = 2;
    /// <summary>The end screen's groups, under "Data/ButtonGroups/".</summary>
    public const string EndScreenGroups = "EndScreen";

    public static void Build(Scene scene) => Build(scene, selfDrivenRunners: true);

    /// <summary>Tests pass false to script the runners themselves.</summary>
    public static void Build(Scene scene, bool selfDrivenRunners) => Build(scene, () =>
    {
        LevelLayout.Build(selfDrivenRunners);
    });

    /// <summary>The session, screen and camera around a level that <paramref name="buildLevel"/> makes.</summary>
    public static void Build(Scene scene, Action buildLevel)
    {
        // section templates load by path from their data files
        CourseSections.Install(scene.World);
        new SceneObject("EventManager").AddComponent<EventManager>();
        // persistent services: the first scene's copies stay, later loads' copies remove themselves
        new SceneObject("LanguageScript").AddComponent<LanguageScript>();
        AnalyticsBootStrapper.Ensure();
        GeneralManager.Create();
        SoundManager.Ensure();
        MusicPlayer.Ensure();
        PurchaseDelegate.Ensure();
        PackageManagers.Add();

        var canvas = new SceneObject("RaceCanvas");
        var hud = canvas.AddComponent<RaceHud>();
        canvas.AddComponent<KeyCounter>();
        ButtonGroupLooks.Register(scene.World);
        TimeManager.Ensure();
        var buttons = canvas.AddComponent<ButtonGroupController>();
        buttons.groupSet = EndScreenGroups;
        PickupLooks.Register(scene.World);
        var pool = new SceneObject("Pool").AddComponent<Pool>();
        pool.itemsToPool.AddRange(PickupLooks.PoolItems());
        var chest = PickupLooks.BuildChest();

        var session = new SceneObject("GameManager");
        var gm = session.AddComponent<GameManager>();
        gm.hud = hud;
        gm.endGameButtonGroup = buttons;
        gm.courseChest = chest;
        buttons.DefaultButtonClicked += gm.GoToNextLevel;

        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var camera = cam.AddComponent<CameraManager>();
        // pitched 20° down from behind and above: the runner sits in the lower third and the course reads all the
        // way to the watcher's cone; the countdown frames the watcher from the same angle
        cam.Transform.Rotation = MathUtil.FromEuler(20, 0, 0);
        camera.offsetGame = new Vector3(0, 6.5f, -8.5f);
        camera.offsetWatcher = new Vector3(0, 9f, -16f);
        camera.offsetCounter = new Vector3(0, 9f, LevelInitializer.CourseLength - 10f);
        camera.offsetFinishLine = new Vector3(2.5f, 2.2f, 5.5f);
        camera.moveSpeed = 0.15f;
        cam.Transform.Position = camera.offsetGame;
        new SceneObject("ScreenTouchManager").AddComponent<ScreenTouchManager>();

        var sun = new SceneObject("Sun");
        sun.AddComponent<DirectionalLight>();
        sun.Transform.Rotation = MathUtil.FromEuler(50, -30, 0);

        buildLevel();

        canvas.AddComponent<RaceHudView>();
        // the end screen's chests open here, over the race screen
        RVModulesLayer.Build(scene.World, RVModulesLayer.RaceModules);
    }
}

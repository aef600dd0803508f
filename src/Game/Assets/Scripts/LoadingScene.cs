using Engine;

/// <summary>Scene 0: the title card with a progress bar while the services layer starts.</summary>
public static class LoadingScene
{
    public const string Name = "LoadingScene";
    public const int BuildIndex = 0;

    public static void Build(Scene scene)
    {
        // the persistent objects are made by the first scene; later copies remove themselves
        new SceneObject("LanguageScript").AddComponent<LanguageScript>();
        AnalyticsBootStrapper.Ensure();
        GeneralManager.Create();
        SoundManager.Ensure();
        PackageManagers.Add();

        var canvas = UI.Canvas("Loading Screen");
        UI.Panel(canvas, UiBuild.Ink, 0, "Backdrop");
        UiBuild.Text(canvas, "Title", 540, 780, 1000, 200, "FREEZE DASH", 136, UiBuild.Gold);
        UiBuild.Text(canvas, "Tagline", 540, 920, 1000, 90, Texts.Get(38, "Sneak your way to victory"), 50, UiBuild.Card, FontStyle.Regular);
        var fill = UiBuild.Bar(canvas, "Progress", 540, 1340, 620, 40, new Color(1, 1, 1, 0.15f), UiBuild.Green);

        var preloader = new SceneObject("ScenePreloader").AddComponent<ScenePreloader>();
        preloader.scene = MenuScene.Name;
        preloader.progressFill = fill;
    }
}

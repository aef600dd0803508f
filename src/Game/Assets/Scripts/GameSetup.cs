using Engine;
using TamberPackages.Tech;

/// <summary>Wires the game into a world: scenes, templates, services, and the first scene to open.</summary>
public sealed class GameSetup : IGameSetup
{
    /// <summary>Scene to open first (by name); null opens the first registered scene.</summary>
    public string? StartScene { get; init; }

    /// <summary>Interface language to use instead of the system's ("German", "de", "zh_TW"...); null keeps the system's.</summary>
    public string? Language { get; init; }

    public void Start(World world)
    {
        BinaryPrefs.RunOnStart();
        if (Language != null)
        {
            if (SystemLanguage.TryParse(Language, out var name)) SystemLanguage.SetOverride(world, name);
            else world.Log.Write(LogLevel.Warning, $"Unknown language '{Language}', using the system language ({SystemLanguage.Of(world)})");
        }
        world.Scenes.Register(0, DemoScene.Name, DemoScene.Build);
        world.Scenes.Register(UIShowcaseScene.BuildIndex, UIShowcaseScene.Name, UIShowcaseScene.Build);
        if (StartScene != null && world.Scenes.GetDefinition(StartScene) != null) world.Scenes.LoadSceneNow(StartScene);
        else
        {
            if (StartScene != null) world.Log.Write(LogLevel.Warning, $"Unknown scene '{StartScene}', opening the first scene");
            world.Scenes.LoadSceneNow(0);
        }
    }
}

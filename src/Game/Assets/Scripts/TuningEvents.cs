using Engine;
using TamberPackages.Tech;

/// <summary>
/// The tuning overlay's event buttons: each is declared on the object that owns the operation and runs its
/// existing code. Only scenes where the operation applies declare it, and only sessions with the overlay.
/// </summary>
public static class TuningEvents
{
    public const int CoinsAdded = 1000;

    /// <summary>Declares the buttons of the current scene now and of every scene loaded from now on.</summary>
    public static void Install(World world)
    {
        Declare(world);
        world.Scenes.SceneLoaded += _ => Declare(world);
    }

    public static void Declare(World world)
    {
        if (InGameEditor.Of(world) == null) return;
        var scenes = world.Scenes;
        if (GameManager.Instance is { } gm && gm.SceneObject.GetComponent<CustomButton>() == null)
        {
            var on = gm.SceneObject;
            CustomButton.Declare(on, "Reload scene", 0, () => Reload(world));
            // a race decided before it starts would end a race that never ran: both wait for the start
            CustomButton.Declare(on, "Win race", 1, () => { if (gm.gameHasStarted && gm.playerController is { } p && !p.HasWon() && !p.HasLost()) p.Won(); });
            CustomButton.Declare(on, "Lose race", 2, () => { if (gm.gameHasStarted) gm.playerController?.OnDying(); });
            CustomButton.Declare(on, "Add 1000 coins", 4, () => GameManager.PayCoins(CoinsAdded));
            CustomButton.Declare(on, "Next level", 7, () =>
            {
                GameManager.StoreLevel(Settings.GetInt("Level", 1) + 1);
                Settings.Save();
                Reload(world);
            });
            foreach (var watcher in scenes.FindObjectsOfType<CountingCharacter>())
                if (watcher.SceneObject.GetComponent<CustomButton>() == null)
                    CustomButton.Declare(watcher.SceneObject, "Red light now", 3, watcher.RedLightNow);
        }
        if (MainMenuManager.Instance is { } menu && menu.SceneObject.GetComponent<CustomButton>() == null)
        {
            var on = menu.SceneObject;
            CustomButton.Declare(on, "Reload scene", 0, () => Reload(world));
            CustomButton.Declare(on, "Add 1000 coins", 4, () => menu.AddMoney(CoinsAdded));
            foreach (var daily in scenes.FindObjectsOfType<DailyPanelManager>())
                if (daily.SceneObject.GetComponent<CustomButton>() == null)
                    CustomButton.Declare(daily.SceneObject, "Reset daily gift", 5, () =>
                    {
                        // the gift reads its last claim as the menu starts: forget it and start the menu again
                        Settings.DeleteKey(DailyPanelManager.LastRewardTimeKey);
                        Settings.Save();
                        Reload(world);
                    });
            if (CanvasManager.Instance is { } canvases)
                CustomButton.Declare(canvases.SceneObject, "Reset wheel", 6, () =>
                {
                    // the wheel reads its last spin as the menu starts: forget it and start the menu again
                    Settings.DeleteKey(CanvasManager.LastSpinTimeKey);
                    Settings.Save();
                    Reload(world);
                });
        }
    }

    // a reload is also how a cohort chosen in the overlay applies at once
    private static void Reload(World world) => world.Scenes.LoadScene(world.Scenes.ActiveScene.Name);
}

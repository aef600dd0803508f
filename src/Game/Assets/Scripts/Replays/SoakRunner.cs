using System.Runtime;
using System.Diagnostics;
using Engine;

/// <summary>Where a soak run stands after a number of races.</summary>
public sealed record SoakCheckpoint(int Races, int Exceptions, int Unfinished, int SceneObjects, int Behaviours, int Routines, long ManagedBytes, long ResidentBytes);

/// <summary>
/// Plays races back to back in one world through the real scene loads: loading screen, menu, race, end screen,
/// then the next level, a retry or the menu again, switching the cohort between races across every cohort the game
/// knows and none. The skilled autoplayer plays and turns down the chest offer that a chest picked up on the way
/// brings before the end screen; the run reports exceptions, races that did not finish within five
/// minutes of game time, and the world's objects and memory every so many races. Those figures are taken on the
/// menu, which is the same scene whatever level was raced last: a race scene's count says more about the level's
/// obstacles than about what the loads leave behind.
/// </summary>
public sealed class SoakRunner
{
    public static readonly string?[] Cohorts =
        [null, "bonus_room", "movement_rework", "permanent_red", "moving_block", "new_environments", "green_area", "juicy"];

    /// <summary>Frames of game time a race may take before it counts as unfinished (five minutes).</summary>
    public int RaceFrameLimit { get; init; } = 60 * 300;
    private const int MenuFrameLimit = 60 * 20;
    /// <summary>Frames the menu is left to open its panels before it is counted and its start button pressed.</summary>
    private const int MenuSettleFrames = 60;

    public int Races { get; init; } = 50;
    public int Seed { get; init; } = 1;
    public int ReportEvery { get; init; } = 100;
    public AutoplaySkill Skill { get; init; } = AutoplaySkill.Expert;
    /// <summary>Where the soak keeps its saves; null: a scratch folder that is removed afterwards.</summary>
    public string? DataDirectory { get; init; }
    /// <summary>Hears each checkpoint as it is taken (the command line prints them).</summary>
    public Action<SoakCheckpoint>? OnCheckpoint { get; init; }

    public List<SoakCheckpoint> Checkpoints { get; } = new();
    /// <summary>The first line of each error logged, with the race it happened in.</summary>
    public List<string> Errors { get; } = new();
    /// <summary>Races cut short at five minutes of game time, with their level and cohort.</summary>
    public List<string> UnfinishedRaces { get; } = new();
    /// <summary>The level and cohort of each race cut short, for checks.</summary>
    public List<(int Level, string? Cohort)> Unfinished { get; } = new();
    public int RacesRun { get; private set; }
    /// <summary>Chest offers met after a race and turned down with their "No, thanks" button.</summary>
    public int ChestOffersTurnedDown { get; private set; }
    /// <summary>Bonus rooms the soak's hands played through.</summary>
    public int BonusRoomsPlayed { get; private set; }
    /// <summary>Races left through the end screen's own continue button rather than by code.</summary>
    public int ContinuesPressed { get; private set; }
    public int Exceptions { get; private set; }
    public long Frames { get; private set; }

    public void Run()
    {
        bool checkpointDue = false;
        // the cohort of the race after a menu visit, set when the menu is left
        string? heldCohort = null;
        bool holdingCohort = false;
        bool roomBeforeCheckpoint = false;
        string data = DataDirectory ?? Path.Combine(Path.GetTempPath(), "freeze-dash-soak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            using var host = new HeadlessHost(new HostOptions { Seed = Seed, DataDirectory = data, LogToConsole = false });
            host.World.Log.AddSink(e =>
            {
                if (e.Level == LogLevel.Error && Errors.Count < 200) Errors.Add($"race {RacesRun + 1}: {e.Message.Split('\n')[0]}");
            });
            host.Start(new GameSetup { ConfigureServices = o => { o.StartDelay = 0.1f; o.ForceInterstitialAvailable = false; } });
            var world = host.World;
            SkilledAutoplayer? hands = null, roomHands = null;
            BonusRoomManager? roomSeen = null;
            GameManager? race = null;
            int raceFrames = 0, endFrames = 0, menuFrames = 0, chestFrames = 0;
            while (RacesRun < Races || checkpointDue)
            {
                world.MakeCurrent();
                var gm = GameManager.Instance;
                var menu = MainMenuManager.Instance;
                if (gm != null)
                {
                    menuFrames = 0;
                    if (!ReferenceEquals(gm, race))
                    {
                        race = gm;
                        hands = new SkilledAutoplayer(Skill, Seed + RacesRun);
                        raceFrames = endFrames = chestFrames = 0;
                    }
                    if (!gm.EndScreenShown && ++raceFrames <= RaceFrameLimit)
                    {
                        // a chest picked up on the way is offered before the end screen: a person turns it down
                        if (NoThanksChest(gm) is { } noThanks)
                        {
                            if (chestFrames++ == 0) ChestOffersTurnedDown++;
                            host.SetPointer(RectTransform.Of(noThanks).ScreenRect.Center, chestFrames % 8 is >= 2 and < 4);
                        }
                        else
                        {
                            chestFrames = 0;
                            hands!.Drive(world);
                        }
                    }
                    else
                    {
                        host.SetPointer(default, false);
                        if (raceFrames > RaceFrameLimit && endFrames == 0)
                        {
                            UnfinishedRaces.Add($"race {RacesRun + 1}: level {gm.levelPlayed}{(gm.isBonusLevel ? " (bonus)" : "")}, cohort {Halyard.GetPlayerCohort() ?? "none"}, player at {gm.playerTransform?.Position}, started {gm.gameHasStarted}");
                            Unfinished.Add((gm.levelPlayed, Halyard.GetPlayerCohort()));
                        }
                        if (++endFrames == 30) Continue(gm);
                    }
                }
                else if (menu != null && menu.layout?.StartButton is { } start)
                {
                    // a person presses the start button; a menu that never lets them is reported and left by code
                    menuFrames++;
                    if (checkpointDue && menuFrames == MenuSettleFrames)
                    {
                        // a bonus room opened in place of the skins screen would change what the menu holds: it
                        // is played first and the menu opened again the usual way before the figures are taken
                        if (BonusRoomManager.Instance is { IsOpen: true }) roomBeforeCheckpoint = true;
                        else
                        {
                            checkpointDue = false;
                            TakeCheckpoint(world);
                            if (RacesRun >= Races) break;
                        }
                    }
                    if (roomBeforeCheckpoint && BonusRoomManager.Instance is not { IsOpen: true })
                    {
                        roomBeforeCheckpoint = false;
                        Settings.SetInt("ShouldOpenSkinMenu", 1);
                        world.Scenes.LoadScene(MenuScene.BuildIndex);
                        host.RunFrames(1);
                        Frames++;
                        menuFrames = 0;
                        continue;
                    }
                    if (menuFrames <= MenuSettleFrames) { host.RunFrames(1); Frames++; continue; }
                    // the bonus room is played as a person would: three boxes, each reward closed, then continue
                    if (BonusRoomManager.Instance is { IsOpen: true })
                    {
                        if (roomHands == null || !ReferenceEquals(roomSeen, BonusRoomManager.Instance)) { roomSeen = BonusRoomManager.Instance; BonusRoomsPlayed++; }
                        // "Continue" goes straight to the next race
                        if (BonusRoomManager.Instance.ContinueShown) LeaveMenuCohort();
                        (roomHands ??= new SkilledAutoplayer(Skill, Seed)).Drive(world);
                        if (menuFrames > MenuFrameLimit)
                        {
                            Errors.Add($"race {RacesRun + 1}: the bonus room did not end");
                            menu.CloseAllPanels();
                        }
                        host.RunFrames(1);
                        Frames++;
                        continue;
                    }
                    // the skins screen (opened by the end screen's Skins) or another panel is closed before Start
                    if (menu.SomethingOverStart || menu.MainPanelAway)
                    {
                        host.SetPointer(start.RectTransform.ScreenRect.Center, false);
                        menu.CloseAllPanels();
                        host.RunFrames(1);
                        Frames++;
                        continue;
                    }
                    LeaveMenuCohort();
                    var at = start.RectTransform.ScreenRect.Center;
                    host.SetPointer(at, menuFrames % 8 is >= 2 and < 4);
                    if (menuFrames > MenuFrameLimit)
                    {
                        Errors.Add($"race {RacesRun + 1}: the menu's start button did not start a race");
                        menu.OnStartButtonClicked();
                        menuFrames = 0;
                    }
                }
                else menuFrames = 0;
                host.RunFrames(1);
                Frames++;
                if (gm == null && GameManager.Instance == null && menu == null && Frames > 60 * 60 && race == null)
                {
                    Errors.Add("no menu or race appeared within a minute");
                    break;
                }
            }
            Exceptions = world.ExceptionCount;
        }
        finally
        {
            if (DataDirectory == null)
                try { Directory.Delete(data, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }

        void LeaveMenuCohort()
        {
            if (!holdingCohort) return;
            Halyard.SetPlayerCohort(heldCohort);
            holdingCohort = false;
        }

        void Continue(GameManager gm)
        {
            RacesRun++;
            checkpointDue = RacesRun % ReportEvery == 0 || RacesRun == Races;
            var nextCohort = Cohorts[RacesRun % Cohorts.Length];
            bool toMenu = checkpointDue || RacesRun % 5 == 4;
            bool restart = !toMenu && RacesRun % 7 == 3;
            // a visit to the menu stays in the race's cohort until the next race is started from it, as a player's
            // does: the bonus room the race asked for opens in its own cohort only (a restart goes there when due)
            if (toMenu || restart && gm.currentCohort == "bonus_room" && gm.bonusCollected >= 3) (heldCohort, holdingCohort) = (nextCohort, true);
            else Halyard.SetPlayerCohort(nextCohort);
            // the end screen's three ways on: next level (most), retry, and the menu, where the figures are taken
            if (toMenu) gm.LoadMenuForSkins();
            else if (restart) gm.RestartLevel();
            // on to the next level through the button a person would press (the end screen's group), by code if none stands
            else if (gm.hud?.GetComponent<RaceHudView>()?.ContinueButton() is { } next && next.IsInteractable())
            {
                ContinuesPressed++;
                next.Click();
            }
            else gm.GoToNextLevel();
        }
    }

    private static SceneObject? NoThanksChest(GameManager gm)
    {
        if (gm.hud is not { } hud || !hud.IsShown(HudPanel.ChestOffer) || !hud.IsShown(HudPanel.NoThanksChest)) return null;
        var button = hud.GetComponent<RaceHudView>()?.PanelObject(HudPanel.NoThanksChest);
        return button is { ActiveInHierarchy: true } ? button : null;
    }

    private void TakeCheckpoint(World world)
    {
        // the runtime keeps freed heap pages mapped until pressed: an aggressive, compacting collection hands them
        // back first, so the resident figure tracks what is alive rather than where the heap last peaked
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        var cp = new SoakCheckpoint(RacesRun, world.ExceptionCount, UnfinishedRaces.Count,
            CountObjects(world.Scenes.ActiveScene) + CountObjects(world.Scenes.PersistentScene), world.BehaviourCount, world.RoutineCount,
            GC.GetTotalMemory(forceFullCollection: true), Process.GetCurrentProcess().WorkingSet64);
        Checkpoints.Add(cp);
        OnCheckpoint?.Invoke(cp);
    }

    private static int CountObjects(Scene scene)
    {
        int n = 0;
        var stack = new Stack<Transform>();
        foreach (var r in scene.Roots) stack.Push(r.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            n++;
            foreach (var c in t.Children) stack.Push(c);
        }
        return n;
    }

    public static string Describe(SoakCheckpoint c) =>
        $"after {c.Races,5} races: {c.Exceptions} exceptions, {c.Unfinished} unfinished, {c.SceneObjects} scene objects, {c.Behaviours} behaviours, {c.Routines} routines, {c.ManagedBytes / 1048576.0:0.0} MB managed, {c.ResidentBytes / 1048576.0:0} MB resident";
}

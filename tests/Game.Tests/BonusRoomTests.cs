using System.Numerics;
using Engine;
using TamberPackages.Tech.Items;

/// <summary>The menu's bonus room: dealing, picking through the camera, rewards one at a time, and its end.</summary>
public class BonusRoomTests
{
    /// <summary>A returning player holding three stars, brought to the menu with the room asked for, as the race does.</summary>
    private static HeadlessHost InRoom(bool fromRestart = false, Action<SettingsStore>? settings = null)
    {
        var host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = TestData.NewFolder(), Seed = 5 });
        host.World.Settings.SetString("Name", "Ann");
        host.World.Settings.SetInt("Level", 5);
        settings?.Invoke(host.World.Settings);
        host.Start(new GameSetup { StartScene = "menu", Cohort = "bonus_room", ConfigureServices = o => o.StartDelay = 0.1f });
        host.RunFrames(MenuTests.MenuFadeFrames);
        Assert.False(Room.IsOpen);
        // three stars held and the race's request, carried over the load by the persistent manager
        host.World.Settings.SetInt("BonusCollected", 3);
        GeneralManager.Instance!.SetBonusRoom(true, fromRestart);
        host.World.Scenes.LoadScene(MenuScene.BuildIndex);
        host.RunFrames(2);
        Assert.True(Room.IsOpen);
        // the camera's move to the room (0.8 s)
        host.RunFrames(60);
        return host;
    }

    private static BonusRoomManager Room => BonusRoomManager.Instance!;
    private static MainMenuManager Menu => MainMenuManager.Instance!;
    private static bool[] Stars => Room.bonusCollectedUI.Select(s => s.IsLit).ToArray();

    private static Vector2 OnScreen(HeadlessHost host, BonusGift gift)
    {
        var p = Room.menuCamera!.WorldToScreenPoint(gift.Transform.Position, host.World.Screen.Width, host.World.Screen.Height);
        return new Vector2(p.X, p.Y);
    }

    private static void Tap(HeadlessHost host, Vector2 at)
    {
        host.SetPointer(at, true);
        host.RunFrames(1);
        host.SetPointer(at, false);
        host.RunFrames(1);
    }

    private static bool RewardShown => Menu.confirmPanelManager!.SceneObject.ActiveSelf || Menu.layout!.RandomSkinPanel.SceneObject.ActiveSelf;

    private static Button Named(string name) => SceneObject.Find(name)!.GetComponent<Button>()!;

    /// <summary>Closes the reward on screen as a player would: OK on coins, Close on a drawn skin once its buttons show.</summary>
    private static void CloseReward(HeadlessHost host)
    {
        var draw = Menu.layout!.RandomSkinPanel;
        Assert.True(host.RunUntil(() => Menu.confirmPanelManager!.SceneObject.ActiveSelf || draw is { SceneObject.ActiveSelf: true, IsDrawing: false }, 600), "no reward to close");
        // the pop-up grows into place first (0.35 s)
        host.RunFrames(25);
        Pointer.Press(host, Menu.confirmPanelManager!.SceneObject.ActiveSelf ? Named("Confirm OK") : Named("Close Draw"));
    }

    [Fact]
    public void Quick_picks_grey_the_stars_from_the_last_and_show_the_rewards_one_at_a_time_in_pick_order()
    {
        using var host = InRoom();
        var gifts = Room.bonusGifts;
        var picked = new[] { gifts[0], gifts[4], gifts[8] };
        Tap(host, OnScreen(host, picked[0]));
        // a second press on a picked box is nothing
        Tap(host, OnScreen(host, picked[0]));
        Assert.Equal([true, true, false], Stars);
        Tap(host, OnScreen(host, picked[1]));
        Assert.Equal([true, false, false], Stars);
        Tap(host, OnScreen(host, picked[2]));
        Assert.Equal([false, false, false], Stars);
        // a fourth pick is refused
        Tap(host, OnScreen(host, gifts[1]));
        Assert.False(gifts[1].isGiftSelected);
        Assert.Equal(0, Room.amountOfGiftsLeft);
        Assert.All(picked, g => Assert.True(g.isGiftSelected && g.body!.UseGravity && !g.body.IsKinematic));

        // the first reward 1.5 s after the first pick (ten frames have passed since)
        host.RunFrames(90 - 10 - 3);
        Assert.False(RewardShown);
        Assert.True(host.RunUntil(() => RewardShown, 6));
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(i + 1, Room.ShownRewards.Count);
            // the next waits for this one, however long it stays up
            host.RunFrames(150);
            Assert.Equal(i + 1, Room.ShownRewards.Count);
            CloseReward(host);
            host.RunFrames(3);
        }
        // the boxes tumbled off their steps and are gone after 2 s
        Assert.All(picked, g => Assert.False(g.SceneObject.ActiveSelf));
        Assert.Equal(picked.Select(g => g.value), Room.ShownRewards);
        Assert.True(Room.Finished);
        Assert.False(Room.IsOpen);
        Assert.Equal("BonusToCharacter", Menu.menuCamera!.Current);
        Assert.False(GeneralManager.Instance!.shouldOpenBonusRoom);
        Assert.Equal(0, host.World.Settings.GetInt("BonusCollected"));
        Assert.False(Menu.MainPanelAway);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_the_third_reward_a_room_from_a_restart_offers_continue_and_any_other_closes(bool fromRestart)
    {
        using var host = InRoom(fromRestart);
        foreach (var i in new[] { 2, 3, 7 }) Tap(host, OnScreen(host, Room.bonusGifts[i]));
        for (int i = 0; i < 3; i++) CloseReward(host);
        host.RunFrames(5);
        Assert.True(Room.Finished, $"rewards shown {string.Join(",", Room.ShownRewards)} confirm {Menu.confirmPanelManager!.SceneObject.ActiveSelf} draw {Menu.layout!.RandomSkinPanel.SceneObject.ActiveSelf}, picks left {Room.amountOfGiftsLeft}, waiting {Room.isWaitingForPlayerValidation}, picked {string.Join(",", Room.bonusGifts.Select(g => g.isGiftSelected))}");
        Assert.False(GeneralManager.Instance!.shouldOpenBonusRoom || GeneralManager.Instance.shouldGetBackToGameAfterBonusRoom);
        Assert.Equal(fromRestart, Room.IsOpen);
        Assert.Equal(fromRestart, Room.ContinueShown);
        if (!fromRestart)
        {
            Assert.Equal("BonusToCharacter", Menu.menuCamera!.Current);
            return;
        }
        Assert.False(Room.bubble!.ActiveSelf);
        // the request is spent by now: continue goes straight to the race
        Pointer.Press(host, Named("Bonus Continue"));
        Assert.Equal(RaceScene.BuildIndex, host.World.Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void With_every_skin_owned_a_skin_box_pays_1000_coins()
    {
        using var host = InRoom(settings: s =>
        {
            for (int id = 0; id < SkinCatalog.Count; id++) s.SetInt(MainMenuManager.SkinKey(id), 1);
        });
        Room.UseRewards(Enumerable.Repeat(0, 9));
        Menu.ActivateBonusRoom(true, false);
        double before = CurrencyManager.Instance!.MainCurrency!.currentAmount;
        Tap(host, OnScreen(host, Room.bonusGifts[4]));
        Assert.True(host.RunUntil(() => RewardShown, 120));
        Assert.True(Menu.confirmPanelManager!.SceneObject.ActiveSelf);
        Assert.Equal(before + 1000, CurrencyManager.Instance.MainCurrency.currentAmount);
        Assert.Equal([1000], Room.ShownRewards);
    }

    [Theory]
    // a negative amount is dropped; boxes left without a reward are hidden, never read as a skin
    [InlineData(new[] { 100, -5, 200 }, 2, 2, 2)]
    [InlineData(new[] { 0, 0, 100, 150, 200, 250, 300, 500, 750, 900 }, 9, 3, 1)]
    [InlineData(new[] { 0, 0, 100, 150, 200, 250, 300, 500, 750 }, 9, 3, 0)]
    public void The_room_deals_only_its_valid_rewards_and_a_second_opening_deals_the_same_set(int[] rewards, int boxesShown, int picks, int warnings)
    {
        using var host = InRoom();
        int before = host.Logs.Count(l => l.Level == LogLevel.Warning && l.Message.StartsWith("Bonus room"));
        Room.UseRewards(rewards);
        Assert.Equal(warnings, host.Logs.Count(l => l.Level == LogLevel.Warning && l.Message.StartsWith("Bonus room")) - before);
        int[] Dealt()
        {
            Menu.ActivateBonusRoom(true, false);
            host.RunFrames(1);
            return Room.bonusGifts.Where(g => g.SceneObject.ActiveSelf).Select(g => g.value).Order().ToArray();
        }
        var first = Dealt();
        Assert.Equal(boxesShown, first.Length);
        Assert.Equal(picks, Room.amountOfGiftsLeft);
        Assert.All(first, v => Assert.Contains(v, rewards.Where(r => r >= 0)));
        // every reward has its box when there are enough: the next opening deals them all again
        if (rewards.Count(r => r >= 0) <= Room.bonusGifts.Count) Assert.Equal(first, Dealt());
    }

    [Fact]
    public void A_closed_panel_whose_event_never_arrives_does_not_keep_the_next_reward_waiting()
    {
        using var host = InRoom();
        Room.UseRewards([100, 150, 200, 250, 300, 350, 400, 450, 500]);
        Menu.ActivateBonusRoom(true, false);
        Tap(host, OnScreen(host, Room.bonusGifts[0]));
        Tap(host, OnScreen(host, Room.bonusGifts[1]));
        CloseRewardWithoutItsEvent(host);
        Assert.True(host.RunUntil(() => RewardShown, 10), "the second reward waited for an event that never came");
        Assert.Equal(2, Room.ShownRewards.Count);
        // the bus runs again and hands over the old close late: the second reward still waits for its own
        EventManager.Instance!.SceneObject.SetActive(true);
        Tap(host, OnScreen(host, Room.bonusGifts[2]));
        host.RunFrames(120);
        Assert.Equal(2, Room.ShownRewards.Count);
        Assert.True(RewardShown);
    }

    /// <summary>The bus stands still while the panel closes, so its close event is never delivered.</summary>
    private static void CloseRewardWithoutItsEvent(HeadlessHost host)
    {
        Assert.True(host.RunUntil(() => RewardShown, 120));
        host.RunFrames(25);
        var bus = EventManager.Instance!;
        bus.SceneObject.SetActive(false);
        Pointer.Press(host, Named("Confirm OK"));
    }

    [Fact]
    public void A_press_on_an_interface_element_over_a_box_picks_nothing()
    {
        using var host = InRoom();
        var covered = Room.bonusGifts[4];
        var at = OnScreen(host, covered);
        int clicks = 0;
        var button = UI.Button(RectTransform.Of(Room.bonusRoom!), "Over", new Vector2(200, 200), () => clicks++);
        // placed in reference pixels on the point where the box shows
        var screen = host.World.Screen;
        UiBuild.At(button.RectTransform, at.X * 1080f / screen.Width, at.Y * 1920f / screen.Height, 200, 200);
        host.RunFrames(1);
        Tap(host, at);
        Assert.Equal(1, clicks);
        Assert.False(covered.isGiftSelected);
        Tap(host, OnScreen(host, Room.bonusGifts[0]));
        Assert.True(Room.bonusGifts[0].isGiftSelected);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_expert_autoplayer_picks_three_boxes_closes_each_reward_and_goes_on_to_a_race(bool fromRestart)
    {
        using var host = InRoom(fromRestart);
        int closes = 0;
        EventManager.Instance!.AddListener<ConfirmationClosedMenuEvent>(_ => closes++);
        var hands = new SkilledAutoplayer(AutoplaySkill.Expert, 5);
        bool raced = host.RunUntil(() =>
        {
            if (GameManager.Instance != null) return true;
            hands.Drive(host.World);
            return false;
        }, 60 * 60);
        Assert.True(raced, "the autoplayer did not get from the room to a race");
        Assert.Equal(3, closes);
        Assert.Equal(0, host.World.Settings.GetInt("BonusCollected"));
    }
}

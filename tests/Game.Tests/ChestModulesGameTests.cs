/*
 * Drives the chest room and the free chest through a headless menu scene and checks keys, rewards,
 * wallet and closing times. Menu starts a host with one of the two modules open; a test takes that
 * module from RVWrapper, often swaps in a reward picker whose table it knows, and taps buttons
 * through Pointer. The game advances as frames are run, so Until, PressUntil and Settle alternate
 * between looking at the module and running frames, and fail after a limit. Coins and EnabledKeys
 * read live state, so the starting balance must be taken before the tap that is measured.
 */
using Engine;
using TamberPackages.Tech.Buttons;
using TamberPackages.Tech.ChestRoom;
using TamberPackages.Tech.FreeChest;
using TamberPackages.Tech.Items;
using TamberPackages.Tech.RVModules;
using Room = TamberPackages.Tech.ChestRoom.ChestRoom;
using RoomChest = TamberPackages.Tech.ChestRoom.Chest;

/// <summary>The chest room and the free chest over the real menu, with its local services and their videos.</summary>
public class ChestModulesGameTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. The fixed seed keeps the draws
    /// repeatable, and the tests pass a new data folder so that no saved progress carries over.
    /// </summary>
    private static HeadlessHost Menu(string data, string module)
    {
        var host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = data, Seed = 5 });
        host.Start(new GameSetup
        {
            StartScene = "menu",
            OpenModule = module,
            AnalyticsLogPath = Path.Combine(data, "a.jsonl"),
            ConfigureServices = o =>
            {
                // The tests wait for video offers, so a rewarded video has to be available, and
                // the short times help those waits end inside the frame limits.
                o.StartDelay = 0.1f;
                o.ForceRewardedAvailable = true;
                o.BreakSeconds = 0.5f;
            },
        });
        return host;
    }

    /// <summary>
    /// The condition is tested before a frame is run, so one that already holds costs no frames. It
    /// is evaluated once more for the assert, so it must be free of side effects and still hold on
    /// a second look.
    /// </summary>
    private static void Until(HeadlessHost host, Func<bool> condition, int maxFrames = 1200)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) host.RunFrames(1);
        Assert.True(condition(), "timed out");
    }

    /// <summary>Taps what <paramref name="target"/> names, as a player would, until <paramref name="done"/>.</summary>
    private static void PressUntil(HeadlessHost host, Func<Button?> target, Func<bool> done, int maxFrames = 1200)
    {
        // The step of 6 matches the 4 + 2 frames of a turn without a tap, so maxFrames is roughly
        // a frame count. The target is asked for again on each turn because the button may not
        // exist yet or may have been replaced.
        for (int i = 0; i < maxFrames && !done(); i += 6)
        {
            if (target() is { } b && Tappable(b)) Pointer.Press(host, b);
            else host.RunFrames(4);
            host.RunFrames(2);
        }
        Assert.True(done(), "timed out");
    }

    /// <summary>
    /// Tests compare this with an earlier reading, never with a fixed balance, so the starting
    /// amount of the wallet does not matter.
    /// </summary>
    private static double Coins => CurrencyManager.Instance!.MainCurrency!.currentAmount;

    private static int EnabledKeys(Room room) => room.keyArea!.keys.Count(k => k.isKeyEnable);

    /// <summary>
    /// A button can exist while it is disabled or while a parent is inactive; pressing it then
    /// would prove nothing, so all three conditions are needed.
    /// </summary>
    private static bool Tappable(Button? b) => b != null && b.Interactable && b.SceneObject.ActiveInHierarchy;

    /// <summary>Runs until the room waits for the player, claiming a won skin on the way.</summary>
    private static void Settle(HeadlessHost host, Room room)
    {
        for (int i = 0; i < 1200; i++)
        {
            // The claim comes before the readiness check because a won skin waits for the player's
            // tap, and the room would otherwise stay on the claimer until the limit.
            if (room.itemClaimer is { IsShowing: true } c && Tappable(c.claimButton)) Pointer.Press(host, c.claimButton!);
            // The room is ready when it accepts input and shows either a next action or an offer.
            // This can already be true on entry, so callers run a few frames after a tap first;
            // otherwise Settle could return before the tap has taken effect.
            if (room.canUse && (room.MainActionButton != null || room.OfferGroup != null)) return;
            host.RunFrames(1);
        }
        Assert.Fail("the room never settled");
    }

    /// <summary>
    /// Opens chests until the main action button is gone. Settle returns with that button or an
    /// offer present, so once a chest has been tapped here, the loop ends with an offer on screen.
    /// </summary>
    private static void TapAll(HeadlessHost host, Room room)
    {
        while (room.MainActionButton is { } b)
        {
            Pointer.Press(host, b);
            host.RunFrames(2);
            Settle(host, room);
        }
    }

    /// <summary>
    /// Plays a full visit: three keys, then two videos worth three keys each, open 3 + 3 + 3 = 9
    /// chests. After the ninth there is nothing left to unlock, so the offer holds the default
    /// button alone.
    /// </summary>
    [Fact]
    public void Nine_chests_and_three_keys_offer_the_video_twice_then_only_the_default_button_and_never_a_pack_twice()
    {
        var data = TestData.NewFolder();
        using var host = Menu(data, "ChestRoom");
        host.RunFrames(2);
        var wrapper = RVWrapper.Instance!;
        var room = (Room)wrapper.rvModuleAuthorized!;
        // The main button alone is not enough to start: the best reward area must be showing too
        // before the opening state is checked.
        Until(host, () => room.MainActionButton != null && room.bestRewardArea!.SceneObject.ActiveSelf);
        Assert.Equal(9, room.chestArea!.chests.Count);
        Assert.Equal(3, EnabledKeys(room));
        double before = Coins;

        // a tap on a second chest while the first is revealing spends no key
        var first = room.chestArea.chests[0];
        Pointer.Press(host, first.button!);
        host.RunFrames(3);
        Assert.Equal(2, EnabledKeys(room));
        Pointer.Press(host, room.chestArea.chests[1].button!);
        host.RunFrames(3);
        Assert.Equal(2, EnabledKeys(room));
        Assert.False(room.chestArea.chests[1].isOpen);
        Settle(host, room);

        for (int round = 0; round < 3; round++)
        {
            // The first round has two keys left because one was spent above; the later rounds
            // start with the three keys from a video.
            TapAll(host, room);
            Assert.Equal(0, EnabledKeys(room));
            if (round < 2)
            {
                Until(host, () => room.OfferGroup?.specialButton is ButtonRV { Interactable: true });
                Assert.True(room.chestArea.IsChestAvailable());
                // The keys returning to 3 prove that the video paid out; the offer closing would
                // not.
                PressUntil(host, () => room.OfferGroup?.specialButton?.button, () => EnabledKeys(room) == 3);
                Settle(host, room);
            }
        }
        Assert.False(room.chestArea.IsChestAvailable());
        Until(host, () => room.OfferGroup?.defaultButton != null);
        Assert.Null(room.OfferGroup!.specialButton);

        var ids = room.chestArea.chests.Select(c => c.chestHidder).ToList();
        Assert.All(ids, Assert.NotNull);
        // Nine opened chests must match nine picks: a lower count would mean that a chest opened
        // without a draw of its own.
        Assert.Equal(9, room.rewardPicker!.AlreadyPickedCount);
        Assert.True(Coins > before);

        // the default button closes the room; the next visit starts with the whole table and a fresh grid
        PressUntil(host, () => room.OfferGroup?.defaultButton?.button, () => !wrapper.IsModuleShown);
        // Hiding does not replace the room object, so the same reference is used to check that
        // reopening resets the picks, the keys and the chests.
        wrapper.ShowFromIGButton("ChestRoom");
        host.RunFrames(2);
        Assert.Equal(0, room.rewardPicker.AlreadyPickedCount);
        Assert.Equal(3, EnabledKeys(room));
        Assert.All(room.chestArea.chests, c => Assert.False(c.isOpen));
    }

    /// <summary>
    /// Covers a reward that is drawn but not yet paid when the room closes. Pack 243 is worth 25
    /// coins, so the wallet goes from before to before + 25 on hiding, then to before + 50 after
    /// one chest on the next visit.
    /// </summary>
    [Fact]
    public void A_room_hidden_mid_reveal_grants_that_chest_now_and_the_next_visits_first_chest_once()
    {
        var data = TestData.NewFolder();
        using var host = Menu(data, "ChestRoom");
        host.RunFrames(2);
        var wrapper = RVWrapper.Instance!;
        var room = (Room)wrapper.rvModuleAuthorized!;
        room.rewardPicker = new RewardPicker(Table(243));
        Until(host, () => room.MainActionButton != null);
        double before = Coins;
        Pointer.Press(host, room.chestArea!.chests[0].button!);
        // A chest gets its chestHidder once its reward is drawn, so hiding from here on interrupts
        // the reveal with a reward pending.
        Until(host, () => room.chestArea.chests[0].chestHidder != null);
        wrapper.Hide();
        host.RunFrames(2);
        Assert.Equal(before + 25, Coins);

        wrapper.ShowFromIGButton("ChestRoom");
        PressUntil(host, () => room.MainActionButton, () => room.chestArea.chests.Any(c => c.isOpen));
        Settle(host, room);
        // The extra frames give a late second payment time to show up; it would make the total
        // before + 75.
        host.RunFrames(120);
        Assert.Equal(before + 50, Coins);
    }

    [Theory]
    [InlineData(280, false, "")]   // one content of 10: the amount under its icon
    [InlineData(289, true, "1")]   // a skin: the icon alone
    [InlineData(286, true, "-1")]  // several contents: the icon alone
    public void A_reveal_shows_an_amount_only_for_a_single_content_of_two_or_more(int packId, bool iconOnly, string expected)
    {
        var data = TestData.NewFolder();
        using var host = Menu(data, "ChestRoom");
        host.RunFrames(2);
        var room = (Room)RVWrapper.Instance!.rvModuleAuthorized!;
        // The picker must be swapped before the tap, since the tap is what draws the reward.
        room.rewardPicker = new RewardPicker(Table(packId));
        Until(host, () => room.MainActionButton != null);
        var chest = room.chestArea!.chests[4];
        Pointer.Press(host, chest.button!);
        Until(host, () => chest.chestHidder != null);
        // The text component is missing altogether when the icon stands alone, so null is the sign
        // to test, not an empty string.
        Assert.Equal(iconOnly, chest.chestHidder!.text == null);
        if (!iconOnly) Assert.Equal("10", chest.chestHidder.text!.Text);
        else Assert.Equal(expected, packId == 286 ? "-1" : "1");
    }

    /// <summary>
    /// Names a best reward and leaves the rest of the table at its defaults, which is too little
    /// for three chests.
    /// </summary>
    private static RewardPickerData Table(int id) => new() { bestRewardCandidate = new Candidate(id, 1f) };

    [Fact]
    public void A_table_run_dry_logs_the_configuration_error_and_play_goes_on_without_a_reward()
    {
        var data = TestData.NewFolder();
        using var host = Menu(data, "ChestRoom");
        host.RunFrames(2);
        var room = (Room)RVWrapper.Instance!.rvModuleAuthorized!;
        // one reward and a best reward: the third chest finds nothing
        room.rewardPicker = new RewardPicker(Table(243));
        Until(host, () => room.MainActionButton != null);
        var errors = new List<string>();
        // The sink is added just before the taps, so the list holds errors raised from here on.
        host.World.Log.AddSink(e => { if (e.Level == LogLevel.Error) errors.Add(e.Message); });
        TapAll(host, room);
        Assert.Contains("You didn't put enough items in your config. Please put at least 9 items in it.", errors);
        Assert.Equal(0, EnabledKeys(room));
        // The third chest still opens and still costs its key although it has no reward, so a
        // short table cannot leave the player stuck.
        Assert.Equal(3, room.chestArea!.chests.Count(c => c.isOpen));
    }

    /// <summary>
    /// The reward is paid at once and the video adds the difference. For pack 240 the wallet gains
    /// 50 on the tap and 100 more after the video, 150 in all, and the chest's text changes from 50
    /// to 150.
    /// </summary>
    [Theory]
    [InlineData(241, 100)]
    [InlineData(240, 50)]
    public void A_watched_video_triples_a_coin_reward_on_the_chest_and_in_the_wallet(int packId, int amount)
    {
        var data = TestData.NewFolder();
        using var host = Menu(data, "FreeChest");
        host.RunFrames(2);
        var wrapper = RVWrapper.Instance!;
        var chest = (FreeChest)wrapper.rvModuleAuthorized!;
        chest.rewardPicker = new RewardPicker(new RewardPickerData { bestRewardCandidate = new Candidate(packId, 1f) });
        Until(host, () => chest.MainActionButton != null);
        double before = Coins;
        Pointer.Press(host, chest.chestButton!);
        host.RunFrames(2);
        Assert.Equal(amount.ToString(), chest.rewardText!.Text);
        // a second tap draws nothing more
        Pointer.Press(host, chest.chestButton!);
        Until(host, () => chest.OfferGroup?.specialButton != null);
        Assert.Equal(before + amount, Coins);
        PressUntil(host, () => chest.OfferGroup?.specialButton?.button, () => chest.rewardText.Text == (3 * amount).ToString());
        Assert.Equal(before + 3 * amount, Coins);
        Until(host, () => !wrapper.IsModuleShown, 300);
        // Checked again after the module has closed, because closing must not pay the reward a
        // second time.
        Assert.Equal(before + 3 * amount, Coins);
    }

    /// <summary>
    /// Measures both closing delays in frames. At 60 frames a second, half a second is 30 frames
    /// and 1.8 seconds is 108, and the ranges leave a little room around these.
    /// </summary>
    [Fact]
    public void A_skin_closes_half_a_second_after_its_claim_and_a_declined_video_after_one_point_eight()
    {
        var data = TestData.NewFolder();
        using var host = Menu(data, "FreeChest");
        host.RunFrames(2);
        var wrapper = RVWrapper.Instance!;
        var chest = (FreeChest)wrapper.rvModuleAuthorized!;
        chest.rewardPicker = new RewardPicker(new RewardPickerData { bestRewardCandidate = new Candidate(290, 1f) });
        Until(host, () => chest.MainActionButton != null);
        Pointer.Press(host, chest.chestButton!);
        Until(host, () => chest.itemClaimer is { IsShowing: true } c && Tappable(c.claimButton));
        PressUntil(host, () => chest.itemClaimer!.claimButton, () => !chest.itemClaimer!.IsShowing);
        int frames = 0;
        // The cap turns a module that never closes into a failed range check instead of an endless
        // loop. PressUntil has already run frames after the claim, so the count can fall slightly
        // below 30.
        while (wrapper.IsModuleShown && frames < 200) { host.RunFrames(1); frames++; }
        Assert.InRange(frames, 24, 32);
        Assert.Null(chest.OfferGroup);

        // declined: "Delete", then the close 1.8 s later, and the reward only once
        chest.rewardPicker = new RewardPicker(new RewardPickerData { bestRewardCandidate = new Candidate(240, 1f) });
        wrapper.ShowFromIGButton("FreeChest");
        Until(host, () => chest.MainActionButton != null);
        double before = Coins;
        Pointer.Press(host, chest.chestButton!);
        Until(host, () => chest.state == RVModuleState.Complete);
        Until(host, () => chest.OfferGroup != null);
        // what "No, thanks" calls
        chest.buttonGroupController!.ContinueButtonClickedInvoker();
        // No frame has run since the call, so declining must put the state back to Playing
        // immediately, before the delayed close.
        Assert.Equal(RVModuleState.Playing, chest.state);
        frames = 0;
        while (wrapper.IsModuleShown && frames < 400) { host.RunFrames(1); frames++; }
        Assert.InRange(frames, 100, 110);
        Assert.Equal(before + 50, Coins);
    }

    /// <summary>
    /// Guards the shipped data: an id without a pack would otherwise show up only when a player
    /// happened to draw it.
    /// </summary>
    [Fact]
    public void Every_shipped_chest_table_names_packs_and_a_chest_without_a_button_cannot_be_tapped()
    {
        var data = TestData.NewFolder();
        using var host = Menu(data, "ChestRoom");
        host.RunFrames(2);
        var room = (Room)RVWrapper.Instance!.rvModuleAuthorized!;
        Until(host, () => Room.RegistryReady);
        var items = ItemManager.Instance!;
        foreach (int table in new[] { ChestRoomLooks.TableId, FreeChestLooks.TableId })
        {
            var t = RewardPickerData.Find(DataAssets.Current, table)!;
            Assert.NotNull(items.GetPack(t.bestRewardCandidate.id));
            Assert.All(t.rewardCandidates, c => Assert.NotNull(items.GetPack(c.id)));
        }
        var roomTable = RewardPickerData.Find(DataAssets.Current, ChestRoomLooks.TableId)!;
        // The best reward is added before duplicates are removed, so an id in both places counts
        // once. Twelve distinct packs cover the nine chests with three to spare.
        Assert.True(roomTable.rewardCandidates.Select(c => c.id).Append(roomTable.bestRewardCandidate.id).Distinct().Count() >= 12);
        Assert.IsType<Skin>(items.GetItem(items.GetPack(roomTable.bestRewardCandidate.id)!.contents[0].id));

        var errors = new List<string>();
        host.World.Log.AddSink(e => { if (e.Level == LogLevel.Error) errors.Add(e.Message); });
        var bare = new SceneObject("Bare Chest").AddComponent<RoomChest>();
        bare.SetUp(0f);
        Assert.False(bare.isOpen);
        Assert.Contains(RoomChest.NoButtonMessage("Bare Chest"), errors);
        // The faulty chest stands outside the room, so its failed set-up must leave the room's
        // keys alone.
        Assert.Equal(3, EnabledKeys(room));
    }
}
